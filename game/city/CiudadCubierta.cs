using Engine;
using Engine.UI;
using XOL.Hud;
using XOL.UI;

namespace XOL.Buildings;

/// <summary>
/// Whether something covers the city, so that its own taps (the touch-begin pick, the long press, the release on a
/// building) must not reach the buildings under it: a siege battle, a navigator screen other than home, or a
/// screen overlay above the city canvas. The toast, the advisor, the tutorial (whose steps are taken on the city)
/// and the upgrading chip only lie over the city and do not count.
/// </summary>
public static class CiudadCubierta
{
    public static bool Ahora()
    {
        if (AsedioPreview.instancia != null) return true;
        var nav = UiController.instance;
        if (nav != null && nav.currentScreen != null && !nav.currentScreen.Name.StartsWith("HomeScreen", StringComparison.Ordinal)) return true;
        var lienzos = EngineHost.Current?.Service<UiState>().Canvases;
        if (lienzos == null) return false;
        var asesor = ZeqAsesor.Instance;
        var tutorial = ZeqTutorial.yo;
        for (int i = 0; i < lienzos.Count; i++)
        {
            var c = lienzos[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled || !c.IsRootCanvas || c.RenderMode != RenderMode.ScreenSpaceOverlay || c.SortingOrder <= 0) continue;
            var o = c.SceneObject;
            if (asesor != null && o == asesor.SceneObject) continue;
            if (tutorial != null && o == tutorial.SceneObject) continue;
            if (o.Name == nameof(ZeqObraEnCurso) || c.GetComponent<GameToast>() != null) continue;
            return true;
        }
        return false;
    }
}
