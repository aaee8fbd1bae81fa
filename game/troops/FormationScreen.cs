using Engine;

/// <summary>The formation editor. Until it is built, opening it does nothing.</summary>
public sealed class FormationScreen : Component
{
    /// <summary>Opens the formation editor (nothing while it is open).</summary>
    public static void Open() { }
}
