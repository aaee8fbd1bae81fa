/*
 * Routes four bubble messages of this building to two shared panels. The static constructor ties
 * each message name to a handler, and the handlers pass the inspector's panel references to
 * DetalleCon or MejorarCon in Building. Start only calls OcultarMenuAlEmpezar.
 */
using Engine;
using XOL.Core;

namespace XOL.Buildings;

/// <summary>The vanguard factory: its army-fleet and tech bubbles lead to the upgrade panel as well.</summary>
public sealed class BuildingMilitiaryFleet : Building
{
    public DetailCanvas? detailCanvas;
    public UpgradeBuildingUI? upgradeCanvas;

    static BuildingMilitiaryFleet()
    {
        Messages.Register<BuildingMilitiaryFleet>("Onclick_Detail", b => b.Onclick_Detail());
        Messages.Register<BuildingMilitiaryFleet>("Onclick_Upgrade", b => b.Onclick_Upgrade());
        Messages.Register<BuildingMilitiaryFleet>("Onclick_ArmyFleet", b => b.Onclick_ArmyFleet());
        Messages.Register<BuildingMilitiaryFleet>("Onclick_Tech", b => b.Onclick_Tech());
    }

    protected override void Start() => OcultarMenuAlEmpezar();

    public void Onclick_Detail() => DetalleCon(detailCanvas);
    public void Onclick_Upgrade() => MejorarCon(upgradeCanvas);
    /// <summary>
    /// Does the same as Onclick_Upgrade; it stays a separate method because its message name is
    /// registered separately.
    /// </summary>
    public void Onclick_ArmyFleet() => MejorarCon(upgradeCanvas);
    public void Onclick_Tech() => MejorarCon(upgradeCanvas);
}
