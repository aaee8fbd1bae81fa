/*
 * Routes the bank's two named messages, detail and upgrade, to the inherited helpers with its own
 * canvases; Start calls the same inherited menu-hiding step as the other buildings here.
 */
using Engine;
using XOL.Core;

namespace XOL.Buildings;

/// <summary>The finance bank.</summary>
public sealed class BuildingFinanceBank : Building
{
    public DetailCanvas? detailCanvas;
    public UpgradeBuildingUI? upgradeCanvas;

    static BuildingFinanceBank()
    {
        Messages.Register<BuildingFinanceBank>("Onclick_Detail", b => b.Onclick_Detail());
        Messages.Register<BuildingFinanceBank>("Onclick_Upgrade", b => b.Onclick_Upgrade());
    }

    protected override void Start() => OcultarMenuAlEmpezar();

    public void Onclick_Detail() => DetalleCon(detailCanvas);
    public void Onclick_Upgrade() => MejorarCon(upgradeCanvas);
}
