/*
 * Routes the altar's two named messages: upgrade passes its canvas to the inherited helper, while
 * detail opens the characters screen instead of handing detailCanvas to DetalleCon. That screen is
 * opened with cierra false, whereas the harmony centre passes true.
 */
using Engine;
using XOL.Core;

namespace XOL.Buildings;

/// <summary>The champions' altar: its details bubble opens the characters screen.</summary>
public sealed class BuildingChampionsAlter : Building
{
    public DetailCanvas? detailCanvas;
    public UpgradeBuildingUI? upgradeCanvas;

    static BuildingChampionsAlter()
    {
        Messages.Register<BuildingChampionsAlter>("Onclick_Detail", b => b.Onclick_Detail());
        Messages.Register<BuildingChampionsAlter>("Onclick_Upgrade", b => b.Onclick_Upgrade());
    }

    protected override void Start() => OcultarMenuAlEmpezar();

    protected override bool GuardaDetalle => true;

    public void Onclick_Detail() => Pantalla(CharactersScreen.Open, cierra: false);
    public void Onclick_Upgrade() => MejorarCon(upgradeCanvas);
}
