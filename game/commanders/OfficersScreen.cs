using Engine;

namespace XOL.Screens;

/// <summary>The officer cabinet, an overlay of its own. An active object carrying it means it is open. Until it is built, opening it does nothing.</summary>
public sealed class OfficersScreen : Component
{
    /// <summary>Opens a new officer cabinet.</summary>
    public static void Open() { }
}
