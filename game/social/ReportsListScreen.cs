using Engine;

/// <summary>The battle-report list. An active object carrying it means the list is open. Until it is built, opening it does nothing.</summary>
public sealed class ReportsListScreen : Component
{
    /// <summary>Opens the battle-report list.</summary>
    public static void Open() { }
}
