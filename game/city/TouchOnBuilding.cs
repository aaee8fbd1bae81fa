using Engine;

/// <summary>A marker some building objects carry; it does nothing.</summary>
public sealed class TouchOnBuilding : Component
{
}
