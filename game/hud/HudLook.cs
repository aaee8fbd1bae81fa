using Engine;
using XOL.UI;

namespace XOL.Hud;

/// <summary>The look of the HUD's code-built templates: labels in the start-up's face, centred and wrapped, markup read.</summary>
internal static class HudLook
{
    public static readonly TextStyle Texto = new(0, Color.White, Face: TextFace.Rajdhani) { Literal = false };
}
