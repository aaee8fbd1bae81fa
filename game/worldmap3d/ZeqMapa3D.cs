using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Boot.Graphics;
using XOL.Hud;

namespace XOL.Mapa3D;

/// <summary>
/// The one controller of the world-map scene "Mapa3D", loaded over the city. It switches off what the city shows
/// and hears, replaces its fog and ambient light, builds camera, light, terrain, grid overlay, globe, HUD and
/// selection card in code, and runs the routines that bring cities, entities, platforms and marches from the server.
/// Everything it makes lands in the active scene, which stays the city's, so it destroys all of it itself when it
/// closes; leaving puts the city back exactly as it was.
/// </summary>
public sealed partial class ZeqMapa3D : Component
{
    const string Tag = "ZEQ-MAPA3D: ";
    public const string NombreEscena = "Mapa3D";
    const string EscenaCiudad = "ClientBuild";

    public static readonly Vector3 Origen = new(-791f, 0f, -669f);
    public const float LadoTerreno = 1500f;
    public const float LadoCelda = 4f;
    public const int CeldasPorLado = 375;
    public static readonly Vector3 Centro = Origen + new Vector3(750f, 0f, 750f);
    public const float AlturaGloboInicio = 1300f;
    public const string SpriteTerreno = "WorldMap/terrain";

    static Mapa3DEstado E => GameState.Current.Records<Mapa3DEstado>();

    public SceneObject? PrefabFantasma;
    public float AlturaMin = 25f;
    public float AlturaMax = 1200f;
    public float VelocidadPan = 5f;
    public float ZoomSensibilidad = 3f;

    WorldPlacement3D? _placement;
    WorldGrid3D _grid = new();
    Canvas? _hudCanvas;
    Text? _coordTxt, _etiquetaCiudad;
    Image? _placaCiudad;
    string _nombreCiudadJugador = "";
    int _nivelCiudadJugador;
    bool _colocacionActiva, _modoMover, _construido, _hudCanvasCreado;
    float _fpsAccum, _fpsDisplay;
    int _fpsCount;
    SceneObject? _ciudadJugadorGO;
    int _miCiudadServidorX = -1, _miCiudadServidorY = -1;
    SceneObject? _panelSeleccion, _objetoSeleccionado;
    LineRenderer? _anilloSeleccion;
    readonly List<SceneObject> _ciudades = new(), _plataformas = new(), _entidades = new();
    readonly Dictionary<SceneObject, XOL.Network.WorldmapApi.WorldmapEntity> _entidadPorGO = new(), _ciudadPorGO = new();
    readonly Dictionary<string, SceneObject> _marcadorPorId = new();
    string? _nombreSeleccionado;
    Camera? _camaraMapa;
    Renderer? _terrainRenderer;
    SceneObject? _terrenoMapa, _luzMapa;
    SceneObject? _gridQuad;
    MeshRenderer? _gridRenderer;
    Material? _gridMatInstancia;
    Mesh? _gridMesh;
    Vector2 _panOrigen;
    Vector3 _camPosInicio;
    bool _panBloqueadoPorUI;
    float _pinchDistAnterior;
    int _toquesAnteriores;
    SceneObject? _globoMundo;
    Material? _globoMat;
    readonly List<MarchaAnim> _marchasAnim = new();
    bool _nieblaGuardada;
    RenderEnvironmentSnapshot _nieblaAntes;
    bool _planoVisible = true;
    Routine? _parpadeoCiudad;
    readonly List<Camera> _camarasApagadas = new();
    readonly List<AudioListener> _audioApagados = new();
    readonly List<SceneObject> _raicesApagadas = new();
    int _frameChequeoHud;
    readonly List<SceneObject> _marchasGO = new();
    // Per-city materials (pins and palace repaints): made for this opening and destroyed with it.
    readonly List<Material> _materialesPropios = new();
    // Test cities placed with key P: the map destroys them with everything else it made.
    readonly List<SceneObject> _ciudadesPrueba = new();

    /// <summary>The live controller of an open map, or null.</summary>
    public static ZeqMapa3D? Activo
    {
        get
        {
            foreach (var m in SceneObject.FindAll<ZeqMapa3D>(includeInactive: true))
                if (!m.IsDestroyed && m._construido) return m;
            return null;
        }
    }

    // What the tests and the bench look at.
    internal Camera? Camara => _camaraMapa;
    internal SceneObject? CiudadJugador => _ciudadJugadorGO;
    internal IReadOnlyList<SceneObject> Ciudades => _ciudades;
    internal IReadOnlyList<SceneObject> Plataformas => _plataformas;
    internal IReadOnlyList<SceneObject> Entidades => _entidades;
    internal IReadOnlyList<SceneObject> MarchasGO => _marchasGO;
    internal IReadOnlyList<MarchaAnim> MarchasAnimadas => _marchasAnim;
    internal (int X, int Y) MiCiudadServidor => (_miCiudadServidorX, _miCiudadServidorY);
    internal WorldPlacement3D? Placement => _placement;
    internal WorldGrid3D Grid => _grid;
    internal Canvas? Hud => _hudCanvas;
    internal SceneObject? PanelSeleccion => _panelSeleccion;
    internal SceneObject? ObjetoSeleccionado => _objetoSeleccionado;
    internal LineRenderer? AnilloSeleccion => _anilloSeleccion;
    internal SceneObject? Globo => _globoMundo;
    internal Material? GloboMat => _globoMat;
    internal bool PlanoVisible => _planoVisible;
    internal bool ColocacionActiva => _colocacionActiva;
    /// <summary>The first load has ended, whatever its outcome.</summary>
    internal bool PrimeraCargaHecha { get; private set; }

    // ---- lifecycle ----

    protected override void Start()
    {
        AplicarCalidadMobile();
        OcultarCanvasExternos();
        ApagarNieblaDeCiudad();
        Shader.SetGlobalVector("_AsedioSol", Vector4.Zero);
        Shader.SetGlobalVector("_AsedioCalzada", Vector4.Zero);
        Construir();
        AlturaMax = MathF.Max(AlturaMax, 4000f);
        CrearGloboMundo();
        _pinchDistAnterior = 0;
        CrearHUDPrueba();
        CrearPanelSeleccion();
        MostrarFlechasMover(false);
        _grid = new WorldGrid3D();
        WorldGrid3D.GridActivo = _grid;
        StartRoutine(CargarCiudadesReales());
        StartRoutine(RenderizarPlataformas());
        StartRoutine(RenderizarMarchas());
        StartRoutine(RefrescarMarchasPeriodico());
        StartRoutine(RefrescarEntidadesPeriodico());
    }

    protected override void LateUpdate()
    {
        ActualizarGloboMundo();
        ChequearPantallaModal();
    }

    protected override void OnDestroy()
    {
        RestaurarNieblaDeCiudad();
        ReactivarExternos();
        DestruirMapa3D();
        DestruirHudMapa();
        foreach (var c in _camarasApagadas) if (c != null) c.Enabled = true;
        foreach (var a in _audioApagados) if (a != null) a.Enabled = true;
        _camarasApagadas.Clear();
        _audioApagados.Clear();
    }

    // ---- quality, hiding the city, fog ----

    /// <summary>Phone settings for the map; nothing puts them back when it closes.</summary>
    public void AplicarCalidadMobile()
    {
        GraphicsQuality.ShadowDistance = 0;
        GraphicsQuality.ShadowResolution = ShadowResolution.Medium;
        GraphicsQuality.PixelLightCount = 0;
        GraphicsQuality.AntiAliasing = 0;
        GraphicsQuality.VSyncCount = 0;
        GraphicsQuality.LodBias = 1.2f;
        SetMaxAnisotropic();
    }

    public static void SetMaxAnisotropic() => GraphicsQuality.AnisotropicFiltering = AnisotropicFiltering.Enable;

    /// <summary>Switches off the city's cameras, listeners and the city roots that hold no canvas (the city HUD stays).</summary>
    public void OcultarCanvasExternos()
    {
        var propia = SceneObject.Scene.Name;
        foreach (var cam in Camera.FindAll())
            if (cam.Enabled && !cam.SceneObject.HideAndDontSave && (!cam.SceneObject.Scene.IsValid || cam.SceneObject.Scene.Name != propia))
            {
                _camarasApagadas.Add(cam);
                cam.Enabled = false;
            }
        foreach (var oido in SceneObject.FindAll<AudioListener>(true))
            if (oido.Enabled && !oido.SceneObject.HideAndDontSave && (!oido.SceneObject.Scene.IsValid || oido.SceneObject.Scene.Name != propia))
            {
                _audioApagados.Add(oido);
                oido.Enabled = false;
            }
        var ciudad = SceneManager.GetSceneByName(EscenaCiudad);
        if (ciudad is { IsValid: true })
            foreach (var raiz in ciudad.RootObjects)
            {
                if (raiz.GetComponentInChildren<Canvas>(true) != null || raiz.GetComponent<Camera>() != null
                    || raiz.GetComponent<AudioListener>() != null || raiz.Name.Contains("EventSystem")) continue;
                if (!raiz.ActiveSelf) continue;
                _raicesApagadas.Add(raiz);
                raiz.SetActive(false);
            }
        Log.Info(Tag + "apagadas cámaras=" + _camarasApagadas.Count + " audio=" + _audioApagados.Count + " raíces3D=" + _raicesApagadas.Count + " (HUD mantenido)");
    }

    public void ApagarNieblaDeCiudad()
    {
        if (_nieblaGuardada) return;
        _nieblaAntes = RenderSettings.Capture();
        _nieblaGuardada = true;
        RenderSettings.Fog = false;
        RenderSettings.AmbientMode = AmbientMode.Flat;
        RenderSettings.AmbientLight = new Color(0.86f, 0.82f, 0.74f, 1f);
        Log.Info(Tag + "niebla de la ciudad apagada para el mapa 3D");
    }

    public void RestaurarNieblaDeCiudad()
    {
        if (!_nieblaGuardada) return;
        RenderSettings.Restore(_nieblaAntes);
        _nieblaGuardada = false;
        Log.Info(Tag + "niebla de la ciudad restaurada");
    }

    // ---- the scene build ----

    /// <summary>Camera, light, terrain and grid overlay, once per controller.</summary>
    public void Construir()
    {
        if (_construido) return;
        _construido = true;
        var e = E;
        e.ShaderMobile = Shader.Find("Standard") ?? Shader.Find("Universal Render Pipeline/Lit") ?? Shader.Find("Mobile/Diffuse");
        e.ShaderTransparentDiffuse = Shader.Find("Legacy Shaders/Transparent/Diffuse");
        e.ShaderGrid = Shader.Find("ZEQ/Mapa3D/GridOverlay");

        var main = Camera.Main;
        if (main != null && main.SceneObject.Name.Contains("CamaraMapa3D")) _camaraMapa = main;
        else
        {
            var o = new SceneObject("CamaraMapa3D") { Tag = Camera.MainCameraTag };
            _camaraMapa = o.AddComponent<Camera>();
            if (o.GetComponent<AudioListener>() == null) o.AddComponent<AudioListener>();
        }
        _camaraMapa.ClearFlags = CameraClearFlags.SolidColor;
        _camaraMapa.BackgroundColor = new Color(0.07f, 0.09f, 0.13f, 1f);
        _camaraMapa.FieldOfView = 70f;
        _camaraMapa.FarClipPlane = 6000f;
        ColocarVista(Centro, 240f);

        _luzMapa = new SceneObject("LuzMapa3D");
        var luz = _luzMapa.AddComponent<Light>();
        luz.Type = LightType.Directional;
        luz.Intensity = 1.1f;
        luz.Shadows = LightShadows.None;
        _luzMapa.Transform.LocalRotation = Rotation.Euler(50f, -30f, 0f);

        var textura = TexturaTerreno();
        _terrenoMapa = new SceneObject("Terreno") { Layer = Layers.Default };
        _terrenoMapa.Transform.Position = Origen;
        var terreno = _terrenoMapa.AddComponent<Terrain>();
        terreno.Data = new TerrainData
        {
            HeightmapResolution = 33,
            Size = new Vector3(LadoTerreno, 100f, LadoTerreno),
            TerrainLayers = [new TerrainLayer { DiffuseTexture = textura, TileSize = new Vector2(LadoTerreno, LadoTerreno) }],
        };
        terreno.DrawInstanced = true;
        terreno.ShadowCastingMode = ShadowCastingMode.Off;
        _terrenoMapa.AddComponent<TerrainCollider>();
        _terrainRenderer = _terrenoMapa.GetComponent<Renderer>();

        if (EventSystem.Current == null)
        {
            EventSystem.EnsureExists();
            Log.Info(Tag + "EventSystem creado para la HUD 3D");
        }

        _gridQuad = new SceneObject("GridOverlay");
        _gridQuad.Transform.Position = Centro + new Vector3(0, 0.5f, 0);
        _gridQuad.Transform.LocalScale = new Vector3(LadoTerreno, 1f, LadoTerreno);
        _gridMesh = new Mesh("GridOverlay")
        {
            Vertices = [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f)],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        _gridMesh.RecalculateNormals();
        _gridMesh.RecalculateBounds();
        _gridQuad.AddComponent<MeshFilter>().SharedMesh = _gridMesh;
        _gridRenderer = _gridQuad.AddComponent<MeshRenderer>();
        var shaderGrid = e.ShaderGrid ?? e.ShaderTransparentDiffuse ?? e.ShaderMobile;
        if (shaderGrid != null)
        {
            _gridMatInstancia = new Material(shaderGrid) { Name = "GridOverlay", Color = new Color(0.98f, 0.96f, 0.88f, 0.2f) };
            _gridRenderer.SharedMaterial = _gridMatInstancia;
        }
        _gridRenderer.ShadowCastingMode = ShadowCastingMode.Off;
        _gridRenderer.ReceiveShadows = false;
        _gridRenderer.Enabled = false;
        Log.Info(Tag + "Terrain 1500×1500 m (1200×1.25) creado en " + Origen);
    }

    static Texture2D TexturaTerreno()
    {
        var sprite = Resources.Load<Sprite>(SpriteTerreno);
        if (sprite?.Texture is { } t) return t;
        var plano = new Texture2D(1, 1) { WrapMode = TextureWrapMode.Clamp };
        plano.SetPixel(0, 0, new Color32(97, 87, 56, 255));
        plano.Apply();
        return plano;
    }

    /// <summary>The hidden globe the camera fades into above 1300 m; none without the world picture.</summary>
    public void CrearGloboMundo()
    {
        var textura = Resources.Load<Sprite>(SpriteTerreno)?.Texture;
        if (textura == null) return;
        var shader = Shader.Find("Unlit/Transparent") ?? Shader.Find("Sprites/Default") ?? Shader.Find("Unlit/Texture");
        if (shader == null) return;
        _globoMat = new Material(shader) { Name = "GloboMundo", MainTexture = textura, Color = new Color(1f, 1f, 1f, 0f) };
        _globoMundo = Primitives.Create(PrimitiveType.Sphere, withCollider: false);
        _globoMundo.Name = "GloboMundo";
        _globoMundo.Transform.Position = new Vector3(Centro.X, 0f, Centro.Z);
        _globoMundo.Transform.LocalScale = new Vector3(2200f);
        var r = _globoMundo.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = _globoMat;
        SinSombras(r);
        _globoMundo.SetActive(false);
        Log.Info(Tag + "globo del mundo creado");
    }

    static void SinSombras(Renderer r)
    {
        r.ShadowCastingMode = ShadowCastingMode.Off;
        r.ReceiveShadows = false;
    }

    // ---- the modal-screen check ----

    void ChequearPantallaModal()
    {
        if (_hudCanvas == null) return;
        if (++_frameChequeoHud % 8 != 0) return;
        var tapa = QueTapaElMapa();
        // Named once per change, so a HUD that stays hidden can be traced to what covers it.
        if (tapa != _tapaAnterior)
        {
            _tapaAnterior = tapa;
            Log.Info(Tag + (tapa != null ? "HUD oculto bajo " + tapa : "HUD visible"));
        }
        bool visible = tapa == null;
        if (_hudCanvas.Enabled != visible) _hudCanvas.Enabled = visible;
    }

    string? _tapaAnterior;

    /// <summary>
    /// Whether another screen covers the map: a navigator screen other than home, or a higher overlay (the toast, the
    /// advisor, the tutorial and the upgrading chip excepted: the tutorial's next steps are taken on the map's own
    /// buttons, and the chip is on screen through every upgrade).
    /// </summary>
    public bool HayPantallaModal() => QueTapaElMapa() != null;

    /// <summary>The name of the screen or overlay canvas that covers the map, or null.</summary>
    string? QueTapaElMapa()
    {
        var nav = UiController.instance;
        if (nav != null && nav.currentScreen != null && !nav.currentScreen.Name.StartsWith("HomeScreen", StringComparison.Ordinal)) return nav.currentScreen.Name;
        var asesor = ZeqAsesor.Instance;
        var tutorial = ZeqTutorial.yo;
        var chip = XOL.Buildings.ZeqObraEnCurso.Raiz;
        var lienzos = EngineHost.Current?.Service<UiState>().Canvases;
        if (lienzos == null) return null;
        for (int i = 0; i < lienzos.Count; i++)
        {
            var c = lienzos[i];
            if (c == _hudCanvas || !c.IsActiveAndEnabled || c.RenderMode != RenderMode.ScreenSpaceOverlay || c.SortingOrder <= 300) continue;
            if (asesor != null && c.SceneObject == asesor.SceneObject) continue;
            if (tutorial != null && c.SceneObject == tutorial.SceneObject) continue;
            if (chip != null && c.SceneObject == chip) continue;
            if (c.GetComponent<GameToast>() != null) continue;
            return c.SceneObject.Name + " (" + c.SortingOrder + ")";
        }
        return null;
    }

    // ---- leaving ----

    /// <summary>Back to the city: restores it, destroys all the map made, and unloads the map scene.</summary>
    public void VolverACiudad()
    {
        Log.Info(Tag + "volver a la ciudad");
        RestaurarNieblaDeCiudad();
        ReactivarExternos();
        DestruirMapa3D();
        DestruirHudMapa();
        if (SceneManager.IsLoaded(EscenaCiudad)) SceneManager.UnloadSceneAsync(NombreEscena);
        else SceneManager.LoadScene(EscenaCiudad);
    }

    public void ReactivarExternos()
    {
        RestaurarRaices3D();
        foreach (var c in _camarasApagadas) if (c != null) c.Enabled = true;
        _camarasApagadas.Clear();
        foreach (var a in _audioApagados) if (a != null) a.Enabled = true;
        _audioApagados.Clear();
    }

    public void RestaurarRaices3D()
    {
        foreach (var r in _raicesApagadas) if (r != null) r.SetActive(true);
        _raicesApagadas.Clear();
    }

    /// <summary>Destroys every object the map made; a second call finds nothing left and only logs.</summary>
    public void DestruirMapa3D()
    {
        if (_placement != null) SceneObject.Destroy(_placement.SceneObject);
        _placement = null;
        if (_hudCanvas != null) SceneObject.Destroy(_hudCanvas.SceneObject);
        _hudCanvas = null;
        _panelSeleccion = null;
        DestruirTodos(_ciudades);
        _ciudadPorGO.Clear();
        _ciudadJugadorGO = null;
        DestruirTodos(_plataformas);
        DestruirTodos(_entidades);
        _entidadPorGO.Clear();
        _marcadorPorId.Clear();
        DestruirTodos(_marchasGO);
        _marchasAnim.Clear();
        DestruirTodos(_ciudadesPrueba);
        foreach (var m in _materialesPropios) EngineObject.Destroy(m);
        _materialesPropios.Clear();
        EngineObject.Destroy(_globoMundo); _globoMundo = null;
        EngineObject.Destroy(_globoMat); _globoMat = null;
        EngineObject.Destroy(_gridQuad); _gridQuad = null;
        _gridRenderer = null;
        EngineObject.Destroy(_gridMatInstancia); _gridMatInstancia = null;
        EngineObject.Destroy(_gridMesh); _gridMesh = null;
        EngineObject.Destroy(_terrenoMapa); _terrenoMapa = null;
        _terrainRenderer = null;
        EngineObject.Destroy(_luzMapa); _luzMapa = null;
        if (_camaraMapa != null) EngineObject.Destroy(_camaraMapa.SceneObject);
        _camaraMapa = null;
        Log.Info(Tag + "objetos del mapa destruidos");
    }

    static void DestruirTodos(List<SceneObject> lista)
    {
        foreach (var o in lista) if (o != null) SceneObject.Destroy(o);
        lista.Clear();
    }

    // ---- the flat map's cached city ----

    /// <summary>The player's city as the flat map last learned it, in whole server cells, when it has.</summary>
    static bool CiudadCacheada(out int x, out int y)
    {
        x = y = 0;
        if (!WorldMapScreen.playerCityKnown) return false;
        x = (int)WorldMapScreen.playerCityX;
        y = (int)WorldMapScreen.playerCityY;
        return true;
    }
}
