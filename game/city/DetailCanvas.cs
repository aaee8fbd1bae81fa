/*
 * Fills the detail panel of one building and cleans it up when it closes. SetDetails takes the
 * photo, looks up the texts and hands the table its kind, row template and level; it has to run
 * before the panel is switched on, because OnEnable writes out the stored title and info and
 * DetailEntryMan builds its rows in its own OnEnable. Header labels are retitled for each kind,
 * and the build-effect box is hidden while there are no lines for it. OnDisable removes the lines
 * that OnEnable added.
 */
using Engine;
using Engine.UI;
using XOL.Core;
using XOL.UI;

namespace XOL.Buildings;

/// <summary>The building detail panel: name, description, the building's photo and its level table.</summary>
public sealed class DetailCanvas : Component
{
    public Text[] titleTxt = [];
    public Text[] overviewTxt = [];
    public Transform? itemTextParent;
    public Image? buildingImg;
    public string title = "";
    public string info = "";
    public SceneObject? infoPrefab;
    /// <summary>
    /// SetDetails empties this list, so a panel filled that way takes the no-lines branch in
    /// OnEnable.
    /// </summary>
    public List<string> elementDesc = [];
    public List<SceneObject> addedInfoPrefab = [];
    public DetailEntryMan? detailEntry;

    static readonly string[] Nivel = ["Level", "Nivel", "Nivel:"];
    static readonly string[] Recolectar = ["Gather", "Recolectar"];
    static readonly string[] Potencia = ["Battle Power", "Potencia de combate"];

    /// <summary>Prepares the panel for a building kind: photo, texts, table; the text and lines passed in are not used.</summary>
    public void SetDetails(BuildingType tipo, string texto, List<string> lineas, int indice, Transform modelo)
    {
        var foto = BuildingSnapshot.Capture(modelo?.SceneObject, 800, 450);
        if (foto != null && buildingImg != null) buildingImg.Sprite = foto;
        else if (foto == null)
            Log.Warning(string.Format("DetailCanvas: BuildingSnapshot.Capture devolvió null para {0}. Se mantiene la imagen original.", tipo));
        title = UpgradeBuildingUI.NombreDe(tipo.ToString());
        info = UpgradeBuildingUI.DescripcionDe(tipo.ToString());
        elementDesc = [];
        if (detailEntry == null) return;
        // The table reads these three in its OnEnable, so they are set before the SetActive call
        // below, which can trigger it when the panel is already showing.
        detailEntry.index = indice;
        detailEntry.typeOfBuilding = (int)tipo;
        // With no Building at or above the model the level is 0, which the table takes as unknown.
        detailEntry.nivelObjetivo = modelo?.SceneObject.GetComponentInParent<Building>()?.level ?? 0;
        var raiz = RaizDeTabla();
        if (raiz == null) return;
        // DetailEntryMan.RevisarVacia switches this same node off when a kind yields no rows, so
        // it is switched on again for the next building.
        raiz.SetActive(true);
        foreach (var scroll in raiz.GetComponentsInChildren<ScrollRect>(true)) scroll.VerticalNormalizedPosition = 1f;
        Reetiquetar(raiz, tipo);
        foreach (var t in GetComponentsInChildren<Text>(true))
        {
            var bajo = t.Value.ToLowerInvariant();
            if (bajo.Contains("dummy")) t.SceneObject.SetActive(false);
            else if (bajo.Contains("build effect")) OcultarCaja(t, avisar: true);
        }
    }

    /// <summary>The table's root: the ancestor of the table node that is a direct child of the panel.</summary>
    SceneObject? RaizDeTabla()
    {
        // Climbs from the list's content node. In the panel made by PanelesDeCiudad it passes the
        // scroll view and ends at "Table", so the header is covered as well as the rows.
        for (var t = detailEntry?.Transform; t != null; t = t.Parent)
            if (t.Parent == Transform) return t.SceneObject;
        return null;
    }

    // Each header label's own text, taken the first time it is relabelled: the next building is matched on it,
    // not on the previous building's headers.
    readonly Dictionary<Text, string> cabeceras = [];

    void Reetiquetar(SceneObject raiz, BuildingType tipo)
    {
        // Gives the second and third column titles; the first is the level for every kind.
        var (recolectar, potencia) = tipo switch
        {
            BuildingType.ResourcesBank => (Loc.T("bank.capacity"), Loc.T("bank.total")),
            BuildingType.FinanceBank => (Loc.T("bank.status"), "—"),
            BuildingType.SatelliteTower => (Loc.T("satellite.column.alert"), Loc.T("ui.battle_power")),
            _ => (Loc.T("detail.detail"), "—"),
        };
        var nivel = Grupo(Nivel);
        var recoger = Grupo(Recolectar);
        var poder = Grupo(Potencia);
        foreach (var t in raiz.GetComponentsInChildren<Text>(true))
        {
            if (!cabeceras.TryGetValue(t, out var propio)) cabeceras[t] = propio = t.Value;
            var v = propio.Trim();
            // The label's first text decides its column, and a text in none of the three groups
            // stays as it is.
            if (nivel.Contains(v)) t.Value = Loc.T("satellite.column.level");
            else if (recoger.Contains(v)) t.Value = recolectar;
            else if (poder.Contains(v)) t.Value = potencia;
        }
    }

    /// <summary>A header group with what the label translator has already made of its English words.</summary>
    static HashSet<string> Grupo(string[] palabras)
    {
        // The translator may have replaced the English word before this panel first read the
        // label, so both forms must match. The set is rebuilt on each call and follows the texts
        // Loc.T gives at that moment.
        var grupo = new HashSet<string>(palabras, StringComparer.Ordinal);
        foreach (var p in palabras)
            if (ZeqTraducirTextos.EXACTOS.TryGetValue(p, out var clave) && Loc.T(clave) is { Length: > 0 } texto && !texto.StartsWith('['))
                grupo.Add(texto);
        return grupo;
    }

    /// <summary>Hides the box a "build effect" text sits in: its nearest ancestor with an image, else the text.</summary>
    void OcultarCaja(Text t, bool avisar)
    {
        // The climb stops below the panel, whose root has an Image of its own: reaching it would
        // hide the whole panel.
        for (var p = t.Transform.Parent; p != null && p != Transform; p = p.Parent)
            if (p.SceneObject.GetComponent<Image>() != null)
            {
                p.SceneObject.SetActive(false);
                return;
            }
        if (avisar) Log.Info("DetailCanvas: no se encontró ancestro con Image para 'Build Effect'; se apaga el texto.");
        t.SceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        foreach (var t in titleTxt) if (t != null) t.Value = title;
        foreach (var t in overviewTxt) if (t != null) t.Value = info;
        if (elementDesc.Count == 0)
        {
            OcultarCajaDeEfectos();
            foreach (var t in GetComponentsInChildren<Text>(true))
            {
                var bajo = t.Value.ToLowerInvariant();
                // The Spanish phrase is cut before its last letters, so it matches with or without
                // the accent.
                if (bajo.Contains("build effect") || bajo.Contains("efecto de construcci")) t.SceneObject.SetActive(false);
            }
        }
        Lineas(elementDesc, infoPrefab, itemTextParent, addedInfoPrefab);
    }

    /// <summary>
    /// Climbs from the lines' container to the nearest node with an Image, as from "Items" to
    /// "EffectBox", and hides it.
    /// </summary>
    void OcultarCajaDeEfectos()
    {
        if (itemTextParent == null) return;
        for (var p = itemTextParent; p != null && p != Transform; p = p.Parent)
        {
            // Checked before the Image test: a node that also holds the description must stay
            // visible, so only the lines' container is hidden then.
            if (overviewTxt.Any(o => o != null && EsBajo(o.Transform, p))) break;
            if (p.SceneObject.GetComponent<Image>() != null)
            {
                p.SceneObject.SetActive(false);
                return;
            }
        }
        itemTextParent.SceneObject.SetActive(false);
    }

    /// <summary>
    /// A node counts as being under itself.
    /// </summary>
    static bool EsBajo(Transform t, Transform ancestro)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == ancestro) return true;
        return false;
    }

    /// <summary>
    /// Without this, the next OnEnable would add its lines below the old ones.
    /// </summary>
    protected override void OnDisable() => BorrarLineas(addedInfoPrefab);

    public void Onclick_BackBtn()
    {
        UpgradeBuildingUI.VolverAlEdificio();
        SceneObject.SetActive(false);
    }

    /// <summary>One copy of the line template per text, under the lines' container.</summary>
    internal static void Lineas(List<string>? textos, SceneObject? plantilla, Transform? padre, List<SceneObject> hechas)
    {
        if (textos == null || plantilla == null || padre == null) return;
        foreach (var texto in textos)
        {
            var linea = EngineObject.Instantiate(plantilla, padre, false);
            if (linea.GetComponentsInChildren<Text>(true).FirstOrDefault() is { } t)
            {
                // Markup in the text is shown as plain characters.
                t.RichText = false;
                t.Value = texto;
            }
            // The template is kept switched off, so the copy has to be switched on.
            linea.SetActive(true);
            hechas.Add(linea);
        }
    }

    internal static void BorrarLineas(List<SceneObject> hechas)
    {
        foreach (var l in hechas) if (l != null) EngineObject.Destroy(l);
        // The list is reused by the next Lineas call and must not keep references to destroyed
        // lines.
        hechas.Clear();
    }
}
