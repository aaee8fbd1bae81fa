using System.Numerics;

namespace Engine;

/// <summary>
/// Scripted input for tests: calls queue events that apply at the next frames' Input phase, in order.
/// One frame takes at most one pointer or wheel event, one event per key and one per finger; a later
/// event that would collide waits, with all after it, for the next frame (so a down and an up never
/// cancel out). Scripted
/// touches stay down (stationary) until an ended or cancelled phase is sent.
/// </summary>
public sealed class InputScript : IInputSource
{
    enum Kind { PointerDown, PointerMove, PointerUp, Scroll, KeyDown, KeyUp, Type, Touch, Wait }

    readonly record struct Event(Kind Kind, Vector2 Position = default, Key Key = Key.None, string? Text = null, int Finger = 0,
        TouchPhase Phase = TouchPhase.Began, int Button = 0);

    readonly Queue<Event> queue = new();
    readonly bool[] buttons = new bool[InputFrame.MouseButtonCount];
    readonly bool[] keys = new bool[InputFrame.KeyCount];
    readonly List<Touch> touches = new();
    readonly HashSet<int> fingersThisFrame = new();
    readonly HashSet<Key> keysThisFrame = new();
    Vector2 mouse;

    /// <summary>The script that drives <paramref name="host"/>, installed as its input source on first use.</summary>
    public static InputScript For(EngineHost host)
    {
        var state = host.Service<InputState>();
        if (state.Source is InputScript s) return s;
        s = new InputScript();
        state.Source = s;
        return s;
    }

    /// <summary>Events not yet applied.</summary>
    public int Pending => queue.Count;

    public InputScript PointerDown(Vector2 position, int button = 0) => Add(new Event(Kind.PointerDown, position, Button: button));
    public InputScript PointerMove(Vector2 position) => Add(new Event(Kind.PointerMove, position));
    public InputScript PointerUp(int button = 0) => Add(new Event(Kind.PointerUp, Button: button));

    /// <summary>Press this frame, release the next.</summary>
    public InputScript Tap(Vector2 position) => PointerDown(position).PointerUp();

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="frames"/> equal steps to <paramref name="to"/>, release.</summary>
    public InputScript Drag(Vector2 from, Vector2 to, int frames)
    {
        PointerDown(from);
        frames = Math.Max(1, frames);
        for (int i = 1; i <= frames; i++) PointerMove(Vector2.Lerp(from, to, i / (float)frames));
        return PointerUp();
    }

    public InputScript Scroll(Vector2 delta) => Add(new Event(Kind.Scroll, delta));
    public InputScript KeyDown(Key key) => Add(new Event(Kind.KeyDown, Key: key));
    public InputScript KeyUp(Key key) => Add(new Event(Kind.KeyUp, Key: key));
    /// <summary>Down this frame, up the next.</summary>
    public InputScript KeyPress(Key key) => KeyDown(key).KeyUp(key);
    public InputScript Type(string text) => Add(new Event(Kind.Type, Text: text));
    public InputScript Touch(int fingerId, Vector2 position, TouchPhase phase) => Add(new Event(Kind.Touch, position, Finger: fingerId, Phase: phase));
    /// <summary>Ends this frame's events: what follows applies in the next frame (after nothing, an empty frame).</summary>
    public InputScript Wait() => Add(new Event(Kind.Wait));

    InputScript Add(Event e)
    {
        queue.Enqueue(e);
        return this;
    }

    void IInputSource.Sample(InputFrame frame)
    {
        // Lifted fingers are listed in their last frame only; the rest stay down until told otherwise.
        for (int i = touches.Count - 1; i >= 0; i--)
        {
            var t = touches[i];
            if (!t.IsDown) touches.RemoveAt(i);
            else touches[i] = t with { DeltaPosition = Vector2.Zero, Phase = TouchPhase.Stationary };
        }
        fingersThisFrame.Clear();
        keysThisFrame.Clear();
        bool pointerUsed = false;

        while (queue.Count > 0)
        {
            var e = queue.Peek();
            if (!TryApply(e, frame, ref pointerUsed)) break;
            queue.Dequeue();
            if (e.Kind == Kind.Wait) break;
        }

        frame.MousePosition = mouse;
        Array.Copy(buttons, frame.MouseButtons, buttons.Length);
        Array.Copy(keys, frame.Keys, keys.Length);
        frame.Touches.AddRange(touches);
    }

    bool TryApply(Event e, InputFrame frame, ref bool pointerUsed)
    {
        switch (e.Kind)
        {
            case Kind.PointerDown or Kind.PointerMove or Kind.PointerUp:
                if (pointerUsed) return false;
                pointerUsed = true;
                if (e.Kind != Kind.PointerUp) mouse = e.Position;
                if (e.Kind != Kind.PointerMove && (uint)e.Button < buttons.Length) buttons[e.Button] = e.Kind == Kind.PointerDown;
                return true;
            case Kind.KeyDown or Kind.KeyUp:
                if (!keysThisFrame.Add(e.Key)) return false;
                keys[(int)e.Key] = e.Kind == Kind.KeyDown;
                return true;
            case Kind.Touch:
                if (!fingersThisFrame.Add(e.Finger)) return false;
                ApplyTouch(e);
                return true;
            case Kind.Scroll:
                if (pointerUsed) return false;
                pointerUsed = true;
                frame.Scroll += e.Position;
                return true;
            case Kind.Type:
                frame.Typed.Append(e.Text);
                return true;
            default:
                return true;
        }
    }

    void ApplyTouch(Event e)
    {
        int i = touches.FindIndex(t => t.FingerId == e.Finger);
        if (i < 0)
        {
            touches.Add(new Touch(e.Finger, e.Position, Vector2.Zero, e.Phase));
            return;
        }
        var previous = touches[i].Position;
        touches[i] = new Touch(e.Finger, e.Position, e.Position - previous, e.Phase);
    }
}
