/*
 * Connects the main hall's menu buttons to panels and screens. The static constructor registers
 * each button's message name with its handler, so messages arrive by string and end in the Onclick
 * methods. Detail and upgrade go through helpers inherited from Building, while city buff and
 * decorations hand DisablePopUp to PonerDeVuelta first. The upgrade panel reference may start
 * empty and is then looked up in the scene.
 */
using Engine;
using XOL.Core;
using XOL.UI;

namespace XOL.Buildings;

/// <summary>The celestial palace: city buff, city information and decorations beside upgrade and details.</summary>
public sealed class BuildingMainHall : Building
{
    public DetailCanvas? detailCanvas;
    public UpgradeBuildingUI? upgradeCanvas;
    public SceneObject? cityBuffCanvas;

    static BuildingMainHall()
    {
        Messages.Register<BuildingMainHall>("Onclick_Detail", b => b.Onclick_Detail());
        Messages.Register<BuildingMainHall>("Onclick_Upgrade", b => b.Onclick_Upgrade());
        Messages.Register<BuildingMainHall>("Onclick_Decoration", b => b.Onclick_Decoration());
        Messages.Register<BuildingMainHall>("Onclick_Citybuff", b => b.Onclick_Citybuff());
        Messages.Register<BuildingMainHall>("Onclick_CityInfo", b => b.Onclick_CityInfo());
    }

    /// <summary>
    /// Only adds logging to the base method: the base call runs first, then the direct children of
    /// popupPanel are written to the log, with a position for those that carry a Button.
    /// </summary>
    public override void EnablePopup()
    {
        base.EnablePopup();
        if (popupPanel == null) return;
        foreach (var hijo in popupPanel.Transform.Children)
        {
            Log.Info("ZEQ-UI: MainHall menú " + hijo.SceneObject.Name + " activo=" + hijo.SceneObject.ActiveInHierarchy);
            if (hijo.SceneObject.GetComponent<Engine.UI.Button>() != null) ZeqUi.LogPos("MainHall " + hijo.SceneObject.Name, hijo as Engine.UI.RectTransform);
        }
    }

    public void Onclick_Detail() => DetalleCon(detailCanvas);

    public void Onclick_Upgrade()
    {
        // The lookup runs only while the field is null and includes inactive panels. If the scene
        // has none, MejorarCon still gets null.
        upgradeCanvas ??= SceneObject.FindAll<UpgradeBuildingUI>(true).FirstOrDefault();
        MejorarCon(upgradeCanvas);
    }

    public void Onclick_Decoration()
    {
        PonerDeVuelta(DisablePopUp);
        Pronto("ui.feature.decorations");
    }

    public void Onclick_Citybuff()
    {
        PonerDeVuelta(DisablePopUp);
        // With no panel assigned, the click ends in a log warning and nothing is shown.
        if (cityBuffCanvas == null) Log.Warning("MainHall: cityBuffCanvas no asignado en inspector");
        else cityBuffCanvas.SetActive(true);
    }

    public void Onclick_CityInfo() => Pantalla(CityInfoScreen.Open, cierra: false);

    /// <summary>Fills an empty upgrade panel reference with the scene's panel, inactive ones included.</summary>
    public void ResolveUpgradeCanvas() => upgradeCanvas ??= SceneObject.FindAll<UpgradeBuildingUI>(true).FirstOrDefault();

    /// <summary>The first descendant of that exact name, depth first.</summary>
    public static Transform? FindRecursive(Transform? parent, string name) => ZeqUiKit.FindRecursive(parent, name);
}
