using Engine;

/// <summary>The list of the player's marches. Until it is built, opening it does nothing.</summary>
public sealed class MarchesListScreen : Component
{
    /// <summary>Opens the march list (nothing while it is open).</summary>
    public static void Open() { }
}
