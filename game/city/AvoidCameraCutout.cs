using Engine;

/// <summary>Keeps a HUD element clear of the display's camera cutout.</summary>
public sealed class AvoidCameraCutout : Component
{
}
