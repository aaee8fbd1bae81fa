using System.Collections;

namespace Engine;

/// <summary>
/// A resumable routine: an iterator stepped by the engine between its waits. It belongs to a component
/// and ends for good when that component's object is deactivated or destroyed, or when stopped.
/// </summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> stack = new(2);
    object? wait;
    int yieldFrame;
    double due;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }
    public bool IsRunning => !IsDone;

    internal bool WaitsForEndOfFrame => wait is WaitEndOfFrame;

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        stack.Clear();
        wait = null;
    }

    /// <summary>Runs steps until the next wait (or the end).</summary>
    internal void Step(Clock clock)
    {
        while (!IsDone)
        {
            var top = stack.Peek();
            if (!Log.Guard(MoveTop, this, static r => $"Routine of {r.Owner.GetType().Name} on '{r.Owner.SceneObject?.Name}'"))
            {
                Stop();
                return;
            }
            bool more = answer;
            if (IsDone) return; // stopped from inside its own step
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0) { IsDone = true; return; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { stack.Push(nested); continue; }
            SetWait(y, clock);
            return;
        }
    }

    void SetWait(object? y, Clock clock)
    {
        wait = y;
        yieldFrame = clock.FrameCount;
        due = y switch
        {
            WaitSeconds s => clock.GameTimeExact + s.Seconds,
            WaitRealSeconds r => clock.UnscaledTimeExact + r.Seconds,
            _ => 0,
        };
    }

    /// <summary>Whether the current wait is over (checked in the routine phase, never in the frame it yielded).</summary>
    internal bool IsReady(Clock clock)
    {
        if (clock.FrameCount <= yieldFrame) return false;
        switch (wait)
        {
            case null: return true;
            case WaitSeconds: return clock.GameTimeExact >= due;
            case WaitRealSeconds: return clock.UnscaledTimeExact >= due;
            case Task t: return t.IsCompleted;
            case Routine r: return r.IsDone;
            case WaitEndOfFrame: return false;
            case WaitUntil or WaitWhile or CustomWait:
                // The game's own condition: when it throws, the routine ends.
                if (Log.Guard(TestCondition, this, static r => $"Wait of a routine of {r.Owner.GetType().Name}")) return answer;
                Stop();
                return false;
            default: return true;
        }
    }

    // What the last guarded step answered: more steps (MoveTop) or the wait is over (TestCondition).
    bool answer;

    static void MoveTop(Routine r) => r.answer = r.stack.Peek().MoveNext();

    static void TestCondition(Routine r) => r.answer = r.wait switch
    {
        WaitUntil u => u.Condition(),
        WaitWhile w => !w.Condition(),
        CustomWait c => !c.KeepWaiting,
        _ => true,
    };
}
