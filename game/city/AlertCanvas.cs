using Engine;
using Engine.UI;

namespace XOL.Buildings;

/// <summary>The satellite tower's alert panel: the kind's name, the alert text and its lines.</summary>
public sealed class AlertCanvas : Component
{
    public Text[] titleTxt = [];
    public Text[] overviewTxt = [];
    public Transform? itemTextParent;
    public string title = "";
    public string info = "";
    public SceneObject? infoPrefab;
    public List<string>? elementDesc;
    public List<SceneObject> addedInfoPrefab = [];

    /// <summary>Fills the panel with the building kind's name and the alert text; the index is not used.</summary>
    public void SetDetails(BuildingType tipo, string texto, int indice)
    {
        title = UpgradeBuildingUI.NombreDe(tipo.ToString());
        info = texto ?? "";
    }

    protected override void OnEnable()
    {
        foreach (var t in titleTxt) if (t != null) t.Value = title;
        foreach (var t in overviewTxt) if (t != null) t.Value = info;
        DetailCanvas.Lineas(elementDesc, infoPrefab, itemTextParent, addedInfoPrefab);
    }

    protected override void OnDisable() => DetailCanvas.BorrarLineas(addedInfoPrefab);

    public void Onclick_BackBtn()
    {
        UpgradeBuildingUI.VolverAlEdificio();
        SceneObject.SetActive(false);
    }

    public void OnClick_BlockAttackBtn() => Log.Info("Attack is being blocked");

    public void Onclick_PlanDefenseBtn() => Log.Info("Plan your defense");
}
