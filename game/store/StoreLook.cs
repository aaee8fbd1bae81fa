using Engine;
using Engine.Text;

namespace XOL.UI;

/// <summary>The look of the store's code-built screens: texts in the kit's bold face, shown as written (names and amounts come from the server).</summary>
internal static class StoreLook
{
    public static readonly TextStyle Texto = new(0, Color.White, Face: TextFace.Kit);

    /// <summary>The size a small store text grows to where its box has the room.</summary>
    public const float Legible = 24;

    /// <summary>
    /// A small text that grows to <see cref="Legible"/> as far as its box allows and never shrinks under its own size
    /// (a subtitle or a button label set too small to read on a phone).
    /// </summary>
    public static TextStyle Creciente(float size, Color color, TextAlignment alignment) =>
        Texto.Sized(Math.Max(size, Legible), color, alignment) with { AutoSize = true, MinSize = size, Wrap = false };

    /// <summary>The shade over the shop's light blue button piece that lets its white arrows read.</summary>
    public static readonly Color SombraBoton = new(0.82f, 0.82f, 0.82f, 1f);
}
