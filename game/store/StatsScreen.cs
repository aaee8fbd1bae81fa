using System.Collections;
using Engine;
using XOL.Network;

/// <summary>The stats screen over the profile: the city level and the resource amounts as rows, once the player state is there.</summary>
public sealed class StatsScreen : Component
{
    public StatsListElement? elementPrefab;
    public Transform? listParent;

    /// <summary>Set by the template: the rows are filled when the screen opens.</summary>
    public bool llenarAlAbrir;

    protected override void Start()
    {
        if (llenarAlAbrir) CallStatsScreen(0);
    }

    public void CallStatsScreen(int msgID) => StartRoutine(Llenar());

    IEnumerator Llenar()
    {
        while (!NakamaConnection.IsReady) yield return null;
        var ciudad = NakamaConnection.PlayerState?["city"] ?? JNode.Missing;
        AddStat("Level", ciudad["level"].IsPresent ? ciudad["level"].AsString : "");
        foreach (var (clave, valor) in ciudad["resources"]) AddStat(clave, valor.AsString);
    }

    void AddStat(string name, string value)
    {
        if (elementPrefab == null || listParent == null) return;
        elementPrefab.SetDetails(name, value);
        var fila = Instantiate(elementPrefab.SceneObject, listParent, true);
        // A row shows the stat's own key and value, never a caption to translate, whenever it lands.
        foreach (var t in fila.GetComponentsInChildren<Engine.UI.Text>(true)) XOL.UI.ZeqTraducirTextos.Dejar(t);
        fila.SetActive(true);
    }

    public void Onclick_Back() => Destroy(SceneObject);
}
