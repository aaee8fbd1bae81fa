using System.Numerics;
using System.Text;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.Network;

namespace XOL.UI;

/// <summary>
/// The builders chip under the header: busy builders / all builders, reddish once none is free. A tap opens a
/// bubble that lists the running building upgrades with their time left, as they stood at that moment; a tap on
/// the chip or on the bubble closes it.
/// </summary>
public sealed class ZeqHudObreros : Component
{
    const string Tag = "ZEQ-UI-APAR: ";
    const string Pieza = "Popup002_Blue_Opaque";

    public const float AnchoChip = 150;
    public const float AltoChip = 56;
    public const float MargenIzq = 20;
    public const float BajoBarra = 244;

    /// <summary>The colour of the count while every builder is busy.</summary>
    public static readonly Color ColorLleno = new(1f, 0.55f, 0.5f, 1f);

    /// <summary>The names the bubble gives the building types; the same Spanish names in every language.</summary>
    public static readonly IReadOnlyDictionary<string, string> NombresInternos = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["CelestialPalace"] = "Palacio",
        ["StellarGranary"] = "Granero estelar",
        ["MetalDepot"] = "Depósito de metal",
        ["FuelPump"] = "Bomba de combustible",
        ["AlloyForge"] = "Forja de aleación",
        ["CrystalFarm"] = "Granja de cristales",
        ["Camp"] = "Campamento",
        ["Hospital"] = "Hospital",
        ["Lab"] = "Laboratorio",
        ["CosmicWalls"] = "Murallas cósmicas",
        ["ResourceBank"] = "Banco de recursos",
        ["SatelliteTower"] = "Torre de satélites",
        ["GalacticConsulate"] = "Consulado galáctico",
    };

    public RectTransform? chip;
    public Engine.UI.Text? texto;
    public Image? icono;

    /// <summary>The open bubble, or none.</summary>
    public SceneObject? burbuja;

    public int ultimoOcupados = -1;
    public int ultimoTotales = -1;
    public Canvas? canvas;

    protected override void Start()
    {
        canvas = GetComponentInParent<Canvas>();
        CrearChip();
    }

    protected override void Update() => Refrescar();

    /// <summary>The name shown for a building type: the table's, else the type itself ("" for none).</summary>
    public static string NombreMostrado(string? tipo)
    {
        if (string.IsNullOrEmpty(tipo)) return "";
        return NombresInternos.TryGetValue(tipo, out var nombre) ? nombre : tipo;
    }

    /// <summary>"59s", "1m 1s", "1h 0m".</summary>
    public static string FormatearTiempo(long segundos)
    {
        if (segundos < 60) return segundos + "s";
        if (segundos < 3600) return segundos / 60 + "m " + segundos % 60 + "s";
        return segundos / 3600 + "h " + segundos % 3600 / 60 + "m";
    }

    /// <summary>All builders of the player state: its "BuilderSlots" when above 0, else 1.</summary>
    static int Totales(JNode? doc)
    {
        int slots = doc == null ? 0 : doc["BuilderSlots"].AsInt;
        return slots > 0 ? slots : 1;
    }

    static JNode Obras(JNode? doc) => doc == null ? JNode.Missing : doc["city"]["upgrades"];

    static int Ocupados(JNode? doc)
    {
        var obras = Obras(doc);
        return obras.IsArray ? obras.Count : 0;
    }

    void CrearChip()
    {
        var padre = canvas != null ? canvas.Transform : Transform;
        var o = SceneObject.Create("ChipObreros", padre, typeof(RectTransform), typeof(Image), typeof(Button));
        chip = (RectTransform)o.Transform;
        chip.AnchorMin = chip.AnchorMax = chip.Pivot = new Vector2(0, 1);
        chip.SizeDelta = new Vector2(AnchoChip, AltoChip);
        chip.AnchoredPosition = new Vector2(MargenIzq, -BajoBarra);
        var fondo = o.GetComponent<Image>()!;
        if (!ZeqKitV3.Vestir(fondo, Pieza)) fondo.Color = new Color(0f, 0f, 0f, 0.55f);
        fondo.RaycastTarget = true;
        o.GetComponent<Button>()!.OnClick.AddListener(MostrarBurbuja);

        var io = SceneObject.Create("Icono", chip, typeof(RectTransform), typeof(Image));
        var irt = (RectTransform)io.Transform;
        irt.AnchorMin = irt.AnchorMax = irt.Pivot = new Vector2(0, 0.5f);
        irt.SizeDelta = new Vector2(40, 40);
        irt.AnchoredPosition = new Vector2(10, 0);
        icono = io.GetComponent<Image>()!;
        icono.RaycastTarget = false;
        var sprite = ZeqIcons.Get("action_upgrade");
        if (sprite != null)
        {
            icono.Sprite = sprite;
            icono.PreserveAspect = true;
        }
        else icono.Color = new Color(1f, 0.84f, 0.1f, 1f);

        var to = SceneObject.Create("Texto", chip, typeof(RectTransform), typeof(Engine.UI.Text));
        ((RectTransform)to.Transform).Stretch(left: 58, bottom: 2, right: 10, top: 2);
        texto = to.GetComponent<Engine.UI.Text>()!;
        texto.Font = ZeqKitV3.Fuente();
        texto.FontSize = 28;
        texto.Alignment = TextAlignment.MiddleLeft;
        texto.Color = Color.White;
        texto.AutoSize = true;
        texto.MinSize = 14;
        texto.MaxSize = 32;
        texto.RaycastTarget = false;

        Log.Info(Tag + "chip de obreros creado en la cabecera");
    }

    /// <summary>Repaints the count when busy or all builders changed since the last repaint.</summary>
    void Refrescar()
    {
        if (texto == null) return;
        var doc = NakamaConnection.PlayerState;
        int totales = Totales(doc);
        int ocupados = Ocupados(doc);
        if (ocupados == ultimoOcupados && totales == ultimoTotales) return;
        ultimoOcupados = ocupados;
        ultimoTotales = totales;
        texto.Value = ocupados + "/" + totales;
        texto.Color = ocupados < totales ? Color.White : ColorLleno;
        Log.Info(Tag + "obreros " + ocupados + "/" + totales);
    }

    /// <summary>Opens the bubble of running upgrades, or closes it when it is open.</summary>
    public void MostrarBurbuja()
    {
        if (burbuja != null)
        {
            CerrarBurbuja();
            return;
        }

        var padre = canvas != null ? canvas.Transform : Transform;
        var o = SceneObject.Create("BurbujaObreros", padre, typeof(RectTransform), typeof(Image), typeof(Button));
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(500, 240);
        rt.AnchoredPosition = new Vector2(20, -310);
        var fondo = o.GetComponent<Image>()!;
        if (!ZeqKitV3.Vestir(fondo, Pieza)) fondo.Color = new Color(0f, 0f, 0f, 0.85f);
        fondo.RaycastTarget = true;
        o.GetComponent<Button>()!.OnClick.AddListener(CerrarBurbuja);

        // Building types come from the server: shown as written, never as markup.
        var to = UiPiezas.Texto(o.Transform, "Texto", TextoBurbuja(NakamaConnection.PlayerState, Time.UtcNowMs), new TextStyle(24, Color.White, TextAlignment.TopLeft)).SceneObject;
        ((RectTransform)to.Transform).Stretch(left: 16, bottom: 12, right: 16, top: 12);
        to.GetComponent<Engine.UI.Text>()!.Font = ZeqKitV3.Fuente();
        burbuja = o;
    }

    void CerrarBurbuja()
    {
        if (burbuja == null) return;
        SceneObject.Destroy(burbuja);
        burbuja = null;
    }

    /// <summary>
    /// One line per running upgrade in document order ("Palacio Nv. 3 (5m 0s)"), then an empty line and the free
    /// builders; "all free" without a running upgrade. <paramref name="ahoraMs"/> is the UTC now in Unix milliseconds.
    /// </summary>
    public static string TextoBurbuja(JNode? doc, long ahoraMs)
    {
        var obras = Obras(doc);
        if (!obras.IsArray || obras.Count == 0) return Loc.T("ui.builders_all_free");
        var sb = new StringBuilder();
        foreach (var obra in obras.Items)
        {
            var tipo = obra["buildingType"];
            long restante = Math.Max(0, (obra["endsAt"].AsLong - ahoraMs) / 1000);
            sb.Append(NombreMostrado(tipo.IsPresent ? tipo.AsString : null))
              .Append(" Nv. ").Append(obra["targetLevel"].AsInt)
              .Append(" (").Append(FormatearTiempo(restante)).Append(")\n");
        }
        int slots = doc == null ? 0 : doc["BuilderSlots"].AsInt;
        int totales = slots >= 2 ? slots : 1;
        sb.Append('\n').Append(Loc.T("ui.builders_free_count", Math.Max(0, totales - obras.Count)));
        return sb.ToString();
    }
}
