/*
 * Lays out the shop in code and runs its purchases. Construir copies the five catalogue lists,
 * picks the first tab that has items, builds the tabs and then either the scrolling list or a
 * "coming soon" text. Changing tab repaints the tab bar and rebuilds the rows from those copies,
 * without asking the server. Each row's buy button starts Comprar, a coroutine that waits for the
 * purchase and then updates the resources and asks for the bag again. TabKeys ties the parts
 * together: its order is that of the tabs and of the parallel lists tabFondos and tabTexts.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL;
using XOL.Core;
using XOL.Data;
using XOL.Hud;
using XOL.Network;
using XOL.UI;

/// <summary>
/// The shop: it throws its template's children away and builds the screen in code when it starts (panel, title,
/// back and close, five category tabs and the rows of the active tab's catalogue list), and buys through
/// "catalog_buy_item". The catalogue lists are copied at the start, so an open shop keeps what it showed.
/// </summary>
public sealed class ShopUiManager : Component
{
    /// <summary>
    /// A key serves as dictionary key, as the end of the translation key "shop.tab." and as the
    /// choice in Lista. A new key needs its own case in Lista, or it shows the "other" list.
    /// </summary>
    public static readonly string[] TabKeys = ["resources", "speedup", "citybuff", "war", "other"];
    /// <summary>
    /// Row height and the gap between rows; together they give a step of 117 units, used for both
    /// the row positions and the content height.
    /// </summary>
    public const float AltoFila = 112f;
    public const float PadFila = 5f;

    /// <summary>The scrolling list's content, parent of the rows; none until the list is built.</summary>
    public RectTransform? shopContent;
    /// <summary>
    /// Key of the tab on show. Change it through CambiarTab, which also repaints the tabs and
    /// rebuilds the rows.
    /// </summary>
    public string tabActiva = TabKeys[0];
    /// <summary>
    /// The shop's own list for each tab, filled once in Construir; the items inside are the same
    /// objects as in SavedAPIData.
    /// </summary>
    public readonly Dictionary<string, List<UserItemShop>> itemsPorTab = new(StringComparer.Ordinal);
    /// <summary>
    /// Background of each tab, at the same index as its key in TabKeys and its label in tabTexts;
    /// the two lists are cleared and filled together.
    /// </summary>
    public readonly List<Image> tabFondos = new();
    public readonly List<Text> tabTexts = new();

    static readonly Color Titulo = new(0.5f, 0.86f, 0.94f, 1f);
    static readonly Color Azul = new(0.1f, 0.3f, 0.6f, 1f);
    static readonly Color Activa = new(1f, 0.76f, 0.3f, 1f);
    static readonly Color TextoActiva = new(0.05f, 0.08f, 0.14f, 1f);

    const string Tag = "ZEQ-TIENDA: ";

    static List<UserItemShop> Lista(string tab) => tab switch
    {
        "resources" => SavedAPIData.shopResourcesSec,
        "speedup" => SavedAPIData.shopSpeedupSec,
        "citybuff" => SavedAPIData.shopCityBuffSec,
        "war" => SavedAPIData.shopWarSec,
        _ => SavedAPIData.shopOtherSec,
    };

    protected override void Start() => Construir();

    public void OnClick_Back() => UiController.instance?.OnBackButton();

    void Construir()
    {
        // Works on a snapshot of the children, because destroying them at once changes the
        // collection being walked.
        foreach (var hijo in Transform.Children.ToArray()) DestroyNow(hijo.SceneObject);
        // The shop must sit on an object with a RectTransform; the cast fails on a plain
        // Transform.
        var raiz = (RectTransform)Transform;
        raiz.Stretch();
        raiz.AnchoredPosition = Vector2.Zero;

        var panel = StoreUi.Caja(raiz, "Panel", new Vector2(0.04f, 0.04f), new Vector2(0.96f, 0.96f));
        var fondo = StoreUi.Caja(panel, "Fondo", Vector2.Zero, Vector2.One);
        StoreUi.Imagen(fondo, new Color(0.04f, 0.08f, 0.16f, 0.97f), false);
        var imgPanel = StoreUi.Imagen(panel, new Color(0.04f, 0.08f, 0.16f, 1f), false);
        ZeqKitV3.Vestir(imgPanel, "panel");

        var regresar = StoreUi.Caja(panel, "BtnRegresar", new Vector2(0.02f, 0.905f), new Vector2(0.18f, 0.995f));
        regresar.SetOffsets(new Vector2(4, 0), new Vector2(0, -2));
        BotonAzul(regresar, "←", OnClick_Back);

        var titulo = UiPiezas.Texto(StoreUi.Caja(panel, "Titulo", new Vector2(0.2f, 0.88f), new Vector2(0.78f, 1f)), Loc.T("ui.shop_title"), StoreLook.Texto.Sized(28, Titulo, TextAlignment.BottomLeft));
        titulo.Styles = FontStyles.Bold | FontStyles.UpperCase;
        titulo.Margins = new TextMargins(14, 0, 0, 2);

        var sub = UiPiezas.Texto(StoreUi.Caja(panel, "Subtitulo", new Vector2(0.04f, 0.855f), new Vector2(0.78f, 0.89f)), Loc.T("ui.shop_subtitle"), StoreLook.Texto.Sized(10, new Color(0.38f, 0.62f, 0.72f, 1f), TextAlignment.TopLeft));
        sub.Styles = FontStyles.Normal;
        sub.Margins = new TextMargins(16, 0, 0, 0);

        BotonAzul(StoreUi.Caja(panel, "BtnCerrar", new Vector2(0.8f, 0.9f), new Vector2(0.97f, 1f)), "✕", OnClick_Back);
        StoreUi.Imagen(StoreUi.Caja(panel, "Divisor", new Vector2(0.02f, 0.875f), new Vector2(0.98f, 0.882f)), new Color(0.3f, 0.6f, 0.8f, 0.5f), false);

        itemsPorTab.Clear();
        int total = 0;
        foreach (var key in TabKeys)
        {
            itemsPorTab[key] = new List<UserItemShop>(Lista(key));
            total += itemsPorTab[key].Count;
        }
        Log.Info(Tag + "ítems encontrados = " + total);
        // With resources empty and speedup holding 3 items, the shop opens on "speedup"; if all
        // are empty it stays on the first key. It has to be set before ConstruirPestanas, which
        // paints the active tab.
        tabActiva = TabKeys.FirstOrDefault(k => itemsPorTab[k].Count > 0) ?? TabKeys[0];

        ConstruirPestanas(panel);

        if (total > 0)
        {
            var scrollRt = StoreUi.Caja(panel, "Scroll", Vector2.Zero, new Vector2(1f, 0.8f));
            scrollRt.SetOffsets(new Vector2(6, 6), new Vector2(-6, 0));
            StoreUi.Imagen(scrollRt, Color.White, false);
            // The mask needs the white image as its shape; hiding the graphic keeps the clipping
            // without showing a white box.
            scrollRt.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
            var content = Hijo("Content", scrollRt);
            // Anchored and pivoted at the top edge, so the content grows downwards and row
            // positions are counted from the top. Its height is set later by RepoblarFilas.
            content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            content.Pivot = new Vector2(0.5f, 1f);
            content.AnchoredPosition = Vector2.Zero;
            content.SizeDelta = Vector2.Zero;
            UiPiezas.Desplazable(scrollRt.SceneObject, scrollRt, content, ScrollStyle.Plain);
            // Must be assigned before the call below, since RepoblarFilas does nothing without it.
            // In an empty shop it stays null, and changing tab only recolours the tabs.
            shopContent = content;
            RepoblarFilas();
        }
        else
        {
            UiPiezas.Texto(StoreUi.Caja(panel, "Proximamente", new Vector2(0.1f, 0.3f), new Vector2(0.9f, 0.7f)), Loc.T("ui.coming_soon"), StoreLook.Texto.Sized(22, new Color(0.5f, 0.7f, 0.9f, 1f), TextAlignment.MiddleCenter));
        }
    }

    void ConstruirPestanas(RectTransform panel)
    {
        var barra = StoreUi.Caja(panel, "TabBar", new Vector2(0.02f, 0.8f), new Vector2(0.98f, 0.872f));
        tabFondos.Clear();
        tabTexts.Clear();
        int n = TabKeys.Length;
        for (int i = 0; i < n; i++)
        {
            // Declared inside the loop so that each tab's listener captures its own key; capturing
            // i would leave every tab with its final value.
            var key = TabKeys[i];
            // Each tab takes an equal share of the bar: with 5 tabs, the one at index 1 runs from
            // 0.2 to 0.4. The cast to float avoids an integer division that would give 0.
            var tab = StoreUi.Caja(barra, "Tab_" + key, new Vector2((float)i / n, 0), new Vector2((float)(i + 1) / n, 1));
            tab.SetOffsets(new Vector2(2, 2), new Vector2(-2, -2));
            var img = StoreUi.Imagen(tab, Azul, false);
            if (!ZeqKitV3.Vestir(img, "boton_azul")) img.Color = Azul;
            // The button gets its taps through this image, so it has to receive them.
            img.RaycastTarget = true;
            var boton = tab.SceneObject.AddComponent<Button>();
            boton.TargetGraphic = img;
            boton.OnClick.AddListener(() => CambiarTab(key));
            var t = UiPiezas.Texto(StoreUi.Caja(tab, "Txt", Vector2.Zero, Vector2.One), Loc.T("shop.tab." + key), StoreLook.Texto.Sized(16, Color.White, TextAlignment.MiddleCenter));
            t.Styles = FontStyles.Bold | FontStyles.UpperCase;
            tabFondos.Add(img);
            tabTexts.Add(t);
        }
        PintarTabActiva();
    }

    /// <summary>
    /// Sets piece, background colour and label colour for every tab, not only the two that changed,
    /// so it needs no memory of the previous one. The bound on tabFondos makes it harmless before
    /// the tabs exist.
    /// </summary>
    void PintarTabActiva()
    {
        for (int i = 0; i < TabKeys.Length && i < tabFondos.Count; i++)
        {
            bool activa = TabKeys[i] == tabActiva;
            // The gold over the blue piece is too dark under the dark label: the active tab wears the amber piece.
            ZeqKitV3.Vestir(tabFondos[i], activa ? "boton_naranja" : "boton_azul");
            // Set after Vestir, so the tint chosen here is the one that stays.
            tabFondos[i].Color = activa ? Activa : Azul;
            tabTexts[i].Color = activa ? TextoActiva : Color.White;
        }
    }

    /// <summary>
    /// Tapping the active tab does nothing, which spares rebuilding its rows. A key outside TabKeys
    /// would leave no tab highlighted and the list empty.
    /// </summary>
    public void CambiarTab(string key)
    {
        if (key == tabActiva) return;
        tabActiva = key;
        PintarTabActiva();
        RepoblarFilas();
    }

    /// <summary>
    /// Replaces the rows with those of the active tab. Height and positions come from the list's
    /// count and indexes, not from the child objects, so the old rows do not affect the layout.
    /// </summary>
    public void RepoblarFilas()
    {
        if (shopContent == null) return;
        foreach (var hijo in shopContent.Children) Destroy(hijo.SceneObject);
        var lista = itemsPorTab.TryGetValue(tabActiva, out var l) ? l : new List<UserItemShop>();
        // Every row takes 117 units, plus a closing gap of 5: three items give 3 * 117 + 5 = 356,
        // and an empty list gives 5. The width part is kept.
        shopContent.SizeDelta = new Vector2(shopContent.SizeDelta.X, lista.Count * (AltoFila + PadFila) + PadFila);
        for (int i = 0; i < lista.Count; i++) AgregarFila(lista[i], i);
    }

    /// <summary>
    /// Builds one row at position i. Texts fill the left up to 0.62 of the width, the price goes
    /// from there to 0.74 and the buy button takes the rest, so moving one boundary means moving
    /// its neighbour.
    /// </summary>
    void AgregarFila(UserItemShop it, int i)
    {
        var fila = Hijo("Fila_" + it.ItemId, shopContent!);
        fila.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        fila.Pivot = new Vector2(0.5f, 1f);
        // Y runs downwards as negative values: row 0 starts at -5, row 1 at -122 and row 2 at
        // -239, each 117 below the one before.
        fila.AnchoredPosition = new Vector2(0, -(i * (AltoFila + PadFila) + PadFila));
        fila.SizeDelta = new Vector2(0, AltoFila);
        var imgFila = StoreUi.Imagen(fila, new Color(0.06f, 0.13f, 0.24f, 1f), false);
        ZeqKitV3.Vestir(imgFila, "oferta_fila");

        // The icon frame covers 7 to 105 units from the left edge; the texts start at 111 so as to
        // clear it. Widening the frame means shifting those offsets too.
        var marco = Hijo("Marco", fila);
        marco.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        marco.Pivot = new Vector2(0, 0.5f);
        marco.AnchoredPosition = new Vector2(7, 0);
        marco.SizeDelta = new Vector2(98, 0);
        var imgMarco = StoreUi.Imagen(marco, new Color(0.08f, 0.2f, 0.36f, 1f), false);
        ZeqKitV3.Vestir(imgMarco, "oferta_marco");
        var ico = StoreUi.Imagen(StoreUi.Caja(marco, "Ico", new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f)), Color.White, false);
        ico.PreserveAspect = true;
        // The item's own icon comes first, then the stock piece chosen by IconoItem; if that piece
        // cannot be applied either, a translucent blue square marks the place.
        var icono = !string.IsNullOrEmpty(it.IconKey) ? ZeqIcons.Get(it.IconKey) : null;
        if (icono != null) ico.Sprite = icono;
        else if (!ZeqKitV3.Vestir(ico, IconoItem(it))) ico.Color = new Color(0.3f, 0.6f, 0.8f, 0.6f);
        ico.PreserveAspect = true;

        // A translation key wins over the plain name, and an item with neither gets an empty
        // label.
        var nombre = !string.IsNullOrEmpty(it.nameKey) ? Loc.T(it.nameKey) : it.ItemName ?? "";
        var tNombre = UiPiezas.Texto(StoreUi.Caja(fila, "Nombre", new Vector2(0, 0.62f), new Vector2(0.62f, 1f), new Vector2(111, 0), new Vector2(-2, -4)), nombre, StoreLook.Texto.Sized(25, Color.White, TextAlignment.BottomLeft));
        tNombre.Styles = FontStyles.Bold;
        tNombre.Overflow = TextOverflow.Ellipsis;
        tNombre.WordWrap = false;

        // The description falls back to the title and then to nothing. A translated text replaces
        // either, unless it is empty or starts with '[', in which case the catalogue's own text
        // stays.
        var desc = !string.IsNullOrEmpty(it.Description) ? it.Description : !string.IsNullOrEmpty(it.Title) ? it.Title : "";
        if (!string.IsNullOrEmpty(it.descriptionKey) && Loc.T(it.descriptionKey) is { Length: > 0 } d && !d.StartsWith('[')) desc = d;
        if (desc.Length > 0)
        {
            var tDesc = UiPiezas.Texto(StoreUi.Caja(fila, "Desc", new Vector2(0, 0.3f), new Vector2(0.62f, 0.63f), new Vector2(111, 0), new Vector2(-2, 0)), desc, StoreLook.Texto.Sized(16, new Color(0.72f, 0.88f, 0.96f, 1f), TextAlignment.TopLeft));
            tDesc.WordWrap = true;
            tDesc.Overflow = TextOverflow.Ellipsis;
        }

        // The figures font, or the general kit font when there is none; if both are missing the
        // texts keep the font they were created with.
        var cifras = ZeqKitV3.FuenteCifras() ?? ZeqKitV3.Fuente();
        // A quantity of zero or less shows no line at all. Otherwise 5 with the unit "Hr" gives "×
        // 5", a blank and the translated word for hour.
        if (it.GetQuantity > 0)
        {
            var tCant = UiPiezas.Texto(StoreUi.Caja(fila, "Cantidad", Vector2.Zero, new Vector2(0.62f, 0.32f), new Vector2(111, 2), new Vector2(-2, 0)), "× " + it.GetQuantity.ToString("N0", Device.Culture) + UnidadVisible(it.Unit), StoreLook.Texto.Sized(14, new Color(0.45f, 0.88f, 1f, 1f), TextAlignment.MiddleLeft));
            if (cifras != null) tCant.Font = cifras;
        }

        StoreUi.Imagen(StoreUi.Caja(fila, "PrecBg", new Vector2(0.62f, 0), new Vector2(0.74f, 1), new Vector2(2, 6), new Vector2(-2, -6)), new Color(0.02f, 0.06f, 0.12f, 0.7f), false);
        var tPrecio = UiPiezas.Texto(StoreUi.Caja(fila, "Precio", new Vector2(0.62f, 0), new Vector2(0.74f, 1), new Vector2(2, 4), new Vector2(-2, -4)), "<color=#55DDFF><size=80%>♦</size></color>\n<b>" + it.BuyQuantity.ToString("N0", Device.Culture) + "</b>", StoreLook.Texto.Sized(20, Color.White, TextAlignment.MiddleCenter));
        // The price string carries colour, size and bold tags, which would show as plain
        // characters without rich text.
        tPrecio.RichText = true;
        if (cifras != null) tPrecio.Font = cifras;

        var comprar = StoreUi.Caja(fila, "BtnComprar", new Vector2(0.74f, 0), new Vector2(1, 1), new Vector2(4, 7), new Vector2(-5, -7));
        var imgComprar = StoreUi.Imagen(comprar, Color.White, false);
        ZeqKitV3.Vestir(imgComprar, "boton_verde");
        // Lighter than the deep green the label was set on, so the dark label reads.
        imgComprar.Color = new Color(0.72f, 1f, 0.72f, 1f);
        imgComprar.RaycastTarget = true;
        var boton = comprar.SceneObject.AddComponent<Button>();
        boton.TargetGraphic = imgComprar;
        boton.Interactable = true;
        // The colours are read, changed and assigned back as a whole; "with" keeps the settings
        // not named here.
        var colores = boton.Colors;
        boton.Colors = colores with
        {
            NormalColor = Color.White,
            HighlightedColor = new Color(0.85f, 1f, 0.85f, 1f),
            PressedColor = new Color(0.4f, 0.65f, 0.4f, 1f),
            DisabledColor = new Color(0.5f, 0.5f, 0.5f, 0.6f),
        };
        var tComprar = UiPiezas.Texto(StoreUi.Caja(comprar, "Txt", Vector2.Zero, Vector2.One), Loc.T("ui.shop_buy"), StoreLook.Texto.Sized(17, new Color(0.05f, 0.15f, 0.05f, 1f), TextAlignment.MiddleCenter)).Creciente();
        tComprar.Styles = FontStyles.Bold | FontStyles.UpperCase;
        // The listener needs only the id, the button and the label of this row, so it does not
        // hold on to the item.
        int id = it.ItemId;
        boton.OnClick.AddListener(() => StartRoutine(Comprar(id, boton, tComprar)));
    }

    /// <summary>
    /// Buys one item, started as a coroutine by the row's button. It ends after a message in either
    /// case; only a success goes on to the resources and the bag.
    /// </summary>
    public IEnumerator Comprar(int itemId, Button button, Text? label)
    {
        // Off until the answer arrives, so a second tap cannot send the same purchase again. Only
        // this row is locked; the others can still be bought from.
        button.Interactable = false;
        GameToast.Show(Loc.T("ui.shop_buying"));
        var pedido = CatalogPurchase.Buy(itemId, Tag);
        yield return pedido;
        button.Interactable = true;
        if (CatalogPurchase.Error(pedido) is { } error)
        {
            // The cause is read from the error's text, in Spanish or English and with exact case.
            // "Saldo insuficiente" leads to the message about diamonds, and any other error to the
            // general failure one.
            bool sinSaldo = error.Contains("Saldo insuficiente", StringComparison.Ordinal) || error.Contains("insufficient", StringComparison.Ordinal);
            GameToast.Show(Loc.T(sinSaldo ? "ui.not_enough_diamonds" : "ui.purchase_failed"));
            yield break;
        }
        // A reply without "Resources" leaves the bar as it is rather than zeroing it.
        NakamaConnection.ApplyResources(CatalogPurchase.Of(pedido).Resources);
        // The bag's lists were read at start: ask again so the new item is there when the bag opens.
        APIManager.instance?.CallGetUserItemInventoryList(0);
        GameToast.Show(Loc.T("ui.shop_buy_ok"));
    }

    // ---- helpers ----

    /// <summary>A new object of that name (with a layout rectangle) under the parent.</summary>
    public static RectTransform Hijo(string nombre, Transform padre) => (RectTransform)SceneObject.Create(nombre, padre, typeof(RectTransform)).Transform;

    /// <summary>The stock icon piece of an item by its name and category.</summary>
    public static string IconoItem(UserItemShop item) => IconoItem(item.ItemName, item.Category);

    /// <summary>The stock icon piece for an item name and category (the bag's fallback too).</summary>
    public static string IconoItem(string? nombre, string? categoria)
    {
        // Both inputs are lowered first, then the first matching test wins, so the order matters:
        // "Speed boost" gets the speed-up piece, not the farm one, and a chest in the category
        // "resources" gets the food piece. Nulls count as empty and end in the plain frame.
        var n = (nombre ?? "").ToLowerInvariant();
        var c = (categoria ?? "").ToLowerInvariant();
        if (n.Contains("food") || c.Contains("resource")) return "oferta_icono_food";
        if (n.Contains("speed") || c.Contains("speedup")) return "oferta_icono_speed_up";
        if (n.Contains("farm") || n.Contains("boost")) return "oferta_icono_farm_boost";
        if (n.Contains("shield") || n.Contains("peace")) return "oferta_icono_peace_shield";
        if (n.Contains("chest") || n.Contains("material")) return "oferta_icono_materials_chest";
        return "marco_icono";
    }

    /// <summary>The unit suffix of an amount: a blank and the unit's word ("" without a unit).</summary>
    public static string UnidadVisible(string? unidad)
    {
        if (string.IsNullOrEmpty(unidad)) return "";
        // Trimming serves only the comparison, which is case-sensitive: " Hr " becomes the hour
        // word, while "hr" or an unknown unit is shown as it came.
        var texto = unidad.Trim() switch
        {
            "S" or "Set" => Loc.T("ui.unit.unit"),
            "Hr" or "Hour" or "Hours" => Loc.T("ui.unit.hour"),
            "Day" or "Days" => Loc.T("ui.unit.day"),
            _ => unidad,
        };
        return " " + texto;
    }

    /// <summary>
    /// Makes the box itself a button with a centred text, used for back and close. The tint depends
    /// on whether Vestir could apply the blue piece: the shade from StoreLook over the piece, or
    /// plain blue without it.
    /// </summary>
    void BotonAzul(RectTransform rt, string texto, Action alPulsar)
    {
        var img = StoreUi.Imagen(rt, Azul, false);
        img.RaycastTarget = true;
        img.Color = ZeqKitV3.Vestir(img, "boton_azul") ? StoreLook.SombraBoton : Azul;
        var boton = rt.SceneObject.AddComponent<Button>();
        boton.TargetGraphic = img;
        boton.OnClick.AddListener(alPulsar);
        UiPiezas.Texto(StoreUi.Caja(rt, "Txt", Vector2.Zero, Vector2.One), texto, StoreLook.Texto.Sized(22, Color.White, TextAlignment.MiddleCenter));
    }
}
