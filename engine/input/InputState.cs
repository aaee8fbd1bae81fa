using System.Numerics;

namespace Engine;

/// <summary>
/// One host's input for the current frame: sampled from its source in the Input phase, with the
/// went-down and went-up edges against the previous frame, touches (real, or emulated from the
/// mouse), key repeat, and the back-key claim. Read through <see cref="Input"/>.
/// </summary>
public sealed class InputState
{
    /// <summary>Unscaled seconds a key is held before it starts repeating, then between repeats (desktop-like feel).</summary>
    public const float RepeatDelay = 0.45f, RepeatInterval = 0.05f;
    // Frame deltas are floats summed into a double clock: 45 x 0.01f lands a hair under 0.45.
    const double RepeatSlack = 1e-5;

    readonly InputFrame raw = new();
    readonly bool[] buttons = new bool[InputFrame.MouseButtonCount], previousButtons = new bool[InputFrame.MouseButtonCount];
    readonly bool[] keys = new bool[InputFrame.KeyCount], previousKeys = new bool[InputFrame.KeyCount];
    readonly double[] repeatAt = new double[InputFrame.KeyCount];
    readonly bool[] repeated = new bool[InputFrame.KeyCount];
    readonly List<Touch> touches = new();
    readonly TouchEmulation emulation = new();
    Vector2 previousMouse, previousRawMouse;
    bool sampledOnce, backConsumed, mouseFromTouch;
    string typed = "";

    /// <summary>Where input comes from; null means no devices (nothing held, nothing typed).</summary>
    public IInputSource? Source { get; set; }

    /// <summary>Frame count of the last sample (so a second sample in one frame is harmless).</summary>
    public int SampledFrame { get; private set; } = -1;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 MouseScroll { get; private set; }
    public string TypedText => typed;
    public IReadOnlyList<Touch> Touches => touches;

    public bool GetMouseButton(int button) => (uint)button < buttons.Length && buttons[button];
    public bool GetMouseButtonDown(int button) => (uint)button < buttons.Length && buttons[button] && !previousButtons[button];
    public bool GetMouseButtonUp(int button) => (uint)button < buttons.Length && !buttons[button] && previousButtons[button];

    public bool GetKey(Key key) => (uint)key < keys.Length && keys[(int)key];
    public bool GetKeyDown(Key key) => (uint)key < keys.Length && keys[(int)key] && !previousKeys[(int)key];
    public bool GetKeyUp(Key key) => (uint)key < keys.Length && !keys[(int)key] && previousKeys[(int)key];
    /// <summary>The key went down this frame, or has been held long enough to repeat this frame.</summary>
    public bool GetKeyRepeat(Key key) => (uint)key < keys.Length && repeated[(int)key];

    /// <summary>Escape went down this frame and no reader has claimed it yet.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape) && !backConsumed;

    /// <summary>Claims this frame's back press: true for the first caller only.</summary>
    public bool ConsumeBack()
    {
        if (!BackPressed) return false;
        backConsumed = true;
        return true;
    }

    /// <summary>Samples the source for a new frame and derives edges, repeats and touches.</summary>
    public void Sample(int frame, Vector2 screenCentre, double unscaledTime)
    {
        if (frame == SampledFrame) return;
        SampledFrame = frame;
        Array.Copy(buttons, previousButtons, buttons.Length);
        Array.Copy(keys, previousKeys, keys.Length);
        previousMouse = MousePosition;
        backConsumed = false;

        raw.BeginSample();
        if (Source is { } source) Log.Guard(static s => s.source.Sample(s.raw), (source, raw), "Input source");

        Array.Copy(raw.Keys, keys, keys.Length);
        Repeat(unscaledTime);
        Array.Copy(raw.MouseButtons, buttons, buttons.Length);
        MouseScroll = raw.Scroll;
        typed = raw.Typed.Length == 0 ? "" : raw.Typed.ToString();

        touches.Clear();
        if (raw.Touches.Count > 0) touches.AddRange(raw.Touches);
        else emulation.Emulate(raw, ModifierHeld, screenCentre, touches);

        // A phone's first touch drives the mouse; an emulated touch 0 already follows it.
        bool fromTouch = raw.Touches.Count > 0 || emulation.WheelPinchActive;
        if (fromTouch && touches.Count > 0)
        {
            MousePosition = touches[0].Position;
            buttons[0] = touches[0].IsDown;
            mouseFromTouch = true;
        }
        else if (mouseFromTouch && raw.MousePosition == previousRawMouse) MousePosition = previousMouse;
        else
        {
            MousePosition = raw.MousePosition;
            mouseFromTouch = false;
        }
        previousRawMouse = raw.MousePosition;
        MouseDelta = sampledOnce ? MousePosition - previousMouse : Vector2.Zero;
        sampledOnce = true;
    }

    void Repeat(double now)
    {
        for (int k = 0; k < keys.Length; k++)
        {
            repeated[k] = false;
            if (!keys[k]) continue;
            if (!previousKeys[k])
            {
                repeated[k] = true;
                repeatAt[k] = now + RepeatDelay;
            }
            else if (now + RepeatSlack >= repeatAt[k])
            {
                repeated[k] = true;
                repeatAt[k] += RepeatInterval;
                // After a stall the missed repeats are dropped rather than fired one per frame.
                if (repeatAt[k] <= now + RepeatSlack) repeatAt[k] = now + RepeatInterval;
            }
        }
    }

    bool ModifierHeld => raw.Keys[(int)Key.LeftControl] || raw.Keys[(int)Key.RightControl];
}
