using Engine;

namespace XOL.UI;

/// <summary>The look of the store's code-built screens: texts in the kit's bold face, shown as written (names and amounts come from the server).</summary>
internal static class StoreLook
{
    public static readonly TextStyle Texto = new(0, Color.White, Face: TextFace.Kit);

    /// <summary>The shade over the shop's light blue button piece that lets its white arrows read.</summary>
    public static readonly Color SombraBoton = new(0.82f, 0.82f, 0.82f, 1f);
}
