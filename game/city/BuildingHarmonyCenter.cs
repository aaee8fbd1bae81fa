/*
 * Routes three named messages for the harmony centre: detail and upgrade pass its canvases to the
 * inherited helpers, and recruit opens the characters screen. The champions' altar opens that same
 * screen from its detail bubble, but with cierra false instead of true.
 */
using Engine;
using XOL.Core;

namespace XOL.Buildings;

/// <summary>The harmony centre: its recruit bubble opens the characters screen.</summary>
public sealed class BuildingHarmonyCenter : Building
{
    public DetailCanvas? detailCanvas;
    public UpgradeBuildingUI? upgradeCanvas;

    static BuildingHarmonyCenter()
    {
        Messages.Register<BuildingHarmonyCenter>("Onclick_Detail", b => b.Onclick_Detail());
        Messages.Register<BuildingHarmonyCenter>("Onclick_Recruit", b => b.Onclick_Recruit());
        Messages.Register<BuildingHarmonyCenter>("Onclick_Upgrade", b => b.Onclick_Upgrade());
    }

    protected override void Start() => OcultarMenuAlEmpezar();

    public void Onclick_Detail() => DetalleCon(detailCanvas);
    public void Onclick_Recruit() => Pantalla(CharactersScreen.Open, cierra: true);
    public void Onclick_Upgrade() => MejorarCon(upgradeCanvas);
}
