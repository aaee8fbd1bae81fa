using Engine;

/// <summary>The siege team screen. An active object carrying it means it is open. Until it is built, opening it does nothing.</summary>
public sealed class AsedioEquipoScreen : Component
{
    /// <summary>Opens the siege team screen (nothing while it is open).</summary>
    public static void Open() { }
}
