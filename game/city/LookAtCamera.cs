using System.Numerics;
using Engine;

/// <summary>Turns the object to look along the main camera's forward direction, every frame or on the first only.</summary>
public sealed class LookAtCamera : Component
{
    public bool onlyOnce;
    public bool hasBeenUpdatedOnce;

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var giro = cam.Transform.WorldRotation;
        Transform.LookAt(Transform.Position + Vector3.Transform(Vector3.UnitZ, giro), Vector3.Transform(Vector3.UnitY, giro));
        if (!onlyOnce) return;
        hasBeenUpdatedOnce = true;
        Enabled = false;
    }
}
