using Engine;

/// <summary>The research screen. An active object carrying it means it is open. Until it is built, opening it does nothing.</summary>
public sealed class ResearchScreen : Component
{
    /// <summary>Opens the research screen (nothing while it is open).</summary>
    public static void Open() { }
}
