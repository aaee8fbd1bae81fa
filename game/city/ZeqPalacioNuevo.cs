using Engine;

/// <summary>The palace's staged model. Until it is built, applying it does nothing.</summary>
public sealed class ZeqPalacioNuevo : Component
{
    /// <summary>Puts the palace model of the city level in place.</summary>
    public static void Aplicar() { }
}
