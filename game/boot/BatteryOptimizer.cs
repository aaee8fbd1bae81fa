using Engine;

/// <summary>Marker left on older settings screens; it does nothing.</summary>
public sealed class BatteryOptimizer : Component
{
}
