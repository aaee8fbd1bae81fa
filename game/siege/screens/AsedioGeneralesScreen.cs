using Engine;

/// <summary>The siege generals screen. An active object carrying it means it is open.</summary>
public sealed class AsedioGeneralesScreen : Component
{
}
