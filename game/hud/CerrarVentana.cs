using Engine;

namespace XOL.Hud;

/// <summary>Closes the window it sits on; a window template's close button calls it.</summary>
public sealed class CerrarVentana : Component
{
    public void Cerrar() => Destroy(SceneObject);
}
