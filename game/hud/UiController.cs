using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL;
using XOL.Boot;
using XOL.Boot.Login;
using XOL.Core;
using XOL.Network;
using XOL.Screens;
using XOL.UI;

namespace XOL.Hud;

/// <summary>
/// The one screen navigator of the city's 2D layer: a slot holding at most one screen made from a screen
/// template under the city canvas, windows put over it, code-built overlays opened through their own
/// operations, and the start of every scene transition. Persistent; a second navigator removes itself.
/// </summary>
public sealed class UiController : Component
{
    /// <summary>The navigator, or none.</summary>
    public static UiController? instance { get => GameState.Current.Instance<UiController>(); set => GameState.Current.SetInstance(value); }

    public static UiController? Instance() => instance;

    /// <summary>The city canvas every screen and window is put under.</summary>
    public Canvas? canvas;

    /// <summary>The slot: the screen shown from a template, or none.</summary>
    public SceneObject? currentScreen;

    /// <summary>The selected and unselected look of the quest screen's tabs.</summary>
    public Sprite? highlightedI, dimI;

    // Screen templates (prototypes) of the slot and of the windows over it.
    public SceneObject? HomeScreen, BagScreen, MailScreen, MailDtailsDisplayBox, MailDisplayBox, ProfileDetailScreen,
        ProsperityLevelScreen, ShopScreen, ResourcesPopupScreen, OilResourcesScreen, FoodResourcesScreen, settingScreen;
    public SceneObject? EditNamePopUpScreen, HotDealPopUpScreen, saveNamePrefab, transitionScreen;

    /// <summary>The open first-name window, or none.</summary>
    SceneObject? _ventanaNombre;

    // The home screen in the slot and the scene load it was built in: the scene-loaded event of the same load
    // keeps it instead of building a second home HUD.
    SceneObject? inicioConstruido;
    Scene? cargaDelInicio;

    const string Tag = "ZEQ-UI: ";

    /// <summary>The preference with the player's chosen display name; absent, the first-name window opens.</summary>
    const string ClaveNombre = Boot.Login.SaveName.ClaveNombre;

    /// <summary>The look of a title restyled by the title pass.</summary>
    const float AnchoTitulo = 460f, AltoTitulo = 70f, TamanoTitulo = 40f;

    /// <summary>A title counts only this high up the screen (share of the screen height).</summary>
    const float AlturaTitulo = 0.85f;

    /// <summary>How long the mail screen keeps dressing the rows its mail box adds.</summary>
    const float SegundosTarjetasCorreo = 3f;

    // ---- creation ----

    protected override void Awake()
    {
        if (Persistentes.EsCopia(instance, this)) return;
        instance = this;
        SceneObject.KeepAcrossLoads();

        if (!Prefs.HasKey(ClaveNombre))
        {
            var mostrado = NombreDelDocumento();
            if (mostrado.Length > 0)
            {
                Prefs.SetString(ClaveNombre, mostrado);
                Prefs.Save();
            }
        }

        if (Poner(HomeScreen, nameof(HomeScreen)) is { } inicio) Ocupar(inicio, esInicio: true);

        if (SceneObject.FindFirst<ZeqAsesor>() == null) new SceneObject("ZeqAsesor").AddComponent<ZeqAsesor>();

        if (!Prefs.HasKey(ClaveNombre)) SaveName();
    }

    // Subscribed once however often the loading screen also adds it.
    protected override void Start()
    {
        if (instance != this) return;
        ActionCollection.OnsceneLoadSuccess -= OnHomeScreen;
        ActionCollection.OnsceneLoadSuccess += OnHomeScreen;
    }

    protected override void OnDestroy()
    {
        ActionCollection.OnsceneLoadSuccess -= OnHomeScreen;
        ActionCollection.OnsceneLoadSuccess -= OnWorldScreen;
        if (instance == this) instance = null;
    }

    /// <summary>The player state's "city"."displayName", or empty.</summary>
    static string NombreDelDocumento()
    {
        var doc = NakamaConnection.PlayerState;
        if (doc == null) return "";
        var city = doc["city"];
        if (!city.IsPresent) return "";
        var nombre = city["displayName"];
        return nombre.IsString ? nombre.AsString : "";
    }

    /// <summary>
    /// The handler the loading screen adds to the scene-loaded event for the city (<paramref name="mundo"/> false)
    /// or the world: the subscription made at the first run is taken back first, so the event holds it once.
    /// </summary>
    internal Action ManejadorDeEntrada(bool mundo)
    {
        Action manejador = mundo ? OnWorldScreen : OnHomeScreen;
        ActionCollection.OnsceneLoadSuccess -= manejador;
        return manejador;
    }

    // ---- the slot ----

    /// <summary>False, and a log line naming the field, when the template is not set.</summary>
    static bool Asignada(SceneObject? plantilla, string campo)
    {
        if (plantilla != null) return true;
        Log.Warning(Tag + "plantilla sin asignar: " + campo);
        return false;
    }

    /// <summary>A copy of the template under the canvas; none when the template is not set.</summary>
    SceneObject? Poner(SceneObject? plantilla, string campo) =>
        Asignada(plantilla, campo) ? Instantiate(plantilla!, canvas?.Transform, false) : null;

    /// <summary>Replaces the slot's screen by a new copy of the template; the copy, or none (the slot untouched) when the template is not set.</summary>
    SceneObject? Reemplazar(SceneObject? plantilla, string campo)
    {
        if (!Asignada(plantilla, campo)) return null;
        Vaciar();
        var pantalla = Instantiate(plantilla!, canvas?.Transform, false);
        Ocupar(pantalla, esInicio: plantilla == HomeScreen);
        return pantalla;
    }

    void Ocupar(SceneObject? pantalla, bool esInicio)
    {
        currentScreen = pantalla;
        inicioConstruido = esInicio ? pantalla : null;
        cargaDelInicio = esInicio ? SceneManager.ActiveScene : null;
    }

    void Vaciar()
    {
        if (currentScreen != null) Destroy(currentScreen);
        Ocupar(null, esInicio: false);
    }

    /// <summary>The label translator, the skin and the title of a slot screen, in that order.</summary>
    void Ajustar(SceneObject? pantalla, bool piel, string? claveTitulo = null, string? tituloIngles = null)
    {
        if (pantalla == null) return;
        Traductor(pantalla);
        if (piel) ZeqKitV3.VestirPantalla(pantalla.Transform);
        if (claveTitulo != null) StartRoutine(AjustarTitulo(Loc.T(claveTitulo), tituloIngles!));
    }

    static void Traductor(SceneObject? pantalla)
    {
        if (pantalla != null && pantalla.GetComponent<ZeqTraducirTextos>() == null) pantalla.AddComponent<ZeqTraducirTextos>();
    }

    public void OnBackButton()
    {
        Log.Info("back button pressed");
        Reemplazar(HomeScreen, nameof(HomeScreen));
    }

    public void OnHomeScreen() => Entrada(OnHomeScreen);

    public void OnWorldScreen() => Entrada(OnWorldScreen);

    // The scene-loaded event's rebuild of the home screen. A home screen built in this same load (the one made at
    // creation) stays: a second one would run the home HUD's first-run chores a second time.
    void Entrada(Action manejador)
    {
        bool vigente = currentScreen != null && currentScreen == inicioConstruido && cargaDelInicio == SceneManager.ActiveScene;
        if (!vigente) Reemplazar(HomeScreen, nameof(HomeScreen));
        ActionCollection.OnsceneLoadSuccess -= manejador;
    }

    public void OnClickShop() => Reemplazar(ShopScreen, nameof(ShopScreen));

    public void OnClickMail()
    {
        var pantalla = Reemplazar(MailScreen, nameof(MailScreen));
        if (pantalla == null) return;
        Ajustar(pantalla, piel: true, "ui.mail", "Mail");
        StartRoutine(VestirTarjetasCorreo());
        // While enabled they quit the game on the back key; the mail screen has its own back.
        foreach (var google in SceneObject.FindAll<FirebaseGoogleLogin>(true)) google.Enabled = false;
    }

    public void OnClickMailDetailPanel(string AddedDate, string Title, string Message, string notificationId, Component? mailApi)
    {
        Log.Info("mail");
        var pantalla = Reemplazar(MailDtailsDisplayBox, nameof(MailDtailsDisplayBox));
        if (pantalla == null) return;

        var posicion = pantalla.GetComponent<ZeqMailDetailPanelPosition>() ?? pantalla.AddComponent<ZeqMailDetailPanelPosition>();
        posicion.StartRoutine(posicion.AdjustPosition());

        var correo = pantalla.GetComponent<MailDataContainer>();
        if (correo != null)
        {
            if (correo.Message != null) correo.Message.Margins = new TextMargins(28, 8, 28, 8);
            if (correo.Title != null) correo.Title.Margins = new TextMargins(28, 4, 28, 4);
            if (correo.AddedDate != null) correo.AddedDate.Value = AddedDate ?? "";
            if (correo.Title != null) correo.Title.Value = Title ?? "";
            if (correo.Message != null) correo.Message.Value = Message ?? "";
            correo.NotificationId = notificationId ?? "";
            correo.MailAPICallingRef = mailApi;
            correo.OnDeleted = OnClickMail;
            CrearBotonBorrarCorreo(correo);
        }
        StartRoutine(AjustarCorreoTrasUnFrame(pantalla));
    }

    public void OnClickBag()
    {
        Log.Info("bag screen");
        var pantalla = Reemplazar(BagScreen, nameof(BagScreen));
        if (pantalla == null) return;
        Ajustar(pantalla, piel: true, "ui.bag", "Bag");

        foreach (var boton in pantalla.GetComponentsInChildren<Button>(true))
            foreach (var t in boton.SceneObject.GetComponentsInChildren<Text>(true))
            {
                t.AutoSize = true;
                t.MinSize = 20;
                t.MaxSize = 28;
                t.WordWrap = false;
                t.Margins = new TextMargins(10, 2, 10, 2);
                t.Styles |= FontStyles.UpperCase;
            }
        // The category tabs are narrow: a long name takes two lines rather than shrinking past reading. Translated
        // first, since a translation puts its text on one line.
        pantalla.GetComponent<ZeqTraducirTextos>()?.Traducir();
        if (pantalla.Transform.Find("Body/Categories") is { } categorias)
            foreach (var t in categorias.SceneObject.GetComponentsInChildren<Text>(true)) t.WordWrap = true;

        var vacia = Loc.T("ui.bag_empty");
        foreach (var t in pantalla.GetComponentsInChildren<Text>(true))
        {
            if (t.Value.Trim() != vacia) continue;
            if (ZeqKitV3.Fuente() is { } fuente) t.Font = fuente;
            t.AutoSize = false;
            t.FontSize = 48;
            t.Alignment = TextAlignment.MiddleCenter;
            break;
        }
    }

    public void OnInfoName()
    {
        Log.Info("Info name screen");
        var pantalla = Reemplazar(ProfileDetailScreen, nameof(ProfileDetailScreen));
        if (pantalla == null) return;
        Ajustar(pantalla, piel: true, "ui.my_info", "MY INFO");

        Canvas.ForceUpdateCanvases();
        foreach (var img in pantalla.GetComponentsInChildren<Image>(true))
        {
            if (img.Sprite == null || !img.Sprite.Name.Contains("Orange", StringComparison.Ordinal)) continue;
            var r = img.RectTransform.Rect;
            if (r.width < 500) continue;
            if (!ZeqKitV3.Vestir(img, "panel", r.height)) continue;
            img.PixelsPerUnitMultiplier = 2.6f;
            Log.Info(Tag + "tarjeta del perfil vestida con panel (" + img.SceneObject.Name + ")");
        }
    }

    public void OnFoodResource()
    {
        Log.Info("Food Resources");
        var pantalla = Reemplazar(FoodResourcesScreen, nameof(FoodResourcesScreen));
        if (pantalla == null) return;
        Ajustar(pantalla, piel: false, "resource_food", "Food");
        var comida = pantalla.GetComponent<ZeqFoodResources>() ?? pantalla.AddComponent<ZeqFoodResources>();
        comida.RefreshData();
    }

    public void OnOilResource() => Reemplazar(OilResourcesScreen, nameof(OilResourcesScreen));

    public void OnMailMessage() => Reemplazar(MailDisplayBox, nameof(MailDisplayBox));

    public void OnResourcePopUp() => Ajustar(Reemplazar(ResourcesPopupScreen, nameof(ResourcesPopupScreen)), piel: false);

    public void OnLevel() => Ajustar(Reemplazar(ProsperityLevelScreen, nameof(ProsperityLevelScreen)), piel: false);

    public void OnSettingScreen()
    {
        Log.Info("On Setting");
        var pantalla = Reemplazar(settingScreen, nameof(settingScreen));
        if (pantalla == null) return;
        Ajustar(pantalla, piel: false);
        AgregarBotonRepetirTutorial(pantalla);
    }

    // ---- adjustments ----

    IEnumerator AjustarTitulo(string textoEspanol, string textoIngles)
    {
        yield return null;
        if (!PasadaTitulo(textoEspanol, textoIngles)) yield break;
        yield return new WaitSeconds(0.7f);
        PasadaTitulo(textoEspanol, textoIngles);
    }

    /// <summary>Restyles the first high-up text that reads as the title; false when the slot is empty.</summary>
    bool PasadaTitulo(string textoEspanol, string textoIngles)
    {
        if (currentScreen == null) return false;
        float minimo = AlturaTitulo * Screen.Height;
        foreach (var t in currentScreen.GetComponentsInChildren<Text>(true))
        {
            var texto = t.Value.Trim();
            if (!texto.Equals(textoEspanol, StringComparison.OrdinalIgnoreCase) && !texto.Equals(textoIngles, StringComparison.OrdinalIgnoreCase)) continue;
            if (t.Transform.Position.Y < minimo) continue;
            var rt = t.RectTransform;
            if (MathF.Abs(rt.AnchorMin.X - rt.AnchorMax.X) < 1e-5f)
                rt.SizeDelta = new Vector2(MathF.Max(rt.SizeDelta.X, AnchoTitulo), MathF.Max(rt.SizeDelta.Y, AltoTitulo));
            t.WordWrap = false;
            t.Overflow = TextOverflow.Overflow;
            t.AutoSize = false;
            t.FontSize = TamanoTitulo;
            t.Styles |= FontStyles.UpperCase;
            t.Alignment = TextAlignment.MiddleCenter;
            t.Color = Color.White;
            break;
        }
        return true;
    }

    // Only while the mail screen is still the slot's: a mail opened or a home screen built in those 3 s keeps its own art.
    IEnumerator VestirTarjetasCorreo()
    {
        float inicio = Time.Unscaled;
        var correo = currentScreen;
        VestirTarjetasCorreoAhora();
        while (true)
        {
            yield return null;
            if (Time.Unscaled - inicio >= SegundosTarjetasCorreo || currentScreen == null || currentScreen != correo) yield break;
            VestirTarjetasCorreoAhora();
        }
    }

    /// <summary>Dresses the mail box's rows as cards: images at least 50 high, not labels and not a button's own art.</summary>
    void VestirTarjetasCorreoAhora()
    {
        if (currentScreen == null) return;
        var fila = Resources.Load<Sprite>(ZeqKitV3.Ruta + "fila");
        foreach (var img in currentScreen.GetComponentsInChildren<Image>(true))
        {
            if (img.GetComponent<Text>() != null) continue;
            var padre = img.Transform.Parent;
            if (padre != null && padre.SceneObject.GetComponent<Button>() != null) continue;
            float h = img.RectTransform.Rect.height;
            if (h < 50f) continue;
            if (fila != null && fila.Rect.height / h > 3f) continue;
            ZeqKitV3.Vestir(img, "fila", h);
        }
    }

    void CrearBotonBorrarCorreo(MailDataContainer correo)
    {
        var contenedor = currentScreen;
        if (contenedor == null) return;
        var o = SceneObject.Create("BtnBorrarCorreo", contenedor.Transform, typeof(RectTransform), typeof(Image), typeof(Button));
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.09f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(360, 88);
        rt.AnchoredPosition = Vector2.Zero;
        var img = o.GetComponent<Image>()!;
        if (!ZeqKitV3.Vestir(img, "boton_rojo")) img.Color = new Color(0.62f, 0.12f, 0.12f, 0.96f);
        var boton = o.GetComponent<Button>()!;
        boton.TargetGraphic = img;
        boton.OnClick.AddListener(correo.OnClickDeleteMail);

        var txt = SceneObject.Create("Txt", o.Transform, typeof(RectTransform), typeof(Text));
        ((RectTransform)txt.Transform).Stretch();
        var t = txt.GetComponent<Text>()!;
        t.Value = Loc.T("mail_delete");
        if (ZeqKitV3.Fuente() is { } fuente) t.Font = fuente;
        t.FontSize = 30;
        t.Color = Color.White;
        t.Alignment = TextAlignment.MiddleCenter;
        t.RaycastTarget = false;
        rt.SetAsLastSibling();
    }

    static IEnumerator AjustarCorreoTrasUnFrame(SceneObject pantalla)
    {
        yield return null;
        ZeqMailDetailPanelPosition.AjustarTodo(pantalla);
        DespejarAsesor(pantalla);
    }

    /// <summary>
    /// The advisor's bar stays over the screen's foot, where the delete button stands on shorter screens: the button
    /// rises just clear of the bar's top, so all of it takes taps.
    /// </summary>
    static void DespejarAsesor(SceneObject pantalla)
    {
        if (pantalla.IsDestroyed || pantalla.Transform.Find("BtnBorrarCorreo") is not RectTransform boton) return;
        if (ZeqAsesor.Instance?.Barra is not { } barra) return;
        float tope = barra.ScreenRect().yMax, pie = boton.ScreenRect().yMin;
        float escala = boton.Canvas is { ScaleFactor: > 0 } c ? c.ScaleFactor : 1f;
        if (pie < tope + 4) boton.AnchoredPosition += new Vector2(0, (tope + 4 - pie) / escala);
    }

    void AgregarBotonRepetirTutorial(SceneObject pantalla)
    {
        var o = SceneObject.Create("BotonRepetirTutorial", pantalla.Transform, typeof(RectTransform), typeof(Image), typeof(Button));
        var rt = (RectTransform)o.Transform;
        rt.SetAnchors(new Vector2(0.2f, 0.03f), new Vector2(0.8f, 0.085f));
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        var img = o.GetComponent<Image>()!;
        var pieza = ZeqKitV3.Pieza("boton_naranja");
        if (pieza != null)
        {
            img.Sprite = pieza;
            img.Type = ImageType.Sliced;
        }
        else img.Color = new Color(0.9f, 0.5f, 0.1f, 1f);

        var texto = SceneObject.Create("Texto", o.Transform, typeof(RectTransform), typeof(Text));
        var trt = (RectTransform)texto.Transform;
        trt.Stretch();
        var t = texto.GetComponent<Text>()!;
        t.Value = Loc.T("tut.repeat");
        t.Alignment = TextAlignment.MiddleCenter;
        t.Color = Color.White;
        t.FontSize = 30;
        t.RaycastTarget = false;
        if (ZeqKitV3.Fuente() is { } fuente) t.Font = fuente;

        var boton = o.GetComponent<Button>()!;
        boton.TargetGraphic = img;
        boton.OnClick.AddListener(RepetirTutorial);
    }

    void RepetirTutorial()
    {
        Log.Info(Tag + "repetir tutorial desde Ajustes");
        Vaciar();
        ZeqTutorial.Reiniciar();
    }

    // ---- windows over the slot ----

    /// <summary>Puts the first-name window over the slot, unless one is open.</summary>
    public static void SaveName()
    {
        var yo = instance;
        if (yo == null || yo._ventanaNombre != null) return;
        var ventana = yo.Poner(yo.saveNamePrefab, nameof(saveNamePrefab));
        if (ventana == null) return;
        yo._ventanaNombre = ventana;
        ventana.Transform.SetAsLastSibling();
        VestirVentanaDelNombre(ventana);
        Log.Info(Tag + "ventana de nombre encima de la ciudad");
    }

    public void CerrarVentanaNombre()
    {
        if (_ventanaNombre == null) return;
        Destroy(_ventanaNombre);
        _ventanaNombre = null;
    }

    static void VestirVentanaDelNombre(SceneObject? ventana)
    {
        if (ventana == null) return;
        var fuente = ZeqKitV3.Fuente();
        foreach (var t in ventana.GetComponentsInChildren<Text>(true))
        {
            var texto = t.Value.Trim();
            if (texto.StartsWith("Please Enter", StringComparison.Ordinal)) t.Value = Loc.T("name.prompt");
            else if (texto == "Submit") t.Value = Loc.T("name.submit");
            else if (texto == "Name") t.Value = Loc.T("login.username");
            if (fuente != null) t.Font = fuente;
            if (t.SceneObject.Name != "Text") t.Styles |= FontStyles.UpperCase;
            t.AutoSize = true;
            t.MinSize = 18;
        }

        foreach (var img in ventana.GetComponentsInChildren<Image>(true))
        {
            float h = img.RectTransform.Rect.height;
            if (img.SceneObject == ventana) ZeqKitV3.Vestir(img, "panel");
            else if (img.GetComponent<Button>() is { } boton) ZeqKitV3.VestirBoton(boton, img, "verde", h > 1f ? h : 90f);
            else if (img.GetComponent<InputField>() != null) ZeqKitV3.Vestir(img, "campo", h > 1f ? h : 110f);
        }
    }

    public void OnChangeName()
    {
        var ventana = Poner(EditNamePopUpScreen, nameof(EditNamePopUpScreen));
        if (ventana == null) return;
        Traductor(ventana);
        Log.Info("Change name screen");
    }

    public void OnDealPopup()
    {
        var ventana = Poner(HotDealPopUpScreen, nameof(HotDealPopUpScreen));
        ventana?.AddComponent<HotDealPopup>();
    }

    // ---- code-built overlays ----

    public void OnClickQuest()
    {
        Log.Info("Quest: próximamente");
        MisionesScreen.Abrir(false);
    }

    public void OnClickChapter()
    {
        Log.Info("Chapter: próximamente");
        MisionesScreen.Abrir(true);
    }

    public void OnClickSpin() => MisionesScreen.AbrirModo(MisionesScreen.Modo.Ruleta);
    public void OpenVip() => MisionesScreen.AbrirModo(MisionesScreen.Modo.Vip);
    public void OnIncreaseVip() => MisionesScreen.AbrirModo(MisionesScreen.Modo.Vip);
    public void OnIncreaseVipPop() => MisionesScreen.AbrirModo(MisionesScreen.Modo.Vip);
    public void OnClickAlliances() => FederationScreen.Open();

    // ---- scene transitions ----

    /// <summary>Clears the slot and puts the loading screen for <paramref name="sceneName"/> under the canvas.</summary>
    public void OnSceneTransist(string sceneName)
    {
        if (!Asignada(transitionScreen, nameof(transitionScreen))) return;
        Vaciar();
        var o = Instantiate(transitionScreen!, canvas?.Transform, false);
        // Its own layer above every overlay the next scene builds, as when it stands on a canvas of its own.
        var capa = o.AddComponent<Canvas>();
        capa.OverrideSorting = true;
        capa.SortingOrder = TransitionScreen.SortOrder;
        o.AddComponent<GraphicRaycaster>();
        o.GetComponent<TransitionScreen>()?.LoadTransitionScene(sceneName);
    }

    public void DestroyThis() => Destroy(SceneObject);
}
