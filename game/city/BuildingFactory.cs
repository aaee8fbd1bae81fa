/*
 * Routes four named messages for the factory. Detail and upgrade use the inherited helpers with
 * its canvases, and recruit only writes a log line with the building type.
 */
using Engine;
using XOL.Core;

namespace XOL.Buildings;

/// <summary>The factory.</summary>
public sealed class BuildingFactory : Building
{
    public DetailCanvas? detailCanvas;
    public UpgradeBuildingUI? upgradeCanvas;

    static BuildingFactory()
    {
        Messages.Register<BuildingFactory>("Onclick_Detail", b => b.Onclick_Detail());
        Messages.Register<BuildingFactory>("Onclick_Upgrade", b => b.Onclick_Upgrade());
        Messages.Register<BuildingFactory>("Onclick_Recruit", b => b.Onclick_Recruit());
        Messages.Register<BuildingFactory>("EnableCollider", b => b.EnableCollider());
    }

    protected override void Start() => OcultarMenuAlEmpezar();

    public void Onclick_Detail() => DetalleCon(detailCanvas);
    public void Onclick_Upgrade() => MejorarCon(upgradeCanvas);
    public void Onclick_Recruit() => Log.Info("ZEQ-UI: " + buildingType + " Onclick_Recruit");

    public void EnableCollider()
    {
        // Does nothing when there is no collider. Unlike the farm version, it does not take itself
        // off the building-back event.
        if (Caja is { } caja) caja.Enabled = true;
    }
}
