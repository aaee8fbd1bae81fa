/*
 * Builds the flat map's controls once and refills them from the server on every opening. Open
 * leads through OpenScreen to CreateInstance, which registers the painted art, loads the skin and
 * runs BuildUI; Opened then starts the Refresh routine. Refresh fetches the map description, works
 * out the zoom from the viewport's real size, loads and draws the cells around the view, and
 * starts separate routines for the player's city and the territories. The view, zoom, caches and
 * control references are fields shared by these steps, so BuildUI must have run before Refresh.
 * The city's position lives in GameState records instead of on the screen.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL;
using XOL.Core;
using XOL.Hud;
using XOL.Network;
using XOL.UI;
using static XOL.Commanders.CommanderUi;

/// <summary>
/// The flat world map: an overlay of its own (32000, 1080×1920) showing the world as square tiles seen from above,
/// with its terrain, centre, platforms, territories, entities and bosses, panned, zoomed and tapped to open cards or
/// to place a territorial flag. Created on the first <see cref="Open"/>, then only shown and hidden; every opening
/// reloads the map description and redraws.
/// <para>Coordinates: a tile (x, y) lies at content position ((x − half)·zoom, (y − half)·zoom) from the middle of
/// "MapContent", whose anchored position O is the content offset; the view centre is half − O/zoom; a screen point
/// s shows the tile floor(((s − V)/k − O)/zoom + half), V the viewport's centre in pixels and k the canvas scale.</para>
/// </summary>
public sealed partial class WorldMapScreen : KeptScreen<WorldMapScreen>
{
    const string Tag = "ZEQ-UI: ";
    public const int SortOrder = 32000;
    public const float ZoomMaximo = 40f;
    public const int MaxChunkRadius = 60;
    public const float TapDragThreshold = 15f;
    public const float PendingDelay = 0.3f;
    public const float MARCH_REFRESH_NORMAL = 15f;
    public const float MARCH_REFRESH_ARRIVING = 3f;
    public const string SpriteTerreno = "WorldMap/terrain";
    public const string SpriteCentro = "WorldMap/center";
    /// <summary>
    /// A prefix completed with a platform id, as in "WorldMap/platform_green". ZeqArteMapa2D
    /// registers its painted pictures under this and the neighbouring sprite paths, so the
    /// constants are what keeps the registered names and the looked-up ones equal.
    /// </summary>
    public const string SpritePlataforma = "WorldMap/platform_";
    public const string RutaArte = "WorldMap/art/";
    public const string RpcPlayerCity = "player_city_get";

    /// <summary>
    /// Reached through GameState.Current on each access and not kept in static fields, so what is
    /// cached here belongs to the current game state.
    /// </summary>
    sealed class Records
    {
        public Sprite? circuloEscudo;
        public Material? materialTerreno;
    }

    static Records S => GameState.Current.Records<Records>();



    /// <summary>Whether the flat map has learned the player's city from "player_city_get" in this game.</summary>
    public static bool playerCityKnown { get => GameState.Current.Records<CiudadConocida>().Known; set => GameState.Current.Records<CiudadConocida>().Known = value; }

    /// <summary>The player's city, in whole server cells, as the flat map last learned it.</summary>
    public static float playerCityX { get => GameState.Current.Records<CiudadConocida>().X; set => GameState.Current.Records<CiudadConocida>().X = value; }

    /// <inheritdoc cref="playerCityX"/>
    public static float playerCityY { get => GameState.Current.Records<CiudadConocida>().Y; set => GameState.Current.Records<CiudadConocida>().Y = value; }

    /// <summary>
    /// X and Y start at 0, which would also pass for a tile, so they mean something only while
    /// Known is true.
    /// </summary>
    sealed class CiudadConocida
    {
        public bool Known;
        public float X, Y;
    }

    public CharacterVisuals? visuals;
    /// <summary>
    /// A value may be null, so finding the key does not promise a sprite.
    /// </summary>
    public readonly Dictionary<string, Sprite?> cacheArte = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until a description has arrived. A later fetch that fails leaves the earlier
    /// description in place; one without a positive size clears it.
    /// </summary>
    public WorldmapApi.WorldmapInfo? mapInfo;
    public readonly HashSet<string> loadedCells = new(StringComparer.Ordinal);
    /// <summary>Entities by cell key; <see cref="ordenCeldas"/> keeps the keys in the order they were first added.</summary>
    public readonly Dictionary<string, List<WorldmapApi.WorldmapEntity>> cellCache = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept beside the dictionary because Dictionary promises no enumeration order; a key added to
    /// or removed from one has to be matched in the other.
    /// </summary>
    readonly List<string> ordenCeldas = [];
    /// <summary>
    /// The tile at the middle of the view, in tiles and not pixels.
    /// </summary>
    public float viewX, viewY;
    /// <summary>
    /// Content units per tile. The starting 25 lasts only until Refresh gets as far as computing an
    /// opening zoom from the viewport.
    /// </summary>
    public float zoom = 25f;
    public RectTransform? maskRTField;
    /// <summary>Seconds of game time since the last march refresh: the screen's refetch count.</summary>
    public float marchRefreshTimer { get => refreshTimer; set => refreshTimer = value; }
    public readonly Dictionary<string, List<TerritoryApi.TerritoryRect>> territoryByPlatform = new(StringComparer.Ordinal);
    public readonly Dictionary<string, TerritoryApi.TerritoryData> territoryDataByPlatform = new(StringComparer.Ordinal);
    readonly List<string> ordenTerritorios = [];
    public bool flagMode, flagCellSelected;
    public int flagCellX, flagCellY;
    public bool flagPreviewValid;
    public TerritoryApi.FlagPreview? flagPreview;
    public SceneObject? flagHintBar;
    public Text? flagHintText;
    public Button? flagConfirmBtn;
    public SceneObject? flagModeBtn;
    public Text? flagModeBtnText;
    /// <summary>
    /// The zoom at which the whole map just spans the viewport's shorter side; 0 until Refresh has
    /// measured the viewport.
    /// </summary>
    public float minZoom;
    public bool isPinching;
    public float pinchStartDist, pinchStartZoom;
    public SceneObject? entityPopup;
    public bool isTapping;
    public Vector2 tapStartPos;
    public WorldmapApi.WorldmapEntity? tapEntity;
    public WorldmapApi.WorldmapPlatform? tapPlatform;
    public WorldmapApi.WorldmapEntity? currentEntity;
    public float pendingTimer;
    public Canvas? rootCanvas;
    public CanvasScaler? rootScaler;
    public SceneObject? rootPanel;
    public Transform? mapContent;
    public RectTransform? mapContentRT;
    public RectTransform? viewportRT;
    public ScrollRect? scrollRect;
    public Text? coordTextComponent;
    /// <summary>
    /// Stays null outside development builds, where BuildUI does not create it, so its users must
    /// check.
    /// </summary>
    public Text? loadingText;
    public RectTransform? fijo;
    public float zoomFijo = -1f;

    /// <summary>Shows the map and runs a fresh refresh, also when it is open already.</summary>
    public static void Open()
    {
        ZeqTutorial.Marcar("mapa_abierto");
        OpenScreen(CreateInstance, whileOpen: WhileOpen.Reopen);
    }

    protected override void Opened() => StartRoutine(Refresh());

    /// <summary>Hides the map; everything it holds stays for the next opening.</summary>
    public static void CloseStatic() => HideScreen();

    public static WorldMapScreen CreateInstance()
    {
        // Comes before BuildUI and any drawing, so that the painted pictures can already be found
        // by their paths.
        ZeqArteMapa2D.Registrar();
        var screen = OverlayWith<WorldMapScreen>("WorldMapScreen", out var canvas, out var scaler);
        screen.rootCanvas = canvas;
        screen.rootScaler = scaler;
        // Has to be set before BuildUI, which reads it for backgrounds, button skins and the font.
        // A null skin is tolerated there: the controls then keep their plain colours.
        screen.visuals = Resources.Load<CharacterVisuals>("CharacterVisuals");
        screen.BuildUI();
        return screen;
    }

    /// <summary>Fits a label: margins 10, 6, 10, 6, smallest auto-size 10, and no wrapping for one line.</summary>
    public static void EncajarRotulo(SceneObject? rotulo, bool unaLinea)
    {
        var t = rotulo?.GetComponent<Text>();
        if (t == null) return;
        t.Margins = new TextMargins(10, 6, 10, 6);
        t.MinSize = 10;
        // False leaves the label's wrapping as it was; it does not turn wrapping on.
        if (unaLinea) t.WordWrap = false;
    }

    /// <summary>A footer button from (x0, 0.12) to (x1, 0.88) of its parent with a white label of size 18.</summary>
    public static Button CrearBotonFiltroPie(Transform padre, string nombre, string texto, float x0, float x1, Action accion)
    {
        var b = Button(nombre, padre, new Vector2(x0, 0.12f), new Vector2(x1, 0.88f), Rgba(0.1f, 0.3f, 0.5f, 0.95f), accion);
        var t = Text(b.Transform, "Text", texto, 18, Color.White, TextAlignment.MiddleCenter, Vector2.Zero, Vector2.One, autoSize: true);
        t.RaycastTarget = false;
        return b;
    }

    /// <summary>Gives every text under <paramref name="root"/> the skin's font; counts the texts changed.</summary>
    public void ApplyFont(Transform? root, ref int count)
    {
        // Without a root, a skin or a skin font nothing changes, and count keeps its value. The
        // method adds to count without resetting it, so one counter can run over several roots.
        var font = visuals?.font;
        if (root == null || font == null) return;
        // Inactive texts are included because the flag button and the hint bar are already hidden
        // when BuildUI applies the font.
        foreach (var t in root.SceneObject.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (t.Font == font) continue;
            t.Font = font;
            count++;
        }
    }

    void ApplyFont(Transform? root)
    {
        int n = 0;
        ApplyFont(root, ref n);
    }

    /// <summary>
    /// Runs once per instance, from CreateInstance. Positions are anchors, fractions of the parent
    /// measured from its bottom left: the footer takes 0 to 0.055 of the height, the map 0.08 to
    /// 0.88 and the header 0.93 to 1. The flag button, hint bar and zoom buttons sit in or across
    /// the gaps, so moving one band means checking its neighbours.
    /// </summary>
    void BuildUI()
    {
        var v = visuals;
        var root = Image("RootPanel", Transform, Vector2.Zero, Vector2.One, Rgba(0.02f, 0.02f, 0.06f), taps: true);
        ZeqUiKit.Skin(root, v?.background, sliced: false);
        rootPanel = root.SceneObject;

        var header = Image("Header", root.Transform, new Vector2(0, 0.93f), Vector2.One, Rgba(0.04f, 0.12f, 0.22f), taps: true);
        if (v?.header != null) { ZeqUiKit.Skin(header, v.header, sliced: false); header.Color = v.headerTint; }
        var title = Text(header.Transform, "Title", Loc.T("ui.world"), 40, Color.White, TextAlignment.MiddleCenter,
            new Vector2(0.24f, 0.1f), new Vector2(0.6f, 0.9f), autoSize: true, wrap: false);
        title.MinSize = 18;
        title.Styles |= FontStyles.UpperCase;
        var back = Button("Back", header.Transform, new Vector2(0.015f, 0.2f), new Vector2(0.09f, 0.8f), Rgba(0, 1, 1), CloseStatic);
        if (v?.back != null) ZeqUiKit.Skin((Image)back.TargetGraphic!, v.back, sliced: false, keepAspect: true);
        BotonCabecera(header.Transform, "MyCityBtn", "MyCityText", "ui.my_city", 0.1f, 0.22f, false, () => StartRoutine(OnMyCityClicked()));
        BotonCabecera(header.Transform, "MarchesBtn", "Text", "ui.marches", 0.62f, 0.78f, true, MarchesListScreen.Open);
        BotonCabecera(header.Transform, "ReportsBtn", "Text", "ui.reports", 0.79f, 0.95f, true, ReportsListScreen.Open);

        // Invisible, but it takes taps, which gives the scroll area a surface to be dragged by.
        var scrollImage = Image("MapScroll", root.Transform, new Vector2(0.03f, 0.08f), new Vector2(0.97f, 0.88f), Color.Clear, taps: true);
        var scroll = scrollImage.SceneObject.AddComponent<ScrollRect>();
        var viewport = Full("Viewport", scrollImage.Transform);
        var mask = Full("Mask", viewport, typeof(RectMask));
        // Anchors and pivot both sit at the middle, which the coordinate formulas rely on: offset
        // 0 shows the map's centre. With half 600 and zoom 25, an offset of −250 in x puts tile
        // 610 in the middle, as 600 + 250/25.
        var content = Node("MapContent", mask, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        content.Pivot = new Vector2(0.5f, 0.5f);
        // The map's size is not known yet; Refresh sets it to zoom × MapSize.
        content.SizeDelta = Vector2.Zero;
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = true;
        scroll.Vertical = true;
        // Clamped scrolling limits the drag by the content's size, so that size must follow the
        // zoom or the edges of the map go out of reach.
        scroll.MovementType = MovementType.Clamped;
        scroll.Inertia = false;
        scroll.OnValueChanged.AddListener(OnScrollChanged);
        scrollRect = scroll;
        viewportRT = viewport;
        maskRTField = mask;
        mapContent = content;
        mapContentRT = content;

        var footer = Image("Footer", root.Transform, Vector2.Zero, new Vector2(1, 0.055f), Rgba(0.03f, 0.03f, 0.07f, 0.9f), taps: true);
        ZeqUiKit.Skin(footer, v?.levelPanel, sliced: true);
        CrearBotonFiltroPie(footer.Transform, "FiltroMina", Loc.T("ui.mine"), 0.01f, 0.115f, () => AbrirEntidadCercana("mine", false));
        CrearBotonFiltroPie(footer.Transform, "FiltroRuina", Loc.T("ui.ruin"), 0.12f, 0.225f, () => AbrirEntidadCercana("ruin", false));
        CrearBotonFiltroPie(footer.Transform, "FiltroBestia", Loc.T("ui.beast"), 0.23f, 0.335f, () => AbrirEntidadCercana("beast", false));
        CrearBotonFiltroPie(footer.Transform, "FiltroAtacar", Loc.T("ui.attack"), 0.34f, 0.45f, () => AbrirEntidadCercana("city", true));
        coordTextComponent = Text(footer.Transform, "Coords", Loc.T("ui.center") + " 600,600", 20, Rgba(0, 1, 1), TextAlignment.MiddleCenter,
            new Vector2(0.48f, 0.2f), new Vector2(0.82f, 0.8f), autoSize: true);
        if (ZeqKitV3.FuenteCifras() is { } cifras) coordTextComponent.Font = cifras;
        if (Device.IsDevelopmentBuild)
            loadingText = Text(footer.Transform, "Loading", "", 14, Rgba(1, 1, 0.5f), TextAlignment.MiddleCenter,
                new Vector2(0.48f, 0.82f), new Vector2(0.98f, 1), autoSize: true);

        var zoomButtons = Node("ZoomButtons", root.Transform, new Vector2(0.78f, 0.045f), new Vector2(0.97f, 0.085f));
        // The lambda reads zoom at the moment of the tap. In and out use the same factor, so 20
        // goes to 30 and back to 20. The product is passed on unlimited: from 30 it asks for 45,
        // above ZoomMaximo.
        var zin = BotonConTexto(zoomButtons, "ZoomIn", "+", 28, new Vector2(0, 0), new Vector2(0.47f, 1), Rgba(0.15f, 0.4f, 0.15f), v?.buttonActive, () => AplicarZoom(zoom * 1.5f));
        var zout = BotonConTexto(zoomButtons, "ZoomOut", "-", 28, new Vector2(0.53f, 0), new Vector2(1, 1), Rgba(0.3f, 0.3f, 0.35f), v?.tabInactive, () => AplicarZoom(zoom / 1.5f));

        var flagBtn = BotonConTexto(root.Transform, "FlagModeBtn", Loc.T("ui.flag_place"), 22, new Vector2(0.03f, 0.045f), new Vector2(0.22f, 0.085f),
            Rgba(0.15f, 0.4f, 0.6f), v?.buttonActive, ToggleFlagMode);
        // Depends on BotonConTexto naming its label "Text"; under another name Find would give
        // null and the next use would throw.
        flagModeBtnText = flagBtn.Transform.Find("Text")!.SceneObject.GetComponent<Text>();
        flagModeBtnText!.Styles |= FontStyles.UpperCase;
        EncajarRotulo(flagModeBtnText.SceneObject, false);
        flagModeBtn = flagBtn.SceneObject;
        // Hidden until Refresh finds a federation id in the player's state.
        flagModeBtn.SetActive(false);

        var bar = Image("FlagHintBar", root.Transform, new Vector2(0.02f, 0.092f), new Vector2(0.98f, 0.16f), Rgba(0.03f, 0.05f, 0.1f, 0.97f), taps: true);
        ZeqUiKit.Skin(bar, v?.levelPanel, sliced: true);
        flagHintText = Text(bar.Transform, "Text", Loc.T("ui.flag_mode_hint"), 20, Color.White, TextAlignment.MiddleCenter,
            new Vector2(0.02f, 0), new Vector2(0.58f, 1), autoSize: true);
        EncajarRotulo(flagHintText.SceneObject, false);
        flagConfirmBtn = BotonConTexto(bar.Transform, "Confirm", Loc.T("ui.flag_confirm"), 20, new Vector2(0.6f, 0.15f), new Vector2(0.79f, 0.85f),
            Rgba(0.16f, 0.34f, 0.2f, 0.98f), v?.buttonGreen, ConfirmFlag, unaLinea: true);
        var colours = flagConfirmBtn.Colors;
        // The with expression makes a changed copy, so it has to be assigned back to take effect.
        // It fades the button to 0.3 alpha while it cannot be pressed, which is how it starts.
        flagConfirmBtn.Colors = colours with { DisabledColor = new Color(1, 1, 1, 0.3f) };
        flagConfirmBtn.Interactable = false;
        // Cancel is the same toggle as the flag button; it works as a cancel because the bar it
        // stands on starts hidden.
        BotonConTexto(bar.Transform, "Cancel", Loc.T("ui.cancel"), 20, new Vector2(0.81f, 0.15f), new Vector2(0.98f, 0.85f),
            Rgba(0.42f, 0.16f, 0.18f, 0.98f), v?.buttonRed, ToggleFlagMode, unaLinea: true);
        flagHintBar = bar.SceneObject;
        flagHintBar.SetActive(false);
        _ = zin; _ = zout;

        // The passes from here on walk the finished tree, so controls must be added above them.
        // Text created later needs its own ApplyFont call.
        ZeqKitV3.VestirPantalla(root.Transform);
        int count = 0;
        ApplyFont(root.Transform, ref count);
        Log.Info(Tag + "mapa fuente aplicada a " + count + " textos");
        ZeqUiKit.ZeroStretchOffsets(root.RectTransform);
    }

    /// <summary>Button look A of the header: the skin's active button tinted, or a plain coloured button of 80×50.</summary>
    void BotonCabecera(Transform header, string nombre, string nombreTexto, string clave, float x0, float x1, bool unaLinea, Action accion)
    {
        var b = Button(nombre, header, new Vector2(x0, 0.2f), new Vector2(x1, 0.8f), Rgba(0.15f, 0.4f, 0.6f), accion);
        var img = (Image)b.TargetGraphic!;
        if (visuals?.buttonActive != null) { ZeqUiKit.Skin(img, visuals.buttonActive, sliced: true); img.Color = Rgba(0.15f, 0.4f, 0.6f); }
        var t = Text(b.Transform, nombreTexto, Loc.T(clave), 18, Color.White, TextAlignment.MiddleCenter, Vector2.Zero, Vector2.One, autoSize: true);
        t.Styles |= FontStyles.UpperCase;
        EncajarRotulo(t.SceneObject, unaLinea);
    }

    /// <summary>
    /// Only one-line labels are fitted here; a caller whose label may wrap calls EncajarRotulo
    /// itself, as the flag button does.
    /// </summary>
    static Button BotonConTexto(Transform parent, string nombre, string texto, float size, Vector2 min, Vector2 max, Color color, Sprite? skin,
        Action accion, bool unaLinea = false)
    {
        var b = Button(nombre, parent, min, max, color, accion);
        ZeqUiKit.Skin((Image)b.TargetGraphic!, skin, sliced: true);
        var t = Text(b.Transform, "Text", texto, size, Color.White, TextAlignment.MiddleCenter, Vector2.Zero, Vector2.One, autoSize: true);
        t.RaycastTarget = false;
        if (unaLinea) EncajarRotulo(t.SceneObject, true);
        return b;
    }

    /// <summary>The refresh road of every opening: map description, view and zoom, cells, drawing, city, marches, territories.</summary>
    IEnumerator Refresh()
    {
        string? error = null;
        WorldmapApi.WorldmapInfo? info = null;
        bool ok = false;
        yield return WorldmapApi.FetchInfo(i => { info = i; ok = true; }, e => error = e);
        // On failure mapInfo keeps the last good description, so after the toast a reopened map is
        // still drawn from it.
        if (ok) mapInfo = info;
        else
        {
            Log.Warning(Tag + "worldmap_info falló: " + error);
            GameToast.Show("Error loading map: " + error);
        }
        // Stops before MapSize is used as a divisor below; a size of zero or less counts as having
        // no map.
        if (mapInfo == null || mapInfo.MapSize <= 0) { mapInfo = null; yield break; }

        // Not waited for: the map opens at once on the last known city, or on the middle, and is
        // centred again when the reply arrives.
        StartRoutine(FetchPlayerCityPosition());
        float half = mapInfo.MapSize / 2f;
        if (playerCityKnown) { viewX = playerCityX; viewY = playerCityY; }
        else { viewX = half; viewY = half; }

        // The viewport is stretched by its anchors, so its size is only dependable after a layout
        // pass; measured too early it could give a wrong minZoom.
        Canvas.ForceUpdateCanvases();
        var vp = viewportRT!.Rect;
        minZoom = MathF.Min(vp.width, vp.height) / mapInfo.MapSize;
        Log.Info(Tag + "mapa viewport=" + vp.width.ToString(CultureInfo.InvariantCulture) + "x" + vp.height.ToString(CultureInfo.InvariantCulture)
            + " minZoom=" + minZoom.ToString("F3", CultureInfo.InvariantCulture));
        // Ten times the whole-map zoom shows about a tenth of the map along the shorter side, but
        // never below 4 units a tile. A side of 960 with 1200 tiles gives minZoom 0.8 and zoom 8;
        // with 4800 tiles 0.2 would give 2, so 4 is used.
        zoom = MathF.Max(minZoom * 10f, 4f);
        mapContentRT!.SizeDelta = new Vector2(zoom * mapInfo.MapSize, zoom * mapInfo.MapSize);

        LoadCellsAround(viewX, viewY);
        DrawMap();
        // Comes after the content has its new size, which the clamped scrolling measures against.
        if (playerCityKnown) CentrarEn(playerCityX, playerCityY);

        AlCrearContenedorMarchas();
        AlRefrescarMarchas();
        StartRoutine(FetchTerritories());

        // With no player state the button stays as it was; otherwise each refresh shows it only to
        // a player whose city has a federation id.
        if (flagModeBtn != null && NakamaConnection.PlayerState is { } state)
        {
            var fed = ReplyReader.Text(state["city"]["federationId"]);
            flagModeBtn.SetActive(!string.IsNullOrEmpty(fed));
        }
    }

    /// <summary>Asks for the player's city and centres on it; failures are only logged.</summary>
    IEnumerator FetchPlayerCityPosition()
    {
        var call = ServerCall.Start(RpcPlayerCity, "{}", Envelope.Status, LeerCiudad, OnFailure.LogOnly(Tag));
        yield return call;
        // A failed call leaves any city learned earlier untouched.
        if (!call.Ok) yield break;
        var city = call.Value;
        GuardarCiudad(city.X, city.Y);
        Log.Info(Tag + "ciudad del jugador (auto) en " + city.X + "," + city.Y);
        // Checked again because another Refresh may have cleared mapInfo while this call was
        // waiting.
        if (mapInfo != null) CentrarEn(playerCityX, playerCityY);
    }

    /// <summary>The city cell of an accepted "player_city_get" reply (0, 0 for a body that is not an object).</summary>
    static (int X, int Y) LeerCiudad(JNode body) => WorldmapApi.ReadPlayerCity(body) ?? (0, 0);

    static void GuardarCiudad(int x, int y)
    {
        playerCityX = x;
        playerCityY = y;
        playerCityKnown = true;
    }
}
