using Engine;
using Engine.UI;

namespace XOL.UI;

/// <summary>The splash's live 3D logo, swaying; null when the model is missing (the caller shows the 2D picture).</summary>
public static class ZeqLogo3D
{
    public const string RutaModelo = "Brand/logo3d/logo";

    static readonly ZeqMarca3D.Config config = new(RutaModelo,
        "ZEQ-UI: no esta el logo 3D (Brand/logo3d/logo); se usa la imagen 2D",
        "CamaraLogo3D", "PivoteLogo3D", "LuzLogo3D", "Logo3D", 0.88f);

    public static SceneObject? Montar(RectTransform? marco)
    {
        var ui = ZeqMarca3D.Montar(marco, config, pivote =>
        {
            var o = pivote.SceneObject.AddComponent<ZeqOscilarLogo>();
            o.fpsMaximos = 30;
            o.amplitudGrados = 16f;
            o.segundosPorCiclo = 9f;
        }, out var instancia);
        if (ui != null) Log.Info("ZEQ-UI: logo 3D montado (" + instancia!.Name + ")");
        return ui;
    }
}
