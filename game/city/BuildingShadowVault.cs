/*
 * Hides its menu at the start and answers two messages, detail and upgrade. Both are registered by
 * name in the static constructor and forwarded to the helpers in Building with this object's panel
 * references.
 */
using Engine;
using XOL.Core;

namespace XOL.Buildings;

/// <summary>The shadow vault.</summary>
public sealed class BuildingShadowVault : Building
{
    public DetailCanvas? detailCanvas;
    public UpgradeBuildingUI? upgradeCanvas;

    static BuildingShadowVault()
    {
        Messages.Register<BuildingShadowVault>("Onclick_Detail", b => b.Onclick_Detail());
        Messages.Register<BuildingShadowVault>("Onclick_Upgrade", b => b.Onclick_Upgrade());
    }

    protected override void Start() => OcultarMenuAlEmpezar();

    public void Onclick_Detail() => DetalleCon(detailCanvas);
    public void Onclick_Upgrade() => MejorarCon(upgradeCanvas);
}
