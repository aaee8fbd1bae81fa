using Engine;
using Engine.UI;
using XOL;

namespace XOL.Hud;

/// <summary>
/// The home HUD: the controller of the home screen. Each new home screen rebuilds the HUD from its template
/// (world button, header, resource bar, side buttons, war banner), and its first run adds the shortcuts, the
/// skin, the dock and the timers.
/// </summary>
public sealed class HomeManager : Component
{
    /// <summary>The home screen template's resource path.</summary>
    public const string Plantilla = "UI/HomeScreen";

    /// <summary>The newest home HUD, or none.</summary>
    public static HomeManager? instance { get => GameState.Current.Instance<HomeManager>(); set => GameState.Current.SetInstance(value); }

    /// <summary>The alert dots of the dock's accesses by id.</summary>
    public static Dictionary<string, SceneObject> alertasAcceso => GameState.Current.Records<Alerts>().Dots;

    public Button? WorldBtn;
    public SceneObject? ChatPrefab;

    /// <summary>The path of an object from its root, names joined by "/" ("" for none).</summary>
    public static string RutaDe(Transform? t)
    {
        if (t == null) return "";
        var partes = new List<string>();
        for (var p = t; p != null; p = p.Parent) partes.Add(p.SceneObject.Name);
        partes.Reverse();
        return string.Join("/", partes);
    }

    /// <summary>Shows or hides the live alert dot of a dock access.</summary>
    public static void SetAlertaAcceso(string id, bool activa)
    {
        if (alertasAcceso.TryGetValue(id, out var dot) && EngineObject.IsAlive(dot)) dot.SetActive(activa);
    }

    public static void AplicarBadgeMisiones() { }

    /// <summary>After the city scene has loaded: the world button opens the 3D map.</summary>
    public void OnHomeLoad() { }

    /// <summary>After the world scene has loaded: the world button goes home.</summary>
    public void OnWorldLoad() { }

    public void TraducirRotulosAhora() { }
    public void DealofDayPopup() { }

    sealed class Alerts
    {
        public readonly Dictionary<string, SceneObject> Dots = new();
    }
}
