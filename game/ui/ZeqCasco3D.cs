using Engine;
using Engine.UI;

namespace XOL.UI;

/// <summary>The loading screen's live 3D helmet, spinning; null when the model is missing (the caller shows the photo).</summary>
public static class ZeqCasco3D
{
    public const string RutaModelo = "Brand/casco3d/casco";

    static readonly ZeqMarca3D.Config config = new(RutaModelo,
        "ZEQ-UI: no está el modelo 3D del casco (Brand/casco3d/casco); se usa la foto",
        "CamaraCasco3D", "PivoteCasco3D", "LuzCasco3D", "Casco3D", 0.82f);

    public static SceneObject? Montar(RectTransform? marco)
    {
        var ui = ZeqMarca3D.Montar(marco, config, pivote =>
        {
            var g = pivote.SceneObject.AddComponent<ZeqGirarModelo>();
            g.velocidadGrados = 32f;
            g.fpsMaximos = 30;
        }, out var instancia);
        if (ui != null) Log.Info("ZEQ-UI: casco 3D montado (" + instancia!.Name + ") con cámara propia y giro completo");
        return ui;
    }
}
