using Engine;

/// <summary>The local siege mission list. An active object carrying it means it is open. Until it is built, opening it does nothing.</summary>
public sealed class AsedioMisiones : Component
{
    /// <summary>Replaces any open mission list by a new one.</summary>
    public static void Abrir() { }
}
