using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// The raw device state of one frame as a source reports it: what is held now, the wheel and text of
/// this frame, and real touches when the device has a touch screen. Edges and emulated touches are
/// derived from it by <see cref="InputState"/>.
/// </summary>
public sealed class InputFrame
{
    public const int MouseButtonCount = 3;
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;

    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 MousePosition;
    public readonly bool[] MouseButtons = new bool[MouseButtonCount];
    public Vector2 Scroll;
    public readonly bool[] Keys = new bool[KeyCount];
    public readonly StringBuilder Typed = new();
    /// <summary>Real touches (a touch screen or a script); empty on a desktop, where the mouse drives touch 0.</summary>
    public readonly List<Touch> Touches = new();

    /// <summary>Clears what only lasts one frame; held state is the source's to keep or overwrite.</summary>
    public void BeginSample()
    {
        Scroll = Vector2.Zero;
        Typed.Clear();
        Touches.Clear();
    }

    public void SetKey(Key key, bool held) => Keys[(int)key] = held;
}
