using Engine;
using Engine.Text;
using XOL.UI;

/// <summary>The look of the social screens: texts in the renderer's font, shown as written (player and server words).</summary>
internal static class SocialLook
{
    public static readonly TextStyle Texto = new(0, Color.White);
    /// <summary>Mail and chat lines (from the server and players): cut with an ellipsis where they no longer fit.</summary>
    public static readonly TextStyle Recortado = Texto with { Overflow = TextOverflow.Ellipsis };
}
