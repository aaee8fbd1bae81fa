/*
 * Routes five named messages for the consulate. Detail and upgrade use the inherited helpers, the
 * gift and defence handlers activate their own scene panels directly, and daily quests only passes
 * a text key to Pronto.
 */
using Engine;
using XOL.Core;

namespace XOL.Buildings;

/// <summary>The galactic consulate: alliance gifts and defence panels, daily quests soon.</summary>
public sealed class BuildingEmbassy : Building
{
    public DetailCanvas? detailCanvas;
    public UpgradeBuildingUI? upgradeCanvas;
    public SceneObject? allianceGiftCanvas;
    public SceneObject? defenseCanvas;

    static BuildingEmbassy()
    {
        Messages.Register<BuildingEmbassy>("Onclick_Detail", b => b.Onclick_Detail());
        Messages.Register<BuildingEmbassy>("Onclick_Upgrade", b => b.Onclick_Upgrade());
        Messages.Register<BuildingEmbassy>("Onclick_AllianceGift", b => b.Onclick_AllianceGift());
        Messages.Register<BuildingEmbassy>("Onclick_Defense", b => b.Onclick_Defense());
        Messages.Register<BuildingEmbassy>("Onclick_DailyQuest", b => b.Onclick_DailyQuest());
    }

    protected override void Start() => OcultarMenuAlEmpezar();

    public void Onclick_Detail() => DetalleCon(detailCanvas);
    public void Onclick_Upgrade() => MejorarCon(upgradeCanvas);

    public void Onclick_AllianceGift()
    {
        // DisablePopUp is hooked in before the panel is activated, so it is already in place when
        // the panel appears. An unassigned panel is skipped.
        PonerDeVuelta(DisablePopUp);
        allianceGiftCanvas?.SetActive(true);
    }

    public void Onclick_Defense()
    {
        // Same order as for the gifts: the handler first, then the panel.
        PonerDeVuelta(DisablePopUp);
        defenseCanvas?.SetActive(true);
    }

    public void Onclick_DailyQuest() => Pronto("ui.feature.missions");
}
