/*
 * Registers the walls' two menu messages by name, once for the type, and answers them by passing
 * this object's own canvases to Building's detail and upgrade helpers.
 */
using Engine;
using XOL.Core;

namespace XOL.Buildings;

/// <summary>The cosmic walls.</summary>
public sealed class CityWalls : Building
{
    public DetailCanvas? detailCanvas;
    public UpgradeBuildingUI? upgradeCanvas;

    static CityWalls()
    {
        Messages.Register<CityWalls>("Onclick_Detail", b => b.Onclick_Detail());
        Messages.Register<CityWalls>("Onclick_Upgrade", b => b.Onclick_Upgrade());
    }

    protected override void Start() => OcultarMenuAlEmpezar();

    public void Onclick_Detail() => DetalleCon(detailCanvas);
    public void Onclick_Upgrade() => MejorarCon(upgradeCanvas);
}
