/*
 * Registers three handlers under string names, once, before the first instance exists. Start
 * relabels the train bubble with the research text, and its handler opens the research screen.
 * Detail and upgrade go to the inherited helpers with this building's own canvases.
 */
using Engine;
using XOL.Core;

namespace XOL.Buildings;

/// <summary>The innovation institute: research behind its train bubble.</summary>
public sealed class BuildingAcademy : Building
{
    public DetailCanvas? detailCanvas;
    public UpgradeBuildingUI? upgradeCanvas;

    static BuildingAcademy()
    {
        Messages.Register<BuildingAcademy>("Onclick_Detail", b => b.Onclick_Detail());
        Messages.Register<BuildingAcademy>("Onclick_Upgrade", b => b.Onclick_Upgrade());
        Messages.Register<BuildingAcademy>("Onclick_Train", b => b.Onclick_Train());
    }

    protected override void Start()
    {
        OcultarMenuAlEmpezar();
        var train = popupPanel?.Transform.FindDeep("train");
        // Only the first text found is rewritten; a missing panel, node or text gives an empty
        // loop.
        foreach (var t in train?.SceneObject.GetComponentsInChildren<Engine.UI.Text>(false) ?? [])
        {
            t.Value = Loc.T("ui.research");
            break;
        }
    }

    public override void EnablePopup()
    {
        var p = Camera.Main?.WorldToScreenPoint(Transform.Position) ?? System.Numerics.Vector3.Zero;
        // Scales pixels to the reference width; the floor of 1 keeps a zero screen width from
        // dividing.
        float escala = ZeqUi.AnchoReferencia / Math.Max(1, Screen.Width);
        Log.Info("ZEQ-UI: Academy adb=(" + MathX.RoundToInt(p.X * escala) + "," + MathX.RoundToInt((Screen.Height - p.Y) * escala) + ")");
        base.EnablePopup();
    }

    public void Onclick_Detail() => DetalleCon(detailCanvas);
    public void Onclick_Upgrade() => MejorarCon(upgradeCanvas);
    public void Onclick_Train() => Pantalla(ResearchScreen.Open, cierra: false);
}
