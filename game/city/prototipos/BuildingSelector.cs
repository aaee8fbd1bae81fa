using Engine;

/// <summary>The older selection probe: a press casts from the camera along its view and logs whether it hit.</summary>
public sealed class BuildingSelector : Component
{
    public int layerMask = Layers.Everything;

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || Camera.Main is not { } cam) return;
        Log.Info(Physics.Raycast(cam.Transform.Position, cam.Transform.Forward, out _, float.PositiveInfinity, layerMask) ? "Did Hit" : "Did not Hit");
    }
}
