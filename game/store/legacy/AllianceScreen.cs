using Engine;

/// <summary>An older template screen component with no operations.</summary>
public sealed class AllianceScreen : Component
{
}
