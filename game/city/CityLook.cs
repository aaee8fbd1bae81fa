using Engine;
using XOL.UI;

namespace XOL.Buildings;

/// <summary>The look of the city's code-built panels: labels in the start-up's face, centred and wrapped.</summary>
internal static class CityLook
{
    /// <summary>The plan's building names (markup read).</summary>
    public static readonly TextStyle Rotulo = new(0, Color.White, Face: TextFace.Rajdhani) { Literal = false };
    /// <summary>The panels' texts, shown as written (names and numbers come from the server).</summary>
    public static readonly TextStyle Panel = new(0, Color.White, Face: TextFace.Rajdhani);
}
