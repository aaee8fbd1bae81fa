using System.Numerics;

namespace Engine;

/// <summary>
/// The current host's mouse, keyboard and touches for this frame. Positions are screen pixels with
/// the origin at the bottom left. On a desktop the left button is also touch 0; with touches the
/// first one drives the mouse, so both views agree in every frame.
/// </summary>
public static class Input
{
    static InputState S => EngineHost.RequireCurrent().Service<InputState>();

    public static Vector2 MousePosition => S.MousePosition;
    /// <summary>Pointer movement since the last frame, in pixels.</summary>
    public static Vector2 MouseDelta => S.MouseDelta;
    /// <summary>Wheel movement this frame (y: positive away from the user).</summary>
    public static Vector2 MouseScroll => S.MouseScroll;
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);

    /// <summary>Touches of this frame; an ended or cancelled touch is still listed in its last frame.</summary>
    public static int TouchCount => S.Touches.Count;
    public static Touch GetTouch(int index)
    {
        var t = S.Touches;
        if ((uint)index >= (uint)t.Count) throw new ArgumentOutOfRangeException(nameof(index), $"Touch {index} of {t.Count}");
        return t[index];
    }

    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    /// <summary>
    /// The key went down this frame or repeats while held: after <see cref="InputState.RepeatDelay"/> (0.45 s), then
    /// every <see cref="InputState.RepeatInterval"/> (0.05 s), on unscaled time so a paused game still repeats.
    /// At most once a frame. Typed characters repeat through <see cref="TypedText"/> instead.
    /// </summary>
    public static bool GetKeyRepeat(Key key) => S.GetKeyRepeat(key);

    /// <summary>Raw -1, 0 or 1 from the arrow keys and WASD: "Horizontal" or "Vertical"; 0 for other names.</summary>
    public static float GetAxis(string name)
    {
        var s = S;
        return name switch
        {
            "Horizontal" => Axis(s, Key.RightArrow, Key.D, Key.LeftArrow, Key.A),
            "Vertical" => Axis(s, Key.UpArrow, Key.W, Key.DownArrow, Key.S),
            _ => 0f,
        };
    }

    static float Axis(InputState s, Key plus, Key plus2, Key minus, Key minus2)
        => (s.GetKey(plus) || s.GetKey(plus2) ? 1f : 0f) - (s.GetKey(minus) || s.GetKey(minus2) ? 1f : 0f);

    /// <summary>Characters typed this frame, in order.</summary>
    public static string TypedText => S.TypedText;

    /// <summary>Escape (the phone's back key) went down this frame and no reader has claimed it.</summary>
    public static bool BackPressed => S.BackPressed;

    /// <summary>Claims this frame's back press; true only for the first caller in the frame.</summary>
    public static bool ConsumeBack() => S.ConsumeBack();
}
