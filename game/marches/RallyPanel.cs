using Engine;

namespace XOL.UI;

/// <summary>The federation rally panel. Until it is built, opening it does nothing.</summary>
public sealed class RallyPanel : Component
{
    /// <summary>Opens the rally panel for the target of the given kind and id at tile (x, y).</summary>
    public static void Open(int x, int y, string kind, string id) { }
}
