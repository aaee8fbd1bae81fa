/*
 * Registers the detail and upgrade messages by name and passes the matching panel reference to the
 * helpers in Building, which do the rest; the class keeps no other state.
 */
using Engine;
using XOL.Core;

namespace XOL.Buildings;

/// <summary>The resources bank.</summary>
public sealed class BuildingResourceBank : Building
{
    public DetailCanvas? detailCanvas;
    public UpgradeBuildingUI? upgradeCanvas;

    static BuildingResourceBank()
    {
        Messages.Register<BuildingResourceBank>("Onclick_Detail", b => b.Onclick_Detail());
        Messages.Register<BuildingResourceBank>("Onclick_Upgrade", b => b.Onclick_Upgrade());
    }

    public void Onclick_Detail() => DetalleCon(detailCanvas);
    public void Onclick_Upgrade() => MejorarCon(upgradeCanvas);
}
