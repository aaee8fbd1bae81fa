using Engine;
using XOL.UI;

namespace XOL.Boot;

/// <summary>The look of the start-up's screens: labels in the start-up's face, centred and wrapped, markup read.</summary>
internal static class BootLook
{
    public static readonly TextStyle Texto = new(0, Color.White, Face: TextFace.Rajdhani) { Literal = false };
}
