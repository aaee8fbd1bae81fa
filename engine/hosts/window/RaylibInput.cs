/*
 * Feeds the engine's input state from Raylib's polled devices. Install places one instance in the
 * host's InputState, and only when no source is there yet. Each Sample call then copies the
 * current mouse, key and typed-character state into the frame it is given, walking a key table
 * that is built once.
 */
using System.Text;
using Raylib_cs;

namespace Engine.Hosts.Window;

/// <summary>
/// The window's mouse, keyboard and typed text as the engine's input source. Touches are not read
/// from Raylib: on a desktop the engine emulates them from the mouse itself.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    static readonly (Key key, KeyboardKey raylib)[] keyMap = BuildKeyMap();
    readonly WindowHost host;

    RaylibInput(WindowHost host) => this.host = host;

    public static void Install(WindowHost host)
    {
        var state = host.Service<InputState>();
        // A test script that is already installed keeps priority over the devices.
        if (state.Source == null) state.Source = new RaylibInput(host);
    }

    public void Sample(InputFrame frame)
    {
        // The host converts the position, so the frame gets screen rather than window coordinates.
        frame.MousePosition = host.WindowToScreen(Raylib.GetMousePosition());
        frame.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        frame.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        frame.Scroll = Raylib.GetMouseWheelMoveV();
        foreach (var (key, raylib) in keyMap) frame.SetKey(key, Raylib.IsKeyDown(raylib));
        // GetCharPressed takes one code point off Raylib's queue and returns 0 once it is empty,
        // so the loop drains it. Rune.IsValid drops surrogate values such as 0xD800, on which
        // ConvertFromUtf32 would throw.
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (Rune.IsValid(c)) frame.Typed.Append(char.ConvertFromUtf32(c));
    }

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        // Offsets pair the two enums by position, so both must number the letters consecutively: i
        // = 2 pairs C with C. The digit and function-key loops rest on the same rule.
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Return, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down), (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        });
        return map.ToArray();
    }
}
