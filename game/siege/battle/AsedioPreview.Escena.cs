using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Mapa3D;

/// <summary>
/// The battle owns the screen while it exists: the loaded scene's cameras, root canvases and the 3D map's HUD and
/// controller go off, the siege's light and fog replace the scene's, and a resolution request renders the battle
/// off-screen scaled into the window (the desktop mode never changes). Interface that reappears is hidden again
/// every 8th frame; the destroyed battle puts everything back.
/// </summary>
public sealed partial class AsedioPreview
{
    public const string GlobalCalzada = "_AsedioCalzada", GlobalSol = "_AsedioSol";

    /// <summary>The siege's ambient light.</summary>
    public static readonly Color AmbienteAsedio = new(0.76f, 0.71f, 0.80f, 1f);

    public const float NieblaInicio = 26f, NieblaFin = 84f;

    public ZeqMapa3D? mapaAsedio;
    public int anchoAntes, altoAntes;
    public AmbientMode modoAntes;
    public Color ambienteAntes;
    public bool nieblaAntes;
    public Color nieblaColorAntes;
    public FogMode nieblaModoAntes;
    public float nieblaIniAntes, nieblaFinAntes;
    /// <summary>The scene cameras this battle switched off.</summary>
    public List<Camera> apagadas = [];
    /// <summary>The root canvases this battle switched off.</summary>
    public List<Canvas> lienzos = [];
    /// <summary>Game time the current camera shake ends; 0 when none.</summary>
    public float m_sacudidaHasta;

    bool escenaGuardada;
    // A waiting object that handed its hidden interface to the running battle leaves it hidden.
    bool entregada;

    /// <summary>Whether this battle saved the scene's light and fog (the waiting campaign object never does).</summary>
    public bool EscenaGuardada => escenaGuardada;

    /// <summary>The long side of the battle's render resolution for a requested side (0 or less: the display's own).</summary>
    public static int LadoObjetivo(int pedido, int nativoAncho, int nativoAlto) => pedido > 0 ? pedido : Math.Max(nativoAncho, nativoAlto);

    /// <summary>The render resolution for a long side over the current screen, or null within 1 %.</summary>
    public static (int ancho, int alto)? Resolucion(int lado, int ancho, int alto)
    {
        float f = lado / (float)Math.Max(1, Math.Max(ancho, alto));
        if (MathF.Abs(f - 1f) <= 0.01f) return null;
        return ((int)Math.Round(f * ancho, MidpointRounding.ToEven), (int)Math.Round(f * alto, MidpointRounding.ToEven));
    }

    /// <summary>First half of the takeover: the 3D map's HUD off and its controller switched off.</summary>
    void TomarMapa()
    {
        mapaAsedio ??= ZeqMapa3D.Activo;
        ApagarMapa();
    }

    void ApagarMapa()
    {
        if (mapaAsedio == null) return;
        if (mapaAsedio.Enabled) mapaAsedio.Enabled = false;
        mapaAsedio.MostrarHUD(false);
    }

    /// <summary>Second half of the takeover: resolution, the scene's light and fog saved, its cameras and root canvases off, the siege's light and fog.</summary>
    void TomarEscena()
    {
        anchoAntes = Screen.Width;
        altoAntes = Screen.Height;
        int lado = LadoObjetivo(ladoPedido, Screen.NativeWidth, Screen.NativeHeight);
        if (Resolucion(lado, anchoAntes, altoAntes) is var (w, h)) Screen.SetResolution(w, h, true);
        Log.Info(Tag + "pantalla " + anchoAntes + "x" + altoAntes + " -> lado largo " + lado + "; sombras de la horda " + (AsedioMateriales.SombrasHorda ? "sí" : "no"));

        modoAntes = RenderSettings.AmbientMode;
        ambienteAntes = RenderSettings.AmbientLight;
        nieblaAntes = RenderSettings.Fog;
        nieblaColorAntes = RenderSettings.FogColor;
        nieblaModoAntes = RenderSettings.FogMode;
        nieblaIniAntes = RenderSettings.FogStartDistance;
        nieblaFinAntes = RenderSettings.FogEndDistance;
        escenaGuardada = true;

        foreach (var c in Camera.AllEnabled.ToArray())
        {
            c.Enabled = false;
            apagadas.Add(c);
        }
        OcultarLienzos();

        RenderSettings.AmbientMode = AmbientMode.Flat;
        RenderSettings.AmbientLight = AmbienteAsedio;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = ColorNiebla;
        RenderSettings.FogStartDistance = NieblaInicio;
        RenderSettings.FogEndDistance = NieblaFin;
    }

    // The enabled canvases of a pass, copied because switching one off changes the engine's list.
    readonly List<Canvas> porApagar = [];

    /// <summary>Every active, enabled root canvas goes off and is remembered once.</summary>
    void OcultarLienzos()
    {
        porApagar.Clear();
        foreach (var c in Canvas.AllEnabled)
            if (c.IsRootCanvas) porApagar.Add(c);
        foreach (var c in porApagar)
        {
            c.Enabled = false;
            if (!lienzos.Contains(c)) lienzos.Add(c);
        }
        porApagar.Clear();
    }

    /// <summary>
    /// The waiting campaign object hands the running battle what it hid (the map and the root canvases), so they
    /// stay hidden across the swap instead of showing for a frame.
    /// </summary>
    void EntregarA(AsedioPreview nueva)
    {
        nueva.mapaAsedio ??= mapaAsedio;
        foreach (var c in lienzos)
            if (!nueva.lienzos.Contains(c)) nueva.lienzos.Add(c);
        lienzos.Clear();
        mapaAsedio = null;
        entregada = true;
    }

    /// <summary>After every update: interface that came back is hidden again every 8th frame; the camera shakes.</summary>
    protected override void LateUpdate()
    {
        if (Time.FrameCount % 8 == 0)
        {
            if (entregada) return;
            // The map lives in its own scene: without it loaded there is nothing to search the scenes for.
            if (mapaAsedio == null && SceneManager.IsLoaded(ZeqMapa3D.NombreEscena)) mapaAsedio = ZeqMapa3D.Activo;
            ApagarMapa();
            OcultarLienzos();
        }
        Sacudir();
    }

    void Sacudir()
    {
        if (camara == null) return;
        if (Time.Now < m_sacudidaHasta)
            camara.LocalPosition = camaraEnReposo + new Vector3(Rng.Range(-0.22f, 0.22f), Rng.Range(-0.12f, 0.12f), 0f);
        else if (m_sacudidaHasta > 0f)
        {
            camara.LocalPosition = camaraEnReposo;
            m_sacudidaHasta = 0f;
        }
    }

    /// <summary>Teardown: the map, the clock, the shader globals, the light and fog, the cameras and canvases and the resolution, in that order.</summary>
    protected override void OnDestroy()
    {
        if (!entregada)
        {
            if (mapaAsedio != null)
            {
                mapaAsedio.Enabled = true;
                mapaAsedio.MostrarHUD(true);
            }
            else ZeqMapa3D.Activo?.MostrarHUD(true);
        }
        Time.Scale = 1f;
        Shader.SetGlobalVector(GlobalSol, Vector4.Zero);
        Shader.SetGlobalVector(GlobalCalzada, Vector4.Zero);
        if (escenaGuardada)
        {
            RenderSettings.AmbientMode = modoAntes;
            RenderSettings.AmbientLight = ambienteAntes;
            RenderSettings.Fog = nieblaAntes;
            RenderSettings.FogColor = nieblaColorAntes;
            RenderSettings.FogMode = nieblaModoAntes;
            RenderSettings.FogStartDistance = nieblaIniAntes;
            RenderSettings.FogEndDistance = nieblaFinAntes;
        }
        foreach (var c in apagadas)
            if (c != null) c.Enabled = true;
        foreach (var c in lienzos)
            if (c != null) c.Enabled = true;
        if (anchoAntes > 0 && Screen.Width != anchoAntes) Screen.SetResolution(anchoAntes, altoAntes, true);
        if (ReferenceEquals(S.Instancia, this)) S.Instancia = null;
        Jefe.m_texturaGrietas?.Destroy();
    }
}
