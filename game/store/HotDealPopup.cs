/*
 * Runs the daily deal popup from opening to purchase. Start launches Iniciar, which stops if
 * today's date is already stored, and otherwise restyles the template, hides its rows, asks the
 * server for the deals, fills one row per deal and shares the list height among the visible rows.
 * A press on a row or its price opens ConfirmarCompra, and accepting there starts Buy. The
 * restyling has to come before the final RepartirFilas, because it sets altoDeLaLista, without
 * which the rows keep the template's heights. The open dialog is held in confirmacion, so that one
 * can replace another and the popup can remove it when destroyed.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL;
using XOL.Boot;
using XOL.Core;
using XOL.Data;
using XOL.Network;
using XOL.UI;

/// <summary>
/// The deal of the day, added by the navigator to each copy of the deal popup. It shows the day's deals at most once
/// a local day on this device, dresses the template with the kit's deal pieces, fills one row per deal from
/// "catalog_daily_deals", confirms a purchase in a dialog of its own and buys through "catalog_buy_item". An active
/// object carrying it means the popup is open; the template closes itself.
/// </summary>
public sealed class HotDealPopup : Component
{
    /// <summary>The local day ("yyyy-MM-dd") on which the deals were last shown on this device.</summary>
    public const string ClaveFecha = "xol_hotdeal_last_date";

    public static readonly Color TituloCeleste = new(0.5f, 0.86f, 0.94f, 1f);
    public static readonly Color PrecioVerdeClaro = new(0.84f, 1f, 0.88f, 1f);
    /// <summary>
    /// Used both as the column's spacing and in the height sum of RepartirFilas; the two must agree
    /// or the rows no longer fill the list exactly.
    /// </summary>
    public const float SeparacionFilas = 20f;
    /// <summary>
    /// Fractions of the frame's width and height kept free around the list. Top and bottom together
    /// take 0.304, so a frame 1000 high leaves 696 for the rows.
    /// </summary>
    public const float MargenIzq = 0.11f, MargenDer = 0.06f, MargenArriba = 0.212f, MargenAbajo = 0.092f;

    const string Tag = "ZEQ-UI: ";

    /// <summary>The skin the row icons fall back on; loaded the first time a row needs it, kept for the game.</summary>
    static ResearchVisuals? rv { get => GameState.Current.Records<Records>().Visuales; set => GameState.Current.Records<Records>().Visuales = value; }

    /// <summary>The open confirmation dialog, or none.</summary>
    public SceneObject? confirmacion;

    /// <summary>Height the rows share; 0 until the template has been restyled.</summary>
    public float altoDeLaLista;

    protected override void Start() => StartRoutine(Iniciar());

    protected override void OnDestroy()
    {
        // The dialog is an overlay of its own: it goes with the popup, so no purchase starts on a closed popup.
        if (confirmacion != null) Destroy(confirmacion);
        confirmacion = null;
    }

    /// <summary>
    /// Leaves early, without using up the day, when the template has no "Content" or the request
    /// fails in transport. A reply that arrives but is empty or unreadable does use it up, and the
    /// rows stay hidden.
    /// </summary>
    IEnumerator Iniciar()
    {
        // The invariant culture fixes the calendar and digits, so the stored text compares equal
        // all day even if the device's language changes.
        var hoy = Time.LocalNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        if (Prefs.GetString(ClaveFecha, "") == hoy)
        {
            SceneObject.SetActive(false);
            yield break;
        }

        var content = FindChild(SceneObject, "Content");
        if (content == null)
        {
            Log.Warning(Tag + "la oferta del día no tiene 'Content'");
            yield break;
        }

        var fuente = ZeqKitV3.Fuente();
        foreach (var t in SceneObject.GetComponentsInChildren<Text>(true))
        {
            if (fuente != null) t.Font = fuente;
            // Matches the template's heading in any letter case. It runs before the rows are
            // filled, so a deal's own title is not overwritten.
            if (t.Value.ToUpperInvariant().Contains("HOT DEAL", StringComparison.Ordinal)) t.Value = Loc.T("ui.hot_deal_title");
        }

        VestirConElDisenoDelDueno(content);
        // Hides the template's sample rows while the request is pending; LlenarFila shows again
        // the ones that get a deal.
        foreach (var fila in content.Transform.Children) fila.SceneObject.SetActive(false);

        var pedido = ServerCall.Start("catalog_daily_deals", null, Envelope.Root, raiz => raiz["Body"].IsArray ? raiz["Body"].Items : [],
            OnFailure.Handle(Tag, f =>
            {
                // Only a transport failure is told to the player; other failures go on below as an
                // empty list.
                if (f.Fault == CallFault.Transport) GameToast.Show(Loc.T("ui.deals_load_error"));
            }));
        yield return pedido;
        if (pedido.Failure?.Fault == CallFault.Transport) yield break;

        // Only a load that came back uses up the day: a failed one shows the deals again at the next chance.
        Prefs.SetString(ClaveFecha, hoy);
        Prefs.Save();

        IReadOnlyList<JNode> ofertas = pedido.Ok ? pedido.Value : [];
        var filas = content.Transform.Children.ToArray();
        // The template's rows set the limit: with five rows and three deals two rows stay hidden,
        // and deals beyond the last row are not shown.
        for (int i = 0; i < filas.Length && i < ofertas.Count; i++)
            Log.Guard(() => LlenarFila(filas[i].SceneObject, ofertas[i]), Tag + "fila de oferta");
        // Shares the height again, now that the number of visible rows is known.
        RepartirFilas(content);
    }

    /// <summary>
    /// Turns one deal into a working row: text and icon first, then the row is shown, then the
    /// presses are wired. Title and unit prefer a translation and fall back on the server's own
    /// words.
    /// </summary>
    internal void LlenarFila(SceneObject fila, JNode oferta)
    {
        int itemId = oferta["ItemID"].AsInt;
        var nombre = ReplyReader.Text(oferta["Title"]) ?? "";
        var claveTitulo = ReplyReader.Text(oferta["TitleKey"]) ?? "";
        // An empty result, one starting with '[' or the key itself counts as no translation, and
        // the deal's Title stands.
        if (claveTitulo.Length > 0 && Loc.T(claveTitulo) is { Length: > 0 } traducido && !traducido.StartsWith('[') && traducido != claveTitulo)
            nombre = traducido;

        var unidadCruda = ReplyReader.Text(oferta["Unit"]) ?? "";
        var unidad = Loc.T("deal.unit." + unidadCruda.ToLowerInvariant());
        // A unit "Hours" looks up "deal.unit.hours"; if that gives nothing usable, "Hours" is
        // shown as the server sent it.
        if (unidad.Length == 0 || unidad.StartsWith('[') || unidad.StartsWith("deal.unit.", StringComparison.Ordinal)) unidad = unidadCruda;

        var precio = ReplyReader.Text(oferta["BuyQuantity"]) ?? "";
        int precioEntero = oferta["BuyQuantity"].AsInt;
        var titulo = nombre + " x" + (ReplyReader.Text(oferta["GetQuantity"]) ?? "") + " " + unidad;
        var textoPrecio = precio + " " + Loc.T("resource_diamonds");

        SetRowText(fila, titulo, textoPrecio);
        SetRowIcon(fila, oferta);
        fila.SetActive(true);

        var botonPrecio = fila.GetComponentsInChildren<Button>(true).FirstOrDefault();
        if (botonPrecio == null) return;
        // A new event drops whatever listeners the button carried, so one press opens one dialog.
        botonPrecio.OnClick = new UiEvent();
        botonPrecio.OnClick.AddListener(() => ConfirmarCompra(itemId, botonPrecio, titulo, precioEntero));

        // Without an image of its own the row has nothing to receive presses, and only the price
        // button buys.
        var propia = fila.GetComponent<Image>();
        if (propia == null) return;
        propia.RaycastTarget = true;
        var botonFila = fila.GetComponent<Button>() ?? fila.AddComponent<Button>();
        botonFila.TargetGraphic = propia;
        botonFila.OnClick = new UiEvent();
        botonFila.OnClick.AddListener(() =>
        {
            // Buy switches the price button off while its request runs; checking it here keeps the
            // rest of the row from opening a dialog for the same deal meanwhile.
            if (botonPrecio.Interactable) ConfirmarCompra(itemId, botonPrecio, titulo, precioEntero);
        });
    }

    // ---- confirmation ----

    public void ConfirmarCompra(int itemId, Button button, string titulo, int precio)
    {
        // At most one dialog is kept: a press on another deal replaces the open one, and its item
        // and price go with it.
        if (confirmacion != null) Destroy(confirmacion);
        Log.Info(Tag + "confirmación de compra: " + titulo + " por " + precio + " diamantes");

        // The dialog has its own root outside the popup's hierarchy, so destroying the popup does
        // not take it along; OnDestroy does that through confirmacion.
        var raiz = UiPiezas.Lienzo(new SceneObject("ConfirmarCompra", typeof(RectTransform)), 500, new Vector2(1080, 2400), 0f);
        confirmacion = raiz;

        var fondo = StoreUi.Caja(raiz.Transform, "Fondo", Vector2.Zero, Vector2.One);
        StoreUi.Imagen(fondo, new Color(0, 0, 0, 0.62f), true);

        // Anchors are fractions of the parent: the panel takes 76% of the width and 30% of the
        // height, and the boxes below are measured within the panel.
        var panel = StoreUi.Caja(fondo, "Panel", new Vector2(0.12f, 0.35f), new Vector2(0.88f, 0.65f));
        var imgPanel = StoreUi.Imagen(panel, new Color(0.04f, 0.08f, 0.15f, 0.98f), true);
        ZeqKitV3.Vestir(imgPanel, "panel");

        var titular = UiPiezas.Texto(StoreUi.Caja(panel, "Titulo", new Vector2(0.08f, 0.82f), new Vector2(0.92f, 1f)), Loc.T("deal.confirm_title"), StoreLook.Texto.Sized(28, TituloCeleste));
        titular.Styles |= FontStyles.Bold;

        var texto = UiPiezas.Texto(StoreUi.Caja(panel, "Texto", new Vector2(0.08f, 0.45f), new Vector2(0.92f, 0.78f)), Loc.T("deal.confirm_text", titulo, precio), StoreLook.Texto.Sized(22, Color.White));
        texto.AutoSize = true;
        texto.MinSize = 16;
        texto.MaxSize = 22;
        texto.WordWrap = true;

        StoreUi.Imagen(StoreUi.Caja(panel, "Divisor", new Vector2(0.1f, 0.38f), new Vector2(0.9f, 0.42f)), new Color(0.3f, 0.6f, 0.8f, 0.4f), true).RaycastTarget = false;

        CrearBotonConfirmacion(panel, "Si", new Vector2(0.08f, 0.08f), new Vector2(0.45f, 0.36f), Loc.T("deal.confirm_yes"),
            new Color(0.16f, 0.55f, 0.22f, 0.98f), () =>
            {
                Log.Info(Tag + "compra confirmada, item " + itemId);
                CerrarConfirmacion();
                // The routine runs on the popup, not on the dialog just closed, so it outlives the
                // dialog.
                StartRoutine(Buy(itemId, button));
            });
        CrearBotonConfirmacion(panel, "No", new Vector2(0.55f, 0.08f), new Vector2(0.92f, 0.36f), Loc.T("deal.confirm_no"),
            new Color(0.45f, 0.16f, 0.14f, 0.98f), () =>
            {
                Log.Info(Tag + "compra cancelada");
                CerrarConfirmacion();
            });
    }

    void CerrarConfirmacion()
    {
        if (confirmacion != null) Destroy(confirmacion);
        confirmacion = null;
    }

    /// <summary>
    /// Uses no state of the popup. A null text gives an empty label and a null action a button that
    /// does nothing; the label shrinks from 32 down to 16 to fit longer translations.
    /// </summary>
    public static Button CrearBotonConfirmacion(Transform padre, string nombre, Vector2 min, Vector2 max, string? texto, Color color, Action? accion)
    {
        var rt = StoreUi.Caja(padre, nombre, min, max);
        var img = StoreUi.Imagen(rt, color, true);
        var t = UiPiezas.Texto(StoreUi.Caja(rt, "Texto", Vector2.Zero, Vector2.One), texto ?? "", StoreLook.Texto.Sized(32, Color.White));
        t.AutoSize = true;
        t.MinSize = 16;
        t.MaxSize = 32;
        var boton = rt.SceneObject.AddComponent<Button>();
        boton.TargetGraphic = img;
        if (accion != null) boton.OnClick.AddListener(accion);
        return boton;
    }

    // ---- purchase ----

    public IEnumerator Buy(int itemId, Button button)
    {
        button.Interactable = false;
        var pedido = CatalogPurchase.Buy(itemId, Tag);
        yield return pedido;
        // Switched back on before the outcome is examined, so the deal can be bought again after
        // success and failure alike.
        button.Interactable = true;
        // Only a transport failure counts as not bought. An answer that cannot be read goes on as
        // a purchase, with an empty quantity in the message.
        if (CatalogPurchase.Error(pedido) is { } error)
        {
            // The reason is recognised by this exact piece of the error text, case included; any
            // other wording gives the general failure message.
            GameToast.Show(Loc.T(error.Contains("Saldo insuficiente", StringComparison.Ordinal) ? "ui.not_enough_diamonds" : "ui.purchase_failed"));
            yield break;
        }
        var compra = CatalogPurchase.Of(pedido);
        // Applied before the closing message is built, since that message reads GoldCount for the
        // diamonds left.
        NakamaConnection.ApplyResources(compra.Resources);
        // The bag's lists were read at start: ask again so the new item is there when the bag opens.
        APIManager.instance?.CallGetUserItemInventoryList(0);
        GameToast.Show(Loc.T("ui.purchased_bag", compra.Quantity) + "  ·  " + Loc.T("ui.diamonds_left", ResourcesData.GoldCount));
    }

    // ---- the template's look ----

    public void RepartirFilas(SceneObject content)
    {
        // Still 0 when the restyling did not find the pieces it needs; the rows then keep their
        // own heights.
        if (altoDeLaLista <= 0) return;
        var filas = content.Transform.Children;
        int n = filas.Count(f => f.SceneObject.ActiveSelf);
        if (n == 0) return;
        // The gaps come off first: 696 for four rows is (696 - 3 * 20) / 4 = 159 each. Fewer deals
        // therefore give taller rows.
        float alto = (altoDeLaLista - (n - 1) * SeparacionFilas) / n;
        foreach (var f in filas)
        {
            var le = f.SceneObject.GetComponent<LayoutElement>() ?? f.SceneObject.AddComponent<LayoutElement>();
            le.MinHeight = alto;
            le.PreferredHeight = alto;
            le.FlexibleHeight = 0;
        }
    }

    /// <summary>
    /// Works in three independent steps, the frame, the list area and the rows, and skips what the
    /// template lacks. Only the list step sets altoDeLaLista, and it needs the frame, a scroll, a
    /// vertical column and at least one row.
    /// </summary>
    public void VestirConElDisenoDelDueno(SceneObject content)
    {
        var marco = SceneObject.Transform.Find("Image")?.SceneObject;
        var imgMarco = marco?.GetComponent<Image>();
        if (marco != null && ZeqKitV3.Vestir(imgMarco, "oferta_marco"))
        {
            // Once the frame wears the kit's piece, its sibling pictures of the same name are
            // hidden. If the piece could not be applied they stay, and the heading keeps its look.
            foreach (var hijo in SceneObject.Transform.Children)
                if (hijo.SceneObject != marco && hijo.Name == "Image") hijo.SceneObject.SetActive(false);
            foreach (var t in marco.GetComponentsInChildren<Text>(true))
            {
                // Only texts directly under the frame are headings; deeper ones keep their own
                // colour and style.
                if (t.Transform.Parent != marco.Transform) continue;
                t.Color = TituloCeleste;
                t.Styles |= FontStyles.Bold;
            }
        }

        var scroll = SceneObject.GetComponentsInChildren<ScrollRect>(true).FirstOrDefault();
        var columna = content.GetComponent<VerticalLayoutGroup>();
        if (scroll != null && columna != null && marco != null && content.Transform.ChildCount > 0)
        {
            var r = ((RectTransform)marco.Transform).Rect;
            var srt = (RectTransform)scroll.Transform;
            srt.SetAnchors(Vector2.Zero, Vector2.One);
            // Right and top offsets are negative because they run inward from the parent's far
            // corner: a frame 800 wide gives 88 on the left and -48 on the right. The sizes come
            // from the frame but the anchors from the scroll's parent, so the margins fit when
            // both cover the same area.
            srt.SetOffsets(new Vector2(r.width * MargenIzq, r.height * MargenAbajo), new Vector2(-r.width * MargenDer, -r.height * MargenArriba));
            altoDeLaLista = r.height * (1 - MargenArriba - MargenAbajo);
            columna.Spacing = SeparacionFilas;
            columna.Padding = new Padding(0, 0, 0, 0);
            columna.ChildAlignment = Alignment.UpperCenter;
            // The column has to control the heights for the values set by RepartirFilas to count,
            // and must not expand the rows beyond them.
            columna.ChildControlHeight = true;
            columna.ChildForceExpandHeight = false;
            RepartirFilas(content);
        }

        foreach (var fila in content.Transform.Children)
        {
            if (fila.SceneObject.GetComponent<Image>() is { } propia) ZeqKitV3.Vestir(propia, "oferta_fila");
            var boton = fila.SceneObject.GetComponentsInChildren<Button>(true).FirstOrDefault();
            if (boton == null) continue;
            var img = boton.TargetGraphic as Image ?? boton.GetComponent<Image>();
            ZeqKitV3.Vestir(img, "oferta_precio");
        }
    }

    // ---- rows ----

    /// <summary>The icon piece of a deal by its image name, or none.</summary>
    public static Sprite? IconoDelDiseno(JNode deal)
    {
        // Lowercased so the prefixes match in any letter case: "SpeedUp_5m" leads to
        // "oferta_icono_speed_up". "food" has to match whole, so a longer name starting with it
        // finds no piece.
        var imagen = (ReplyReader.Text(deal["ItemImage"]) ?? "").ToLowerInvariant();
        string? pieza =
            imagen.StartsWith("farmboost", StringComparison.Ordinal) ? "farm_boost" :
            imagen.StartsWith("materialschest", StringComparison.Ordinal) ? "materials_chest" :
            imagen == "food" ? "food" :
            imagen.StartsWith("speedup", StringComparison.Ordinal) ? "speed_up" :
            imagen.StartsWith("peaceshield", StringComparison.Ordinal) ? "peace_shield" : null;
        return pieza == null ? null : ZeqKitV3.Pieza("oferta_icono_" + pieza);
    }

    /// <summary>
    /// The first source that has a picture wins: the IconKey, then the kit's deal piece, then the
    /// research skin by ItemImage. When none has one the template's picture stays, with a warning
    /// only if an IconKey was given.
    /// </summary>
    public static void SetRowIcon(SceneObject row, JNode deal)
    {
        var clave = (ReplyReader.Text(deal["IconKey"]) ?? "").Trim();
        var sprite = clave.Length > 0 ? ZeqIcons.Get(clave) : null;
        sprite ??= IconoDelDiseno(deal);
        var imagen = (ReplyReader.Text(deal["ItemImage"]) ?? "").Trim();
        if (sprite == null && imagen.Length > 0)
        {
            rv ??= Resources.Load<ResearchVisuals>("ResearchVisuals");
            // Techs are searched by the name as sent, resources by its lowercase form.
            sprite = ResearchVisuals.Find(rv?.techs, imagen) ?? ResearchVisuals.Find(rv?.resources, imagen.ToLowerInvariant());
        }
        if (sprite == null)
        {
            if (clave.Length > 0) Log.Warning(Tag + "icono de oferta no encontrado: " + clave);
            return;
        }
        var img = row.Transform.Find("Image")?.SceneObject.GetComponent<Image>();
        if (img == null) return;
        img.Sprite = sprite;
        img.PreserveAspect = true;
    }

    /// <summary>
    /// A text whose direct parent has a Button is the price; every other text gets the title.
    /// LlenarFila therefore calls this before it adds a Button to the row itself, which would turn
    /// the row's direct texts into prices.
    /// </summary>
    public static void SetRowText(SceneObject row, string title, string price)
    {
        foreach (var t in row.GetComponentsInChildren<Text>(true))
        {
            // Server text is shown literally, so markup characters in a title do not act as
            // formatting.
            t.RichText = false;
            if (t.Transform.Parent?.SceneObject.GetComponent<Button>() != null)
            {
                if (price.Length > 0) t.Value = price;
                t.Color = PrecioVerdeClaro;
                // The pale price lies on the kit's gold price piece: a dark rim lets it read there.
                t.Contorneado();
                t.Styles |= FontStyles.Bold;
                // Read before automatic sizing is turned on, so the limit comes from the
                // template's size: 30 gives a maximum of 27.
                float actual = t.FontSize;
                t.AutoSize = true;
                t.MaxSize = 0.9f * actual;
                t.MinSize = 8;
                t.WordWrap = false;
                t.Margins = new TextMargins(18, 0, 18, 0);
            }
            else
            {
                t.Value = title;
                // A title that already sizes itself keeps its limits; the others may shrink to
                // 80%, from 30 to 24 for example.
                if (t.AutoSize) continue;
                t.AutoSize = true;
                t.MaxSize = t.FontSize;
                t.MinSize = 0.8f * t.FontSize;
            }
        }
    }

    /// <summary>The first object named <paramref name="name"/> among the parent and all its descendants, inactive ones included, in hierarchy order.</summary>
    public static SceneObject? FindChild(SceneObject parent, string name) => ZeqUiKit.FindRecursive(parent.Transform, name)?.SceneObject;

    /// <summary>
    /// Keeps the loaded skin in the current game's records, where the static rv property reaches it
    /// without a static field.
    /// </summary>
    sealed class Records
    {
        public ResearchVisuals? Visuales;
    }
}
