using Engine;
using Engine.UI;
using XOL.Boot.Scenes;
using XOL.Core;
using XOL.Network;
using XOL.Screens;
using XOL.UI;

namespace XOL.Hud;

// Where each HUD button leads, and the world button's two roles after a scene load.
public sealed partial class HomeManager
{
    public const string EscenaMapa3D = "Mapa3D";

    /// <summary>The navigator when there is one; each tap is logged so a missing navigator shows in the log.</summary>
    static UiController? Navegador(string boton)
    {
        Log.Info(TagHud + "boton " + boton);
        return UiController.instance;
    }

    public void OnClick_Chapter() => Navegador(nameof(OnClick_Chapter))?.OnClickChapter();

    public void OnCLick_Quest()
    {
        SetAlertaAcceso("Quest", false);
        Navegador(nameof(OnCLick_Quest))?.OnClickQuest();
    }

    public void OnCLick_Spin() => Navegador(nameof(OnCLick_Spin))?.OnClickSpin();
    public void OnCLick_Shop() => Navegador(nameof(OnCLick_Shop))?.OnClickShop();
    public void OnClick_Bag() => Navegador(nameof(OnClick_Bag))?.OnClickBag();
    public void OnClick_Mail() => Navegador(nameof(OnClick_Mail))?.OnClickMail();
    public void OnClick_Alliance() => Navegador(nameof(OnClick_Alliance))?.OnClickAlliances();
    public void OnClick_Profile() => Navegador(nameof(OnClick_Profile))?.OnInfoName();
    public void OnClick_Level() => Navegador(nameof(OnClick_Level))?.OnLevel();
    public void OnClick_Vip() => Navegador(nameof(OnClick_Vip))?.OpenVip();
    public void OnClick_FoodResource() => Navegador(nameof(OnClick_FoodResource))?.OnFoodResource();
    public void OnClick_MailMessage() => Navegador(nameof(OnClick_MailMessage))?.OnMailMessage();

    public void OnClick_OilResource() => AbrirRecurso("fuel");
    public void OnClick_MetalResource() => AbrirRecurso("metal");
    public void OnClick_AlloyResource() => AbrirRecurso("alloy");
    public void OnClick_DiamondsResource() => AbrirRecurso("diamonds");

    static void AbrirRecurso(string clave)
    {
        Log.Info(TagHud + "recurso " + clave);
        RecursoPopup.Abrir(clave);
    }

    public void OnClick_ChatBack()
    {
        if (ChatPrefab != null) ChatPrefab.SetActive(false);
    }

    /// <summary>Back to the city through the loading screen.</summary>
    public void OnClick_Home()
    {
        Log.Info(TagHud + "boton " + nameof(OnClick_Home));
        SceneSwitcher.instance?.LoadCityMap();
    }

    /// <summary>Opens the 3D world map over the city, once; the tutorial hears of it when the map has loaded.</summary>
    public void OnClick_World()
    {
        var mapa = GameState.Current.Records<CargaDelMapa>();
        if (SceneManager.IsLoaded(EscenaMapa3D) || mapa.Pendiente is { IsDone: false })
        {
            Log.Info(Tag + "Mapa3D ya está cargado");
            return;
        }
        Log.Info(Tag + "World abre el mapa 3D (Mapa3D) aditivo");
        var carga = SceneManager.LoadSceneAdditive(EscenaMapa3D);
        mapa.Pendiente = carga;
        carga.Completed += c =>
        {
            if (c.Error == null && SceneManager.IsLoaded(EscenaMapa3D)) ZeqTutorial.Marcar("mapa_abierto");
        };
    }

    /// <summary>After the city scene has loaded: the world button opens the 3D map.</summary>
    public void OnHomeLoad() => ReasignarBotonMundo(OnClick_World, "ui.world");

    /// <summary>After the world scene has loaded: the world button goes home.</summary>
    public void OnWorldLoad() => ReasignarBotonMundo(OnClick_Home, "ui.home");

    void ReasignarBotonMundo(Action accion, string clave)
    {
        if (WorldBtn == null) return;
        WorldBtn.OnClick.RemoveAllListeners();
        WorldBtn.OnClick.AddListener(accion);
        // The label: the first child's text, else (once the skin has put the icon first) the first text below.
        var primero = WorldBtn.Transform.ChildCount > 0 ? WorldBtn.Transform.GetChild(0).SceneObject.GetComponent<Text>() : null;
        var rotulo = primero ?? WorldBtn.SceneObject.GetComponentInChildren<Text>(true);
        if (rotulo != null) rotulo.Value = Loc.T(clave);
    }

    /// <summary>Shows or hides the live alert dot of a dock access.</summary>
    public static void SetAlertaAcceso(string id, bool activa)
    {
        if (alertasAcceso.TryGetValue(id, out var dot) && EngineObject.IsAlive(dot)) dot.SetActive(activa);
    }

    /// <summary>Shows the quest access's dot, in red, exactly while a mission can be claimed.</summary>
    public static void AplicarBadgeMisiones()
    {
        if (!alertasAcceso.TryGetValue("Quest", out var dot) || !EngineObject.IsAlive(dot)) return;
        var img = dot.GetComponent<Image>();
        if (img != null) img.Color = new Color(1, 0.2f, 0.2f, 1);
        dot.SetActive(NakamaConnection.MissionsClaimable);
    }

    /// <summary>The one load of the 3D map under way.</summary>
    sealed class CargaDelMapa
    {
        public SceneLoad? Pendiente;
    }
}
