/*
 * Handles the detail, upgrade and alert messages of one building, each registered by name in the
 * static constructor. Detail and upgrade fall back to the common Building methods when their panel
 * is not assigned. With a panel, they show it and close the bubble menu themselves.
 */
using Engine;
using XOL.Core;

namespace XOL.Buildings;

/// <summary>The satellite tower: its detail and upgrade close the menu, and the alert bubble shows the alert panel.</summary>
public sealed class BuildingSateliteTower : Building
{
    public DetailCanvas? detailCanvas;
    public UpgradeBuildingUI? upgradeCanvas;
    public AlertCanvas? alertCanvas;

    static BuildingSateliteTower()
    {
        Messages.Register<BuildingSateliteTower>("Onclick_Detail", b => b.Onclick_Detail());
        Messages.Register<BuildingSateliteTower>("Onclick_Upgrade", b => b.Onclick_Upgrade());
        Messages.Register<BuildingSateliteTower>("Onclick_Alert", b => b.Onclick_Alert());
    }

    protected override void Start() => OcultarMenuAlEmpezar();

    public void Onclick_Detail()
    {
        if (detailCanvas == null)
        {
            DetalleComun();
            return;
        }
        // The return action is handed over before the menu closes; the panel is then filled before
        // it is made visible. The detail text is empty, the list has no entries and the number
        // passed is a fixed 1.
        PonerDeVuelta(DisablePopUp);
        DisablePopUp();
        detailCanvas.SetDetails(buildingType, "", [], 1, Transform);
        detailCanvas.SceneObject.SetActive(true);
    }

    public void Onclick_Upgrade()
    {
        if (upgradeCanvas == null)
        {
            MejorarComun();
            return;
        }
        MejorarCon(upgradeCanvas);
        DisablePopUp();
    }

    public void Onclick_Alert()
    {
        PonerDeVuelta(DisablePopUp);
        DisablePopUp();
        // By now the menu is already closed, so without an alert panel the click just closes the
        // menu.
        if (alertCanvas == null) return;
        alertCanvas.SetDetails(buildingType, Loc.T("satellite.alert.text"), 1);
        alertCanvas.SceneObject.SetActive(true);
    }
}
