using Engine;

/// <summary>Keeps the city's production in step with the server while the home screen that carries it lives.</summary>
public sealed class ProductionSync : Component
{
}
