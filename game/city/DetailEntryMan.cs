/*
 * Builds the rows of the level table whenever its node is enabled, from index, typeOfBuilding and
 * nivelObjetivo, which must be set beforehand. OnEnable clears the old rows and picks a source by
 * building kind; Fila makes each row from a template or in code, Resaltar marks the current level
 * and Alta makes room for long text. Banks wait for a server reply in a routine. The other kinds
 * are checked one frame later, and a table left without rows is hidden.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.Database;
using XOL.Network;
using XOL.UI;
using Color = Engine.Color;

namespace XOL.Buildings;

/// <summary>
/// The detail panel's level table, built each time its node is shown: the shipped statistics for the main
/// hall, the satellite tower and the farms, the server's figures for the banks, one description row for
/// the rest.
/// </summary>
public sealed class DetailEntryMan : Component
{
    public const string RpcDetalles = "building_details";

    /// <summary>
    /// Picks the row template in entryPrefab. Farm rows carry four values and need a template with
    /// four cells, which PanelesDeCiudad puts at position 2.
    /// </summary>
    public int index;
    public SceneObject[] entryPrefab = [];
    public int typeOfBuilding;
    /// <summary>
    /// 0 means unknown: the palace and the satellite tower then use the main-hall level, the banks
    /// the level in the reply, and a description row shows 1.
    /// </summary>
    public int nivelObjetivo;
    public SceneObject? instanceObj;

    /// <summary>
    /// The same dark tint that PanelesDeCiudad gives its row templates.
    /// </summary>
    static readonly Color ColorFila = new(0.06f, 0.12f, 0.22f, 0.92f);

    BuildingType Tipo => (BuildingType)typeOfBuilding;

    /// <summary>True for the kinds that have a table of their own.</summary>
    public static bool TieneTabla(int tipo) => tipo is 0 or 1 or 5 or 7 or 11 or 12 or 13 or 16 or 23;

    protected override void OnEnable()
    {
        // Copied to a list first, because SetParent changes Children during the loop.
        foreach (var hijo in Transform.Children.ToList())
        {
            // Detached so that the old row leaves the child count at once, whenever Destroy takes
            // effect; RevisarVacia relies on that count.
            hijo.SetParent(null, false);
            EngineObject.Destroy(hijo.SceneObject);
        }
        var db = DatabaseManager.instance;
        switch (Tipo)
        {
            case BuildingType.CelestialPalace:
                if (db == null) break;
                for (int i = 0; i < db.mainhallDetailList.Count; i++)
                {
                    var r = db.mainhallDetailList[i];
                    var fila = Fila(N(r.Level), N(r.SpeedBoost), N(r.BattlePower));
                    // Matched by position, not by r.Level: the list has to run from level 1
                    // upwards without gaps. For level 4 the row at i = 3 is marked.
                    if (i + 1 == NivelPalacio()) Resaltar(fila);
                }
                break;
            case BuildingType.ResourcesBank or BuildingType.FinanceBank:
                StartRoutine(Banco());
                break;
            case BuildingType.SatelliteTower:
                // The built-in five rows stand in when the database is absent or its list is
                // empty.
                var filas = db?.satteliteDetailList is { Count: > 0 } lista ? lista : Satelite();
                int objetivo = nivelObjetivo > 0 ? nivelObjetivo : BuildingLevelData.mh_Level;
                foreach (var r in filas)
                {
                    var fila = Fila(N(r.level), r.scoutEffect, N(r.BattlePower));
                    if (r.level == objetivo) Resaltar(fila);
                }
                break;
            case BuildingType.StellarGranary:
                // Without a database there are no rows, and RevisarVacia hides the table.
                foreach (var r in db?.farmDetailList ?? []) Fila(N(r.Level), N(r.FoodOutput), N(r.FoodCapacity), N(r.BattlePower));
                break;
            case BuildingType.MetalDepot:
                foreach (var r in db?.steelDetailList ?? []) Fila(N(r.Level), N(r.SteelOutput), N(r.SteelCapacity), N(r.BattlePower));
                break;
            case BuildingType.LiquidOxygenRefinery:
                foreach (var r in db?.oilDetailList ?? []) Fila(N(r.Level), N(r.OilOutput), N(r.OilCapacity), N(r.BattlePower));
                break;
            default:
                // A kind that TieneTabla lists but no case above handles gets no description row,
                // so its table ends up hidden.
                if (TieneTabla(typeOfBuilding)) break;
                var clave = "city.building.desc." + Tipo;
                var desc = Loc.T(clave);
                // A text that still contains its own key counts as missing.
                if (string.IsNullOrEmpty(desc) || desc.Contains(clave, StringComparison.Ordinal)) desc = "—";
                Alta(Fila(N(Math.Max(1, nivelObjetivo)), desc, "—"));
                break;
        }
        // Bank rows arrive with the reply, perhaps many frames later; the check would find the
        // table empty and hide it too early.
        if (Tipo is not (BuildingType.ResourcesBank or BuildingType.FinanceBank)) StartRoutine(RevisarVacia());
    }

    /// <summary>The main hall's highlighted row: the building's own level when known, else the main-hall counter.</summary>
    int NivelPalacio() => nivelObjetivo > 0 ? nivelObjetivo : BuildingLevelData.mh_Level;

    static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    static List<SatteliteDetails> Satelite() =>
    [
        new(1, Loc.T("satellite.effect.1"), 7),
        new(2, Loc.T("satellite.effect.2"), 19),
        new(3, Loc.T("satellite.effect.3"), 38),
        new(4, Loc.T("satellite.effect.4"), 72),
        new(5, Loc.T("satellite.effect.5"), 133),
    ];

    IEnumerator Banco()
    {
        var nombre = Tipo.ToString();
        // The request names the kind by its enum name, so renaming a bank's enum member changes
        // what the server receives.
        var peticion = ServerCall.Start(RpcDetalles, Json.Object().Add("type", nombre).ToJson(), Envelope.Body, cuerpo => cuerpo,
            OnFailure.Handle("ZEQ-DETALLE: ", f =>
            {
                if (f.Fault == CallFault.Transport) Log.Warning("ZEQ-DETALLE: " + RpcDetalles + " falló para " + nombre + ": " + f.Message);
            }));
        yield return peticion;
        // The panel may have been closed or destroyed during the wait; the reply is then dropped.
        // A failed call adds no row either.
        if (this == null || !SceneObject.ActiveInHierarchy || !peticion.Ok) yield break;
        var cuerpo = peticion.Value;
        // The building's own level wins over the one in the reply.
        int objetivo = nivelObjetivo > 0 ? nivelObjetivo : ReplyReader.Int(cuerpo["Level"]);
        var filas = cuerpo["Rows"];
        if (filas.IsArray && filas.Count > 0)
        {
            foreach (var r in filas.Items)
            {
                if (r.IsNull || r.IsMissing) continue;
                int nivel = ReplyReader.Int(r["Level"]);
                // Made tall because the amounts can take two lines.
                var fila = Alta(Fila(N(nivel), Capacidades(r["Values"]), Corto(ReplyReader.Int(r["Total"]))));
                if (nivel == objetivo) Resaltar(fila);
            }
        }
        else Fila(N(objetivo), Loc.T("bank.no_effect"), "—");
    }

    IEnumerator RevisarVacia()
    {
        // Gives the rows one frame to appear before they are counted.
        yield return null;
        if (Transform.ChildCount > 0) yield break;
        // Stops at the direct child of the panel, the node DetailCanvas.RaizDeTabla finds, so
        // header and list disappear together. SetDetails switches it on again.
        for (var t = Transform; t != null; t = t.Parent)
            if (t.Parent != null && t.Parent.SceneObject.GetComponent<DetailCanvas>() != null)
            {
                t.SceneObject.SetActive(false);
                break;
            }
    }

    /// <summary>A resource amount's label and short number, two to a line.</summary>
    public static string Capacidades(JNode valores)
    {
        if (!valores.IsObject || valores.Count == 0) return "—";
        var partes = new List<string>();
        foreach (var (clave, cantidad) in valores)
        {
            var etiqueta = Loc.T("res." + clave);
            // An amount without a translated label is shown under its raw key.
            if (string.IsNullOrEmpty(etiqueta) || etiqueta.Contains("res." + clave, StringComparison.Ordinal)) etiqueta = clave;
            partes.Add(etiqueta + " " + Corto(ReplyReader.Int(cantidad)));
        }
        var texto = string.Join(" · ", partes.Take(2));
        // Everything after the first two shares the second line: five amounts give two and then
        // three.
        if (partes.Count > 2) texto += "\n" + string.Join(" · ", partes.Skip(2));
        return texto;
    }

    /// <summary>1.5K, 2.5M; below a thousand the whole number.</summary>
    public static string Corto(long v) =>
        v > 999999 ? (v / 1000000.0).ToString("0.0", Device.Culture) + "M"
        : v >= 1000 ? (v / 1000.0).ToString("0.0", Device.Culture) + "K"
        : v.ToString(CultureInfo.InvariantCulture);

    SceneObject Fila(params string[] celdas)
    {
        // An index outside the array or an empty slot falls back to the row built in code, which
        // has three cells.
        var fila = index >= 0 && index < entryPrefab.Length && entryPrefab[index] != null
            ? EngineObject.Instantiate(entryPrefab[index], Transform, false)
            : FilaDetalle(Transform);
        fila.SetActive(true);
        // Values go into the children by position, up to the shorter of the two counts: four
        // values in a three-cell row lose the last. A child without a Text is passed over, and its
        // value is not shown.
        for (int i = 0; i < celdas.Length && i < fila.Transform.ChildCount; i++)
            if (fila.Transform.GetChild(i).SceneObject.GetComponent<Text>() is { } t)
            {
                t.RichText = false;
                t.Value = celdas[i];
            }
        // Holds the latest row only.
        instanceObj = fila;
        return fila;
    }

    /// <summary>The row built in code when the table has no template: three cells on a dark strip.</summary>
    static SceneObject FilaDetalle(Transform padre)
    {
        var o = SceneObject.Create("FilaDetalle", padre, typeof(RectTransform), typeof(Image), typeof(HorizontalLayoutGroup), typeof(LayoutElement));
        o.GetComponent<Image>()!.Color = ColorFila;
        var h = o.GetComponent<HorizontalLayoutGroup>()!;
        // The group sizes the cells itself and stretches them over the strip, so they need no
        // anchors.
        h.ChildControlWidth = h.ChildControlHeight = h.ChildForceExpandWidth = h.ChildForceExpandHeight = true;
        h.Spacing = 8;
        h.Padding = new Padding(10, 10, 4, 4);
        var le = o.GetComponent<LayoutElement>()!;
        le.MinHeight = le.PreferredHeight = 46;
        var fuente = Resources.Load<CharacterVisuals>("CharacterVisuals")?.font;
        for (int i = 0; i < 3; i++)
        {
            var c = SceneObject.Create("Columna" + i, o.Transform, typeof(RectTransform), typeof(Text));
            var t = c.GetComponent<Text>()!;
            t.FontSize = 22;
            t.AutoSize = true;
            t.MinSize = 11;
            t.MaxSize = 22;
            t.Color = Color.White;
            t.RichText = false;
            t.RaycastTarget = false;
            t.Alignment = i == 0 ? TextAlignment.MiddleCenter : TextAlignment.MiddleLeft;
            if (fuente != null) t.Font = fuente;
        }
        return o;
    }

    /// <summary>
    /// White removes the dark tint; a row without an Image is left unmarked.
    /// </summary>
    static void Resaltar(SceneObject fila)
    {
        if (fila.GetComponent<Image>() is { } img) img.Color = Color.White;
    }

    /// <summary>A tall row: 100 high, its second cell sized between 10 and 20.</summary>
    static SceneObject Alta(SceneObject fila)
    {
        if (fila.Transform is RectTransform rt) rt.SizeDelta = new Vector2(rt.SizeDelta.X, 100);
        // The list's layout reads its heights from this component, so it is added when the
        // template lacks one; the size set above does not reach the layout that way.
        var le = fila.GetComponent<LayoutElement>() ?? fila.AddComponent<LayoutElement>();
        le.MinHeight = le.PreferredHeight = 100;
        // The second cell holds the long text, either the description or the bank's amounts.
        if (fila.Transform.ChildCount >= 2 && fila.Transform.GetChild(1).SceneObject.GetComponent<Text>() is { } t)
        {
            t.AutoSize = true;
            t.MinSize = 10;
            // Up to the size a phone reads where the tall row has the room; a long text still shrinks to fit.
            t.MaxSize = UiPiezas.TamanoLegible;
        }
        return fila;
    }
}
