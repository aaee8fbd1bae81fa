using Engine;

namespace XOL.Mapa3D;

/// <summary>Turns its object to the main camera after every frame's updates, so a label or quad always faces the viewer.</summary>
public sealed class ZeqBillboard : Component
{
    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var giro = cam.Transform.WorldRotation;
        // Written only when the camera turned: an unchanged label is not laid out again.
        if (Transform.WorldRotation != giro) Transform.WorldRotation = giro;
    }
}
