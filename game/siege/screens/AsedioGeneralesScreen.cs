using Engine;

/// <summary>The siege generals screen. An active object carrying it means it is open.</summary>
public sealed class AsedioGeneralesScreen : Component
{
    /// <summary>Opens the generals screen; <paramref name="sourcePosition"/> is the position to seat in, or none.</summary>
    public static void Open(string? sourcePosition) { }
}
