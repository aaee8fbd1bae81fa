/*
 * Decides which of three quality profiles is in force and pushes its values into GraphicsQuality
 * and Screen. Init runs before the first scene: it takes the saved choice or else detects one,
 * lets the development file override either, applies the result and starts the watcher object.
 * Later changes come through AplicarPerfil or RestablecerAutomatico, and all of them end in
 * Aplicar, which sets the values, reads them back and logs them. The state lives in the current
 * GameState's Holder, not in static fields.
 */
using System.Globalization;
using Engine;
using XOL;

namespace XOL.Boot.Graphics;

/// <summary>
/// The graphics profile in force: chosen once per start from the player's saved choice, the development
/// override file or the device's class, applied to the quality values and the render resolution.
/// </summary>
public static class ZeqPerfilGrafico
{
    /// <summary>
    /// These numbers are saved in Prefs, read from the override file and used to index nombres, so
    /// renumbering would change the meaning of choices already stored.
    /// </summary>
    public enum Perfil { Compatible = 0, Alto = 1, AltoPlus = 2 }

    public const string ClavePerfil = "zeq.perfil.grafico";
    /// <summary>
    /// Upper RAM limits in MB for Compatible and Alto, both inclusive.
    /// </summary>
    public const int ramCompatible = 4096;
    public const int ramAlto = 6144;
    public const string ArchivoForzado = "zeq-perfil.txt";
    public const int OrdenArranque = 50;

    const string PorJugador = "elegido por el jugador";
    const string PorArchivo = "forzado por zeq-perfil.txt (build de desarrollo)";

    static readonly string[] nombres = ["Compatible", "Alto", "Alto Plus"];
    /// <summary>
    /// Fragments searched for in the lower-cased GPU name, so entries must be lower case to match.
    /// </summary>
    static readonly string[] gpusModestas = ["mali-g31", "mali-g35", "mali-g51", "mali-g52", "adreno (tm) 5", "powervr"];

    static Holder S => GameState.Current.Boot.Profile;

    public static Perfil Actual { get => S.Actual; private set => S.Actual = value; }
    public static bool ElegidoPorJugador { get => S.ElegidoPorJugador; private set => S.ElegidoPorJugador = value; }
    public static string Deteccion { get => S.Deteccion; private set => S.Deteccion = value; }

    // Read back right after the last application; the watcher compares against them.
    public static float sombrasAplicadas { get => S.sombrasAplicadas; private set => S.sombrasAplicadas = value; }
    public static ShadowResolution resolucionSombraAplicada { get => S.resolucionSombraAplicada; private set => S.resolucionSombraAplicada = value; }
    public static int lucesAplicadas { get => S.lucesAplicadas; private set => S.lucesAplicadas = value; }
    public static int aaAplicado { get => S.aaAplicado; private set => S.aaAplicado = value; }
    public static float lodAplicado { get => S.lodAplicado; private set => S.lodAplicado = value; }
    public static int fpsAplicado { get => S.fpsAplicado; private set => S.fpsAplicado = value; }

    /// <summary>One game's profile and the values it applied.</summary>
    internal sealed class Holder
    {
        /// <summary>
        /// The value seen by anything that reads the profile before Init has run.
        /// </summary>
        public Perfil Actual = Perfil.Alto;
        public bool ElegidoPorJugador;
        public string Deteccion = "";
        public float sombrasAplicadas;
        public ShadowResolution resolucionSombraAplicada;
        public int lucesAplicadas;
        public int aaAplicado;
        public float lodAplicado;
        public int fpsAplicado;
    }

    /// <summary>Adds <see cref="Init"/> to the hooks that run before the first scene.</summary>
    public static void RegistrarArranque() => StartupHooks.BeforeFirstScene("ZeqPerfilGrafico", Init, OrdenArranque);

    public static void Init()
    {
        if (Prefs.HasKey(ClavePerfil))
        {
            // A stored number out of range is pulled to the nearest profile: 7 becomes AltoPlus,
            // -1 becomes Compatible.
            Actual = (Perfil)Math.Clamp(Prefs.GetInt(ClavePerfil), 0, 2);
            ElegidoPorJugador = true;
            Deteccion = PorJugador;
        }
        else
        {
            Actual = Detectar();
            ElegidoPorJugador = false;
        }

        // Checked last so that the file beats both the saved choice and detection. It counts as
        // chosen by the player for this run, but nothing is written to Prefs.
        if (Device.IsDevelopmentBuild && LeerForzado() is { } forzado)
        {
            Actual = forzado;
            ElegidoPorJugador = true;
            Deteccion = PorArchivo;
        }

        Aplicar(Actual);
        // Created after Aplicar, so the applied values it compares against are already filled in.
        var vigilante = new SceneObject("ZeqPerfilVigilante");
        vigilante.AddComponent<ZeqPerfilVigilante>();
        vigilante.KeepAcrossLoads();
    }

    /// <summary>
    /// Gives null, meaning no override, when the file is missing, unreadable or holds anything but
    /// 0, 1 or 2: "1" forces Alto, "3" is ignored.
    /// </summary>
    static Perfil? LeerForzado()
    {
        try
        {
            if (!DataFolder.Exists(ArchivoForzado)) return null;
            var texto = DataFolder.ReadAllText(ArchivoForzado).Trim();
            if (int.TryParse(texto, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n is >= 0 and <= 2) return (Perfil)n;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("ZeqPerfil: " + ArchivoForzado + " no se pudo leer: " + e.Message);
        }
        return null;
    }

    /// <summary>
    /// Returns a profile without applying it, but does overwrite Deteccion with the device's
    /// description.
    /// </summary>
    public static Perfil Detectar()
    {
        long ram = Device.SystemMemoryMB;
        string gpuInformada = Device.GpuName ?? "";
        string gpu = gpuInformada.ToLowerInvariant();
        string api = Device.GraphicsApi ?? "";
        int nucleos = Device.ProcessorCount;
        bool vulkan = api.Equals("Vulkan", StringComparison.OrdinalIgnoreCase);

        Perfil candidato;
        // A modest GPU gives Compatible whatever the RAM. Otherwise 4096 MB gives Compatible, 6000
        // MB Alto and 8192 MB AltoPlus; a RAM figure of zero or less counts as unknown and also
        // leads to AltoPlus.
        if (Array.Exists(gpusModestas, gpu.Contains) || (ram > 0 && ram <= ramCompatible)) candidato = Perfil.Compatible;
        else if (ram > 0 && ram <= ramAlto) candidato = Perfil.Alto;
        else candidato = Perfil.AltoPlus;

        Deteccion = string.Format(CultureInfo.InvariantCulture, "GPU {0} | {1} | RAM {2} MB | {3} nucleos | {4}x{5}{6}",
            gpuInformada, api, ram, nucleos, Screen.Width, Screen.Height, vulkan ? " | Vulkan" : "");

        // AltoPlus also needs Vulkan and more than four cores, else it drops to Alto. An
        // unreported core count (zero or less) is not held against the device.
        if (candidato == Perfil.AltoPlus && !(vulkan && (nucleos > 4 || nucleos <= 0))) return Perfil.Alto;
        return candidato;
    }

    /// <summary>
    /// With guardarEleccion false the profile changes for this run only, and the saved choice,
    /// ElegidoPorJugador and Deteccion stay as they were.
    /// </summary>
    public static void AplicarPerfil(Perfil p, bool guardarEleccion)
    {
        Actual = p;
        if (guardarEleccion)
        {
            Prefs.SetInt(ClavePerfil, (int)p);
            Prefs.Save();
            ElegidoPorJugador = true;
            Deteccion = PorJugador;
        }
        Aplicar(p);
    }

    /// <summary>
    /// Cycles through the three, so AltoPlus wraps round to Compatible.
    /// </summary>
    public static Perfil Siguiente(Perfil p) => (Perfil)(((int)p + 1) % 3);

    public static void RestablecerAutomatico()
    {
        Prefs.DeleteKey(ClavePerfil);
        Prefs.Save();
        ElegidoPorJugador = false;
        // Detectar refreshes Deteccion, which Aplicar then logs, so it has to come first.
        Actual = Detectar();
        Aplicar(Actual);
    }

    public static string Nombre(Perfil p) => nombres[Math.Clamp((int)p, 0, 2)];

    /// <summary>The desktop's OpenGL driver samples no ASTC blocks of any size.</summary>
    public static bool SoportaAstc(int bloque) => false;

    /// <summary>
    /// As SoportaAstc answers false, AltoPlus falls to the default and gets 6, like Alto.
    /// </summary>
    public static int BloqueAstcSugerido() => Actual switch
    {
        Perfil.Compatible => 8,
        Perfil.AltoPlus when SoportaAstc(4) => 4,
        _ => 6,
    };

    /// <summary>The render size a profile asks of a native display; (0, 0) when the display reports none.</summary>
    public static (int Ancho, int Alto, float Escala) Resolucion(Perfil p, int w, int h)
    {
        var (s, tope) = p switch
        {
            Perfil.Compatible => (0.65f, 1440),
            Perfil.Alto => (0.85f, 2160),
            _ => (1f, 0),
        };
        // The cap limits the longer side and lowers the scale for both, which keeps the aspect
        // ratio. On 2400x1080, Compatible would give 1560, over 1440, so the scale becomes 0.6 and
        // the result 1440x648; Alto gives 2040, under its cap, and stays at 0.85 with 2040x918.
        int lado = Math.Max(w, h);
        if (p != Perfil.AltoPlus && lado > 0 && s * lado > tope) s = tope / (float)lado;
        if (w <= 0 || h <= 0) return (0, 0, s);
        return ((int)MathF.Round(s * w), (int)MathF.Round(s * h), s);
    }

    static void Aplicar(Perfil p)
    {
        var (ancho, alto, s) = Resolucion(p, Device.NativeDisplayWidth, Device.NativeDisplayHeight);
        // When the display reports no size the resolution is left alone, while the quality values
        // below are still set.
        if (ancho > 0 && alto > 0) Screen.SetResolution(ancho, alto, true);

        switch (p)
        {
            case Perfil.Compatible:
                Poner(1, 15f, ShadowResolution.Low, 0, 0, 0, false, 0.6f, AnisotropicFiltering.Disable, 30);
                break;
            case Perfil.Alto:
                Poner(0, 30f, ShadowResolution.Medium, 2, 1, 0, false, 1f, AnisotropicFiltering.Enable, 60);
                break;
            default:
                Poner(0, 50f, ShadowResolution.High, 4, 2, 2, true, 1.5f, AnisotropicFiltering.ForceEnable, 60);
                break;
        }

        // Read back rather than copied from the arguments because the setters may clamp or round;
        // this must come after Poner.
        sombrasAplicadas = GraphicsQuality.ShadowDistance;
        resolucionSombraAplicada = GraphicsQuality.ShadowResolution;
        lucesAplicadas = GraphicsQuality.PixelLightCount;
        aaAplicado = GraphicsQuality.AntiAliasing;
        lodAplicado = GraphicsQuality.LodBias;
        fpsAplicado = GraphicsQuality.TargetFrameRate;

        var c = CultureInfo.InvariantCulture;
        Log.Info("ZeqPerfil: " + Nombre(p) + " | resolucion " + Screen.Width + "x" + Screen.Height + " (" + s.ToString("0.00", c)
            + ") | mipmaps " + GraphicsQuality.GlobalTextureMipmapLimit + " | sombras " + sombrasAplicadas.ToString(c) + " m/"
            + resolucionSombraAplicada + " | luces " + lucesAplicadas + " | AA " + aaAplicado + " | LOD " + lodAplicado.ToString(c)
            + " | " + fpsAplicado + " fps\nZeqPerfil: dispositivo " + Deteccion);
    }

    static void Poner(int mipmaps, float sombras, ShadowResolution resolucionSombra, int cascadas, int luces, int aa,
        bool reflejos, float lod, AnisotropicFiltering anisotropico, int fps)
    {
        GraphicsQuality.GlobalTextureMipmapLimit = mipmaps;
        GraphicsQuality.ShadowDistance = sombras;
        GraphicsQuality.ShadowResolution = resolucionSombra;
        GraphicsQuality.ShadowCascades = cascadas;
        GraphicsQuality.PixelLightCount = luces;
        GraphicsQuality.AntiAliasing = aa;
        GraphicsQuality.RealtimeReflectionProbes = reflejos;
        GraphicsQuality.LodBias = lod;
        GraphicsQuality.MaximumLodLevel = 0;
        GraphicsQuality.AnisotropicFiltering = anisotropico;
        // Vertical sync is off and the LOD level zero in all three profiles, leaving the pace to
        // the frame rate set next.
        GraphicsQuality.VSyncCount = 0;
        GraphicsQuality.TargetFrameRate = fps;
    }
}
