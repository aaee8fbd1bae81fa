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
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"Routine of {Owner.GetType().Name} on '{Owner.SceneObject?.Name}'");
                Stop();
                return;
            }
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
        try
        {
            return wait switch
            {
                null => true,
                WaitSeconds => clock.GameTimeExact >= due,
                WaitRealSeconds => clock.UnscaledTimeExact >= due,
                WaitUntil u => u.Condition(),
                WaitWhile w => !w.Condition(),
                CustomWait c => !c.KeepWaiting,
                Task t => t.IsCompleted,
                Routine r => r.IsDone,
                WaitEndOfFrame => false,
                _ => true,
            };
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Wait of a routine of {Owner.GetType().Name}");
            Stop();
            return false;
        }
    }
}
