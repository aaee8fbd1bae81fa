using Engine;
using XOL.Core;

namespace XOL.Buildings;

/// <summary>The health sanctuary: its upgrade picture is its first drawn child, and the see-info bubble opens the hospital.</summary>
public sealed class BuildingHospital : Building
{
    public DetailCanvas? detailCanvas;
    public UpgradeBuildingUI? upgradeCanvas;

    /// <summary>The model the upgrade panel shows as the next level, when set.</summary>
    public SceneObject? siguienteNivelPrefab;

    static BuildingHospital()
    {
        Messages.Register<BuildingHospital>("Onclick_Detail", b => b.Onclick_Detail());
        Messages.Register<BuildingHospital>("Onclick_Upgrade", b => b.Onclick_Upgrade());
        Messages.Register<BuildingHospital>("Onclick_Seeinfo", b => b.Onclick_Seeinfo());
    }

    protected override bool GuardaMejorar => true;

    protected override void Start()
    {
        OcultarMenuAlEmpezar();
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
            if (r.SceneObject.Layer == 0 && !r.Enabled) r.Enabled = true;
    }

    public void Onclick_Detail() => DetalleCon(detailCanvas);

    public void Onclick_Upgrade()
    {
        if (siguienteNivelPrefab != null) BuildingSnapshot.overrideSiguienteNivelPrefab = siguienteNivelPrefab;
        SceneObject? modelo = null;
        foreach (var hijo in Transform.Children)
            if (hijo.SceneObject.GetComponentInChildren<Renderer>(true) != null) { modelo = hijo.SceneObject; break; }
        MejorarCon(upgradeCanvas, modelo);
    }

    public void Onclick_Seeinfo() => Pantalla(HospitalScreen.Open, cierra: false);
}
