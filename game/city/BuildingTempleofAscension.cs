/*
 * Turns the temple's three named menu messages into calls on helpers inherited from Building:
 * details and recruit share one route to CharactersScreen, while upgrade hands this building's own
 * upgradeCanvas to MejorarCon.
 */
using Engine;
using XOL.Core;

namespace XOL.Buildings;

/// <summary>The temple of ascension: details and recruit open the characters screen.</summary>
public sealed class BuildingTempleofAscension : Building
{
    public DetailCanvas? detailCanvas;
    public UpgradeBuildingUI? upgradeCanvas;

    /// <summary>
    /// Runs once per type, before the first temple is created, so several temples still register
    /// each handler once.
    /// </summary>
    static BuildingTempleofAscension()
    {
        Messages.Register<BuildingTempleofAscension>("Onclick_Detail", b => b.Onclick_Detail());
        Messages.Register<BuildingTempleofAscension>("Onclick_Recruit", b => b.Onclick_Recruit());
        Messages.Register<BuildingTempleofAscension>("Onclick_Upgrade", b => b.Onclick_Upgrade());
    }

    protected override void Start() => OcultarMenuAlEmpezar();

    protected override bool GuardaDetalle => true;

    public void Onclick_Detail() => Pantalla(CharactersScreen.Open, cierra: true);
    public void Onclick_Recruit() => Pantalla(CharactersScreen.Open, cierra: true);
    public void Onclick_Upgrade() => MejorarCon(upgradeCanvas);
}
