/*
 * Shows a read-only summary of the player's city in a card on a full-screen panel. Opening goes
 * through KeptScreen, which gets the object from Create; Create calls Build for the fixed frame,
 * and Opened then calls Refresh, which empties the card and fills it again. Refresh reads
 * NakamaConnection.PlayerState and falls back on PlayerData and ResourcesData where the state has
 * no value. It needs the card that Build stores in _cuerpo, and LateUpdate later finds the rows by
 * the names AnadirFila gave them.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL;
using XOL.Core;
using XOL.Network;
using XOL.UI;
using Color = Engine.Color;

/// <summary>
/// The city information overlay: level, battle power, the six resources and the city's look, read from the
/// player state already on the device. Built on first use, hidden when closed, refreshed on every opening.
/// </summary>
public sealed class CityInfoScreen : KeptScreen<CityInfoScreen>
{
    public const int Orden = 31000;
    /// <summary>
    /// Each key serves as the state's resource key, the ResourcesData key, the "res." language key
    /// and the icon name, so all four must agree. The order here is the order of the rows.
    /// </summary>
    public static readonly string[] Recursos = ["food", "metal", "fuel", "alloy", "diamonds", "energy"];
    /// <summary>
    /// Two rows of five, the grid that Aspecto lays out.
    /// </summary>
    const int MaxPiezas = 10;

    /// <summary>
    /// Translated anew on each read, so a language change shows at the next refresh; the indexes
    /// match Recursos.
    /// </summary>
    public static string[] RecursosEtiqueta => Recursos.Select(k => Loc.T("res." + k)).ToArray();

    /// <summary>
    /// Stays null when the asset can't be loaded, so each use has a plain-colour or other fallback.
    /// </summary>
    CharacterVisuals? visuals;
    /// <summary>
    /// The card that holds what Refresh creates. Refresh and LateUpdate do nothing while it is
    /// null.
    /// </summary>
    SceneObject? _cuerpo;

    /// <summary>Builds the overlay when needed, shows it on top and refreshes it.</summary>
    public static void Open() => OpenScreen(Create, whileOpen: WhileOpen.Reopen);

    static CityInfoScreen Create()
    {
        var o = UiPiezas.Lienzo(new SceneObject("CityInfoScreen"), Orden, new Vector2(1080, 1920), 0f);
        var screen = o.AddComponent<CityInfoScreen>();
        screen.Build();
        return screen;
    }

    protected override void Opened()
    {
        Transform.SetAsLastSibling();
        Refresh();
    }

    /// <summary>Hides the overlay; its content stays for the next opening.</summary>
    public static void CloseStatic() => HideScreen();

    /// <summary>The kept object, or none before the first opening and after its scene went.</summary>
    static SceneObject? _root => instance?.SceneObject;

    /// <summary>
    /// Places a node by fractions of its parent, measured from the bottom left, with zero offsets
    /// so that it fills exactly that area. The header, with y from 0.93 to 1, takes the top 7% of
    /// the panel at any screen size.
    /// </summary>
    static RectTransform Nodo(string nombre, Transform padre, float x0, float y0, float x1, float y1, params Type[] tipos)
    {
        var o = SceneObject.Create(nombre, padre, [typeof(RectTransform), .. tipos]);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = new Vector2(x0, y0);
        rt.AnchorMax = new Vector2(x1, y1);
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        return rt;
    }

    /// <summary>
    /// Takes both x limits and then both y limits, unlike Nodo, which takes the lower corner and
    /// then the upper one; swapping the orders misplaces the element without an error.
    /// </summary>
    static void Anclar(SceneObject? obj, float xMin, float xMax, float yMin, float yMax)
    {
        if (obj?.Transform is not RectTransform rt) return;
        rt.AnchorMin = new Vector2(xMin, yMin);
        rt.AnchorMax = new Vector2(xMax, yMax);
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
    }

    /// <summary>The screen's texts: one line each, shown as written.</summary>
    static readonly TextStyle Linea = new(0, Color.White) { Wrap = false };

    /// <summary>
    /// Dresses the frame in two passes: first from CharacterVisuals, then from the ZeqKitV3 art,
    /// which overrides the first where it is present. Nothing here depends on player data, so it
    /// isn't repeated on later openings.
    /// </summary>
    void Build()
    {
        visuals = Resources.Load<CharacterVisuals>("CharacterVisuals");
        var fuente = visuals?.font;
        var panel = Nodo("RootPanel", Transform, 0, 0, 1, 1, typeof(Image));
        var fondo = panel.SceneObject.GetComponent<Image>()!;
        fondo.Color = new Color(0.02f, 0.02f, 0.06f, 1f);
        fondo.RaycastTarget = true;
        if (visuals?.background != null) fondo.Sprite = visuals.background;
        var cabecera = Nodo("Header", panel, 0, 0.93f, 1, 1, typeof(Image));
        var imgCabecera = cabecera.SceneObject.GetComponent<Image>()!;
        imgCabecera.Color = new Color(0.04f, 0.12f, 0.22f, 1f);
        if (visuals?.header != null)
        {
            imgCabecera.Sprite = visuals.header;
            imgCabecera.Color = visuals.headerTint;
        }
        var titulo = UiPiezas.Texto(cabecera, "Title", Loc.T("ui.city_info").ToUpperInvariant(), Linea.Sized(40, Color.White, TextAlignment.MiddleCenter));
        titulo.AutoSize = true;
        titulo.WordWrap = true;
        Anclar(titulo.SceneObject, 0.11f, 0.89f, 0.1f, 0.9f);
        Image? volver = null;
        // The button exists only when CharacterVisuals has its sprite; the kit pass below can
        // change its look but doesn't create it.
        if (visuals?.back != null)
        {
            var b = Nodo("Back", cabecera, 0.015f, 0.2f, 0.09f, 0.8f, typeof(Image), typeof(Button));
            volver = b.SceneObject.GetComponent<Image>()!;
            volver.Sprite = visuals.back;
            volver.PreserveAspect = true;
            volver.Color = new Color(0, 1, 1, 1);
            volver.RaycastTarget = true;
            b.SceneObject.GetComponent<Button>()!.OnClick.AddListener(CloseStatic);
        }
        var tarjeta = Nodo("Card", panel, 0.05f, 0.08f, 0.95f, 0.9f, typeof(Image));
        var imgTarjeta = tarjeta.SceneObject.GetComponent<Image>()!;
        imgTarjeta.Color = new Color(0.05f, 0.1f, 0.18f, 0.96f);
        if (visuals?.cardPopup004 != null)
        {
            imgTarjeta.Sprite = visuals.cardPopup004;
            imgTarjeta.Type = ImageType.Sliced;
        }
        _cuerpo = tarjeta.SceneObject;

        // This one piece decides whether the kit's look is applied at all. Without it the colours,
        // sprites and font of the first pass stay.
        if (ZeqKitV3.Pieza("fondo_puente") is { } puente)
        {
            fondo.Sprite = puente;
            fondo.Type = ImageType.Simple;
            fondo.Color = Color.White;
            // The sprite is cleared so that the header becomes a flat, translucent strip with the
            // bridge background showing through.
            imgCabecera.Sprite = null;
            imgCabecera.Color = new Color(0.01f, 0.03f, 0.07f, 0.6f);
            if (ZeqKitV3.Vestir(imgTarjeta, "panel")) imgTarjeta.PixelsPerUnitMultiplier = 1.6f;
            if (volver != null && ZeqKitV3.Pieza("volver") is { } v)
            {
                volver.Sprite = v;
                volver.Color = Color.White;
                volver.PreserveAspect = true;
            }
            fuente = ZeqKitV3.Fuente() ?? fuente;
        }
        // Comes last because the title must already exist to receive the font. The card's texts
        // are created later, so Refresh applies the font to them itself.
        if (fuente != null) ZeqUiKit.ApplyFont(Transform, fuente);
        else Log.Warning("ZEQ-CityInfo: no se encontró Oxanium en CharacterVisuals; se usa la fuente por defecto.");
    }

    void Refresh()
    {
        if (_cuerpo == null) return;
        // Loops over a copy, since detaching a child changes the list being read. Detaching before
        // Destroy takes the old rows out of the card at once, whenever the destruction itself
        // takes effect.
        foreach (var hijo in _cuerpo.Transform.Children.ToList())
        {
            hijo.SetParent(null, false);
            EngineObject.Destroy(hijo.SceneObject);
        }
        var doc = NakamaConnection.PlayerState;
        // With no state, Missing stands in for the city, so the lookups below need no null checks
        // and the level comes from PlayerData.
        var ciudad = doc?["city"] ?? JNode.Missing;
        int nivel = ciudad.IsObject ? ReplyReader.Int(ciudad["level"]) : PlayerData.userLevel;
        long poder = doc != null ? (long)doc["BattlePower"].AsDouble : PlayerData.battlePower;
        var recursos = ciudad.IsObject ? ciudad["resources"] : JNode.Missing;

        var titulo = UiPiezas.Texto(_cuerpo.Transform, "CardTitle", Loc.T("ui.city_level") + " " + nivel, Linea.Sized(34, new Color(1f, 0.76f, 0.3f, 1f), TextAlignment.MiddleCenter));
        Anclar(titulo.SceneObject, 0.02f, 0.98f, 0.935f, 0.995f);
        AnadirFila(Loc.T("ui.battle_power"), poder.ToString("N0", Device.Culture), "power", 0.845f);
        var etiquetas = RecursosEtiqueta;
        for (int i = 0; i < Recursos.Length; i++)
        {
            var clave = Recursos[i];
            var v = recursos[clave];
            // The fallback is decided for each resource: one that isn't a number in the state
            // takes its local count, while the others still use the state. Fractions are cut off,
            // not rounded.
            long valor = v.IsNumber ? (long)v.AsDouble : ResourcesData.Get(clave);
            // Rows step down by 0.094 and are 0.084 high, leaving a gap of 0.01. The first
            // resource starts at 0.751 and the sixth at 0.281, just above the city pieces, whose
            // top is 0.265.
            AnadirFila(etiquetas[i], valor.ToString("N0", Device.Culture), clave, 0.845f - 0.094f * (1 + i));
        }
        var look = doc?["look"] ?? JNode.Missing;
        if (look.IsArray && look.Count > 0) Aspecto(look);
        var pie = UiPiezas.Texto(_cuerpo.Transform, "Foot", Loc.T("ui.data_from_server"), Linea.Sized(18, new Color(0.6f, 0.68f, 0.8f, 1f), TextAlignment.MiddleCenter));
        Anclar(pie.SceneObject, 0.05f, 0.95f, 0.02f, 0.065f);
        if (ZeqKitV3.Fuente() is { } f) ZeqUiKit.ApplyFont(_cuerpo.Transform, f);
    }

    /// <summary>
    /// Goes through the list twice: first for the names, then for the pictures. A piece of tier 0
    /// is therefore named in the text but gets no picture, and an entry without a piece is left out
    /// of both.
    /// </summary>
    void Aspecto(JNode look)
    {
        var nombres = new List<string>();
        foreach (var e in look.Items)
        {
            var pieza = ReplyReader.Text(e["piece"]) ?? "";
            if (pieza.Length == 0) continue;
            var edificio = ReplyReader.Text(e["building"]) ?? "";
            var nombre = edificio.Length == 0 ? Loc.T("city.building.base") : Loc.T("city.building." + edificio);
            // A text that starts with '[' is taken as a missing translation, so an unknown
            // building gets the generic name instead of a raw key.
            if (nombre.StartsWith('[')) nombre = Loc.T("city.building.unknown");
            int tramo = ReplyReader.Int(e["tier"]);
            if (tramo > 0) nombre += " · T" + tramo;
            nombres.Add(nombre);
        }
        if (nombres.Count == 0) return;
        int k = 0;
        bool avisado = false;
        for (int i = 0; i < look.Count; i++)
        {
            var e = look.Items[i];
            var pieza = ReplyReader.Text(e["piece"]) ?? "";
            int tramo = ReplyReader.Int(e["tier"]);
            if (pieza.Length == 0 || tramo <= 0) continue;
            Sprite? sprite = null;
            // Tries the piece's own tier and then each lower one: tier 3 looks for _l3, _l2 and
            // _l1 and keeps the first sprite found.
            for (int n = tramo; n >= 1 && sprite == null; n--) sprite = Resources.Load<Sprite>("CityPieces/" + pieza + "_l" + n + "_1000");
            if (sprite == null)
            {
                Log.Warning("CM-C2: falta el sprite de " + pieza + " (tramo " + tramo + ")");
                continue;
            }
            // Counts pictures drawn, not entries read, so skipped entries use up no place. Further
            // pieces are dropped with a single warning, though their names still appear in the
            // text.
            if (k >= MaxPiezas)
            {
                if (!avisado) Log.Warning("CM-C2: demasiadas piezas para mostrar en City Info (" + k + ")");
                avisado = true;
                continue;
            }
            // Integer division gives the row and the remainder the column. For k = 7 that is row
            // 1, column 2: top 0.15, left 0.415, right 0.585.
            float arriba = 0.265f - 0.115f * (k / 5);
            float izquierda = 0.04f + 0.1875f * (k % 5);
            var img = Nodo("Pieza_" + i, _cuerpo!.Transform, izquierda, arriba - 0.115f, izquierda + 0.17f, arriba, typeof(Image)).SceneObject.GetComponent<Image>()!;
            img.Sprite = sprite;
            img.PreserveAspect = true;
            img.RaycastTarget = false;
            k++;
        }
        var texto = UiPiezas.Texto(_cuerpo!.Transform, "Look", Loc.T("ui.city_look") + ": " + string.Join(" · ", nombres), Linea.Sized(18, new Color(0.75f, 0.85f, 1f, 1f), TextAlignment.MiddleCenter));
        Anclar(texto.SceneObject, 0.05f, 0.95f, 0.075f, 0.14f);
    }

    /// <summary>
    /// Here y is the row's bottom edge. The "Row_" prefix and the "Label" name are what LateUpdate
    /// searches for, so they must change together.
    /// </summary>
    void AnadirFila(string etiqueta, string valor, string claveIcono, float y)
    {
        var fila = Nodo("Row_" + claveIcono, _cuerpo!.Transform, 0.05f, y, 0.95f, y + 0.084f, typeof(Image));
        var img = fila.SceneObject.GetComponent<Image>()!;
        img.Color = new Color(0.1f, 0.2f, 0.34f, 0.85f);
        img.RaycastTarget = false;
        if (visuals?.card != null)
        {
            img.Sprite = visuals.card;
            img.Type = ImageType.Sliced;
        }
        // Five resources try the kit's icon first. Energy and power start with the
        // CharacterVisuals table, or with ZeqIcons when that asset is absent, and reach the kit
        // only if nothing was found.
        Sprite? icono = claveIcono is "food" or "metal" or "fuel" or "alloy" or "diamonds" ? ZeqKitV3.Pieza("res_" + claveIcono) : null;
        icono ??= visuals != null ? CharacterVisuals.Find(visuals.resources, claveIcono) : ZeqIcons.Get(claveIcono);
        // The tables have no battle power icon: the kit draws one.
        icono ??= ZeqKitV3.Pieza("res_" + claveIcono);
        if (icono != null)
        {
            var i = Nodo("Icon", fila, 0.02f, 0.12f, 0.14f, 0.88f, typeof(Image)).SceneObject.GetComponent<Image>()!;
            i.Sprite = icono;
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        }
        else Log.Warning("ZEQ-CityInfo: falta el icono '" + claveIcono + "' en la tabla de iconos.");
        Anclar(UiPiezas.Texto(fila, "Label", etiqueta, Linea.Sized(26, new Color(0.78f, 0.85f, 0.95f, 1f), TextAlignment.MiddleLeft)).SceneObject, 0.17f, 0.62f, 0.1f, 0.9f);
        Anclar(UiPiezas.Texto(fila, "Value", valor, Linea.Sized(28, Color.White, TextAlignment.MiddleRight)).SceneObject, 0.62f, 0.97f, 0.1f, 0.9f);
    }

    /// <summary>
    /// Checks the row labels each frame and puts back a fixed size of 26 if anything has changed it
    /// or turned on auto-sizing. The number must match the label size in AnadirFila, or that size
    /// would be overwritten.
    /// </summary>
    protected override void LateUpdate()
    {
        if (_cuerpo == null) return;
        foreach (var hijo in _cuerpo.Transform.Children)
        {
            if (!hijo.SceneObject.Name.StartsWith("Row_", StringComparison.Ordinal)) continue;
            var t = hijo.Find("Label")?.SceneObject.GetComponent<Text>();
            if (t != null && (t.AutoSize || t.FontSize != 26))
            {
                t.AutoSize = false;
                t.FontSize = 26;
            }
        }
    }
}
