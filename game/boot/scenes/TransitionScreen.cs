using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Core;
using XOL.Boot;
using XOL.Boot.Scenes;

namespace XOL.UI;

/// <summary>
/// The loading screen: a tip, an illustration and the brand logo over a progress bar that follows the load
/// of the next scene. It lets the scene activate at 90 %, waits a second, runs the city or world entry
/// through the shared scene-loaded event, then hides and is destroyed.
/// </summary>
public sealed class TransitionScreen : Component
{
    public const string PREFS_KEY_LAST_TIP = "ZEQ_LastLoadingTipIndex";
    public const string PREFS_KEY_LOADING_SCENE = "ZEQ_CurrentLoadingScene";
    public const string Plantilla = "UI/TransitionScreen";
    const string Tag = "[TransitionScreen] ";

    /// <summary>
    /// The order of the loading screen's own canvas: above every overlay the next scene builds (the city's
    /// highest, the update notice, is 33000), so it still covers them during its last second.
    /// </summary>
    public const int SortOrder = 33001;

    public Slider? loadingBar;
    public Text? infoTxt;

    /// <summary>The persistent canvas this screen was moved under so its routine outlives the old scene.</summary>
    SceneObject? resguardo;
    Routine? carga;

    /// <summary>
    /// What the city and world entries add to the scene-loaded event and call after it; filled by the screen
    /// navigator and the home HUD when they exist.
    /// </summary>
    public static Func<Action?> NavegadorCiudad { get => B.NavegadorCiudad; set => B.NavegadorCiudad = value; }
    public static Func<Action?> NavegadorMundo { get => B.NavegadorMundo; set => B.NavegadorMundo = value; }
    public static Action HudCiudad { get => B.HudCiudad; set => B.HudCiudad = value; }
    public static Action HudMundo { get => B.HudMundo; set => B.HudMundo = value; }

    static GameState.BootHolder B => GameState.Current.Boot;

    /// <summary>Mounts the live 3D helmet into the illustration frame; false when the model is missing. Tests replace it.</summary>
    public static Func<RectTransform, bool> MontarCasco3D { get => B.MontarCasco3D; set => B.MontarCasco3D = value; }

    internal static bool CascoReal(RectTransform marco) => ZeqCasco3D.Montar(marco) != null;

    /// <summary>Puts a loading screen from the template under <paramref name="padre"/> and starts loading the scene.</summary>
    public static TransitionScreen? Poner(Transform? padre, string escena)
    {
        var o = Templates.Instantiate(Plantilla, padre);
        var pantalla = o?.GetComponent<TransitionScreen>();
        if (pantalla == null)
        {
            Log.Error(Tag + "no hay plantilla de pantalla de carga; se carga " + escena + " sin ella");
            SceneManager.LoadScene(escena);
            return null;
        }
        pantalla.LoadTransitionScene(escena);
        return pantalla;
    }

    public void LoadTransitionScene(string sceneName)
    {
        Resguardar();
        if (carga != null) StopRoutine(carga);
        carga = StartRoutine(TransistScene(sceneName));
    }

    protected override void Start()
    {
        SetLoadingTip();
        SetLoadingSceneImage();
        SetBrandLogo();
    }

    protected override void OnDisable() => Destroy(SceneObject, 0.5f);

    protected override void OnDestroy()
    {
        if (resguardo != null) Destroy(resguardo);
    }

    // A single load of the next scene destroys the scene this screen was put in (the login form's canvas),
    // and its routine with it; under a persistent canvas of its own the scene-loaded event still fires.
    void Resguardar()
    {
        if (SceneObject.Scene.IsPersistent) return;
        var origen = Transform.Parent != null ? (Transform.Parent as RectTransform)?.Canvas : null;
        resguardo = new SceneObject("TransitionScreenCanvas", typeof(RectTransform));
        var canvas = resguardo.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = Math.Max(origen?.RootCanvas.SortingOrder ?? SortOrder, SortOrder);
        var scaler = resguardo.AddComponent<CanvasScaler>();
        var escalaOrigen = origen?.RootCanvas.SceneObject.GetComponent<CanvasScaler>();
        if (escalaOrigen != null) scaler.CopyFrom(escalaOrigen);
        else
        {
            scaler.Mode = UiScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new Vector2(1080, 1920);
            scaler.MatchWidthOrHeight = 0.5f;
        }
        // Its backdrop takes every tap, so nothing under it reacts while it is up.
        resguardo.AddComponent<GraphicRaycaster>();
        resguardo.KeepAcrossLoads();
        Transform.SetParent(resguardo.Transform, false);
    }

    IEnumerator TransistScene(string name)
    {
        if (ZeqSceneLoad.EsDescargable(name))
        {
            var bundle = ZeqSceneLoad.CargarDescargable(name);
            while (!bundle.IsDone)
            {
                Barra(bundle.Progress);
                yield return null;
            }
            if (bundle.Error != null) Log.Error("ZEQ-UI: fallo al descargar/cargar la escena " + name + ": " + bundle.Error);
        }
        else
        {
            var op = SceneManager.LoadSceneAsync(name);
            op.AllowActivation = false;
            while (!op.IsDone)
            {
                Barra(op.Progress);
                if (op.Progress >= 0.9f) op.AllowActivation = true;
                Barra(op.Progress);
                yield return null;
            }
            Barra(op.Progress);
            yield return new WaitSeconds(1f);
        }

        var activa = SceneManager.ActiveScene.Name;
        if (activa == References.LEVELCITYMAP) Entrar(NavegadorCiudad, HudCiudad);
        else if (activa == References.LEVELWORLDMAP) Entrar(NavegadorMundo, HudMundo);
        carga = null;
        SceneObject.SetActive(false);
    }

    static void Entrar(Func<Action?> navegador, Action hud)
    {
        var manejador = navegador();
        if (manejador != null) ActionCollection.OnsceneLoadSuccess += manejador;
        Log.Guard(ActionCollection.OnsceneLoadSuccess, Tag + "scene-loaded event");
        Log.Guard(hud, Tag + "home HUD entry");
    }

    void Barra(float valor)
    {
        if (loadingBar != null) loadingBar.Value = valor;
    }

    // ---- the tip ----

    void SetLoadingTip()
    {
        if (infoTxt == null) return;
        try
        {
            var asset = Resources.Load<TextAsset>("Text/loading_tips");
            if (asset == null)
            {
                Log.Warning(Tag + "loading_tips.json no encontrado en Resources/Text/");
                return;
            }
            var datos = JsonMapper.FromJson<LoadingTipsData>(asset.Text);
            if (datos?.tips == null || datos.tips.Count == 0)
            {
                Log.Warning(Tag + "loading_tips.json vacío o sin tips");
                return;
            }
            int indice = ElegirIndiceConsejo(datos.tips.Count);
            Prefs.SetInt(PREFS_KEY_LAST_TIP, indice);
            Prefs.Save();
            var tip = datos.tips[indice];
            string? primero = Loc.Idioma == "es" ? tip?.es : tip?.en;
            string? segundo = Loc.Idioma == "es" ? tip?.en : tip?.es;
            var texto = !string.IsNullOrEmpty(primero) ? primero : segundo;
            if (string.IsNullOrEmpty(texto)) return;
            Prefs.SetInt(PREFS_KEY_LOADING_SCENE, 1);
            Prefs.Save();
            infoTxt.Value = texto;
        }
        catch (Exception e)
        {
            Log.Error(Tag + "Error al leer loading_tips.json: " + e.Message);
        }
    }

    /// <summary>Any tip but the one shown last time (0 when there are fewer than two).</summary>
    public static int ElegirIndiceConsejo(int total)
    {
        if (total < 2) return 0;
        int ultimo = Prefs.GetInt(PREFS_KEY_LAST_TIP, -1);
        int i;
        do i = Rng.Range(0, total); while (i == ultimo);
        return i;
    }

    // ---- the illustration ----

    void SetLoadingSceneImage()
    {
        try
        {
            var marco = Transform.FindDeep("character") ?? Transform.FindDeep("line (1)");
            if (marco == null)
            {
                Log.Warning(Tag + "la plantilla no tiene recuadro de ilustración ('character' ni 'line (1)')");
                return;
            }
            var imagen = marco.SceneObject.GetComponent<Image>();
            if (imagen == null)
            {
                Log.Warning(Tag + "'line (1)' no tiene componente Image");
                return;
            }
            if (marco is RectTransform rt && MontarCasco3D(rt))
            {
                imagen.Enabled = false;
                Log.Info(Tag + "casco 3D montado en la pantalla de carga");
                return;
            }
            var casco = ArteDeArranque.Cargar("Brand/casco", out _);
            if (casco != null)
            {
                imagen.Sprite = casco;
                imagen.Color = Color.White;
                imagen.PreserveAspect = true;
                if (marco.SceneObject.GetComponent<ZeqElementoGirando>() == null)
                {
                    var giro = marco.SceneObject.AddComponent<ZeqElementoGirando>();
                    giro.modo = ZeqElementoGirando.Modo.Balanceo;
                    giro.amplitudGrados = 22f;
                    giro.segundosPorCiclo = 7f;
                    giro.flotacionPixeles = 6f;
                    giro.fpsMaximos = 30;
                }
                Log.Info(Tag + "casco del dueño girando en la pantalla de carga");
                return;
            }
            var ilustracion = ArteDeArranque.Cargar("Text/loading_scene", out var textura);
            if (ilustracion != null)
            {
                if (textura != null) Log.Info(Tag + "ilustración creada desde textura (" + textura.Width + "x" + textura.Height + ")");
                imagen.Sprite = ilustracion;
                imagen.Color = Color.White;
                return;
            }
            Log.Warning(Tag + "sin ilustración: se oculta el recuadro");
            marco.SceneObject.SetActive(false);
        }
        catch (Exception e)
        {
            Log.Error(Tag + "Error al cargar loading_scene.png: " + e.Message);
        }
    }

    // ---- the brand logo ----

    void SetBrandLogo()
    {
        var logo = Resources.Load<Sprite>("Brand/logo");
        if (logo == null)
        {
            Log.Warning("ZEQ-UI: no se encontro el logo de marca");
            return;
        }
        var padre = infoTxt != null && infoTxt.Transform.Parent != null ? infoTxt.Transform.Parent : Transform;
        var rt = UiPiezas.Rect("BrandLogo", padre, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(520, 96));
        rt.SetAsLastSibling();
        UiPiezas.Imagen(rt, Color.White, logo).PreserveAspect = true;
    }
}
