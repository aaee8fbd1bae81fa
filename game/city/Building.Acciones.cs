using System.Collections;
using Engine;
using Engine.UI;
using XOL.Core;

namespace XOL.Buildings;

// The unlocked look, the shared menu actions and the handler forms the building kinds are made of.
public partial class Building
{
    static readonly Color Contorno = Color.FromBytes(8, 10, 18, 255);

    protected void ApplyUnlockedVisuals()
    {
        upgradeBuilding?.SetActive(true);
        buildingPlaceHolder?.SetActive(false);
        nameTxt?.SetActive(true);
        AplicarNombreLegible();
        RellenarIconosDelMenu();
        isUnlocked = true;
        notUnlockedPanel?.SetActive(false);
        Log.Info("ZEQ-UI: " + Kind + " visual desbloqueado");
    }

    /// <summary>The name label shows the kind's name in the current language; a missing text keeps the scene's label.</summary>
    void AplicarNombreLegible()
    {
        if (nameTxt == null || TextoDe(nameTxt) is not { } texto) return;
        var clave = "city.building." + Kind;
        var nombre = Loc.T(clave);
        if (nombre.Length > 0 && !nombre.StartsWith('[') && nombre != clave) EscribirTexto(texto, nombre);
        if (texto is WorldText w)
        {
            w.Settings = w.Settings with { Color = Color.White, OutlineWidth = 0.25f, OutlineColor = Contorno };
        }
        else if (texto is Engine.UI.Text t) t.Color = Color.White;
    }

    // ---- shared actions ----

    public void MejorarComun()
    {
        var panel = UpgradeBuildingUI.instance ?? SceneObject.FindAll<UpgradeBuildingUI>(true).FirstOrDefault();
        if (panel == null)
        {
            Log.Warning("ZEQ-UI: no se encuentra el panel de mejorar");
            return;
        }
        AbrirMejora(panel, Modelo);
    }

    public void DetalleComun()
    {
        var panel = SceneObject.FindAll<DetailCanvas>(true).FirstOrDefault();
        if (panel == null)
        {
            Log.Warning("ZEQ-UI: no se encuentra el panel de detalles");
            return;
        }
        PonerDeVuelta(DisablePopUp);
        DisablePopUp();
        panel.SetDetails(buildingType, "", [], 1, Modelo.Transform);
        panel.SceneObject.SetActive(true);
    }

    void AbrirFormaciones() => CerrarYAbrir(FormationScreen.Open);
    void AbrirInvestigacion() => CerrarYAbrir(ResearchScreen.Open);
    void AbrirAsedioDefensa() => CerrarYAbrir(AsedioCampañaScreen.Abrir);
    void AbrirEventosComun() => CerrarYAbrir(EventsScreen.Open);
    void AbrirMisionesDiarias() => CerrarYAbrir(() => MisionesScreen.Abrir(false));
    void AvisoRegalos() => Pronto("ui.feature.gifts");

    void CerrarYAbrir(Action abrir)
    {
        PonerDeVuelta(DisablePopUp);
        DisablePopUp();
        Log.Guard(abrir, "ZEQ-UI: " + Kind);
    }

    /// <summary>The local unlock: the diamonds drop on this device only (the next player state replaces them).</summary>
    public void onClick_Unlock()
    {
        ResourcesData.GoldCount -= costGold;
        Log.Guard(ActionCollection.ChangeDiamondsValue, "ChangeDiamondsValue");
        ApplyUnlockedVisuals();
        if (buffEffect != null)
        {
            var efecto = EngineObject.Instantiate(buffEffect, Modelo.Transform, false);
            StartRoutine(QuitarTras(efecto, 2f));
        }
        popupPanel?.SetActive(true);
        dontshowPopup = true;
        Log.Info("ZEQ-UI: edificio desbloqueado " + Kind + " (descuento local de oro -" + costGold + "), menú mostrado");
    }

    static IEnumerator QuitarTras(SceneObject o, float segundos)
    {
        yield return new WaitSeconds(segundos);
        EngineObject.Destroy(o);
    }

    // ---- the handler forms of the building kinds ----

    /// <summary>The plain detail handler: the building's own panel over the menu, else the shared one.</summary>
    protected void DetalleCon(DetailCanvas? panel)
    {
        if (panel == null)
        {
            DetalleComun();
            return;
        }
        PonerDeVuelta(DisablePopUp);
        panel.SetDetails(buildingType, "", [], 1, Transform);
        panel.SceneObject.SetActive(true);
    }

    /// <summary>The plain upgrade handler: the building's own panel over the menu, else the shared one.</summary>
    protected void MejorarCon(UpgradeBuildingUI? panel, SceneObject? modelo = null)
    {
        if (panel == null)
        {
            MejorarComun();
            return;
        }
        AbrirMejora(panel, modelo ?? Modelo);
    }

    void AbrirMejora(UpgradeBuildingUI panel, SceneObject modelo)
    {
        PonerDeVuelta(DisablePopUp);
        panel.SetDetails(buildingType, "", 1, modelo);
        panel.UpgradeBuilding(buildingType, buildingID, level);
        panel.SceneObject.SetActive(true);
    }

    /// <summary>A screen of another subsystem over the city; <paramref name="cierra"/> hides the menu first.</summary>
    protected void Pantalla(Action abrir, bool cierra)
    {
        PonerDeVuelta(DisablePopUp);
        if (cierra) DisablePopUp();
        Log.Guard(abrir, "ZEQ-UI: " + Kind);
    }

    /// <summary>The "coming soon" toast for a feature key.</summary>
    protected static void Pronto(string claveFuncion) => GameToast.Show(Loc.T("ui.soon", Loc.T(claveFuncion)));

    /// <summary>Hides the menu when the building starts (the kinds whose menus the scene does not hide).</summary>
    protected void OcultarMenuAlEmpezar() => DisablePopUp();
}
