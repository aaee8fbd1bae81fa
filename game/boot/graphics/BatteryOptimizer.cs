using Engine;

namespace XOL.Boot.Graphics;

/// <summary>Marker left on older settings screens; it does nothing.</summary>
public sealed class BatteryOptimizer : Component
{
}
