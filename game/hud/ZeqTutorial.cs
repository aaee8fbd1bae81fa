using Engine;
using Engine.UI;
using XOL;
using XOL.Core;
using XOL.Data;
using XOL.Network;

namespace XOL.Hud;

/// <summary>
/// The first-steps tutorial: an overlay that points at the next control or building to use. Other screens
/// report what the player did through <see cref="Marcar"/>; progress is saved per player.
/// </summary>
/// <remarks>
/// The overlay (<see cref="Montar"/>) lives in the city scene and goes with it; the recorded events and the
/// forced start live in the game's records, so a new game starts with neither.
/// </remarks>
public sealed partial class ZeqTutorial : Component
{
    const string Tag = "ZEQ-UI: ";

    /// <summary>The last step; a saved 8 means finished or skipped.</summary>
    public const int Total = 8;

    /// <summary>
    /// The steps in order: the event that completes each and the language key of the caption of the control
    /// the hand points at ("" for none, or for a building).
    /// </summary>
    public static readonly IReadOnlyList<IReadOnlyList<string>> Pasos = Array.AsReadOnly(new[]
    {
        Paso("toque", ""),
        Paso("edificio_produccion", ""),
        Paso("mejorar_abierto", "ui.upgrade"),
        Paso("tropas_entrenadas", "ui.train"),
        Paso("mapa_abierto", "ui.world"),
        Paso("panel_marcha", ""),
        Paso("marcha_enviada", "ui.march_send"),
        Paso("reportes_abiertos", "ui.reports"),
    });

    static IReadOnlyList<string> Paso(string evento, string etiqueta) => Array.AsReadOnly(new[] { evento, etiqueta });

    static Registro S => GameState.Current.Records<Registro>();

    /// <summary>The preference key of the signed-in player's saved step.</summary>
    public static string ClavePaso => "tutorial.paso." + PlayerData.userID;

    /// <summary>The preference key of the signed-in player's saved step.</summary>
    public static string Clave() => ClavePaso;

    /// <summary>The live overlay, or none.</summary>
    public static ZeqTutorial? yo { get => GameState.Current.Instance<ZeqTutorial>(); set => GameState.Current.SetInstance(value); }

    /// <summary>Start at the next <see cref="Iniciar"/> whatever the saved step and the city level; cleared when an overlay is built.</summary>
    public static bool forzar { get => S.forzar; set => S.forzar = value; }

    /// <summary>The events recorded in this game (since the last <see cref="Reiniciar"/>); never saved.</summary>
    public static IReadOnlySet<string> hechos => S.hechos;

    // ---- the overlay's state ----

    public int paso;
    public float empezado;
    public float finAviso;
    public Text? titulo, texto;
    public RectTransform? tarjeta;
    public RectTransform? marco;
    public RectTransform? mano;
    public RectTransform? pergamino;
    public Text? pergTexto;
    public Canvas? lienzo;
    public float proximaMirada;
    public bool encogida;
    public float proximaBusqueda;
    public RectTransform? objetivo;
    public float proximaCamp;
    public int ultimoCamp = -1;

    /// <summary>The step's text as last painted, which the scroll repeats.</summary>
    string textoPaso = "";

    /// <summary>Records the event <paramref name="evento"/> and lets a live overlay advance past the steps it completes.</summary>
    public static void Marcar(string evento)
    {
        if (evento == null) return;
        S.hechos.Add(evento);
        var overlay = yo;
        if (overlay != null) overlay.Revisar();
    }

    /// <summary>Builds the overlay when the player should see it; true when it is up (or needs no start).</summary>
    public static bool Iniciar()
    {
        if (yo != null) return true;

        bool lista = NakamaConnection.IsReady, usuario = !string.IsNullOrEmpty(PlayerData.userID);
        if (!lista || !usuario)
        {
            Log.Info(Tag + "tutorial espera la sesión (lista=" + lista + ", usuario=" + usuario + ")");
            return false;
        }

        // A value this game never writes (another build, a hand edit) counts as the nearest real step.
        int s = Math.Clamp(Prefs.GetInt(ClavePaso, 0), 0, Total);
        int nivel = NakamaConnection.PlayerState?["city"]["level"].AsInt ?? 0;
        if (forzar || (s < Total && nivel < 4))
        {
            // A forced start over a finished tutorial (a repeat asked before the player was known) starts it again:
            // there is no step 8 to show.
            if (s == Total) s = 0;
            var overlay = Montar(s);
            forzar = false;
            overlay.Pintar();
            Log.Info(Tag + "tutorial en el paso " + (s + 1) + " de " + Total);
        }
        else
        {
            Log.Info(Tag + "tutorial no sale (paso " + s + ", ciudad nivel " + nivel + ")");
        }
        return true;
    }

    /// <summary>Starts the tutorial again from the first step.</summary>
    public static void Reiniciar()
    {
        if (!string.IsNullOrEmpty(PlayerData.userID))
        {
            Prefs.DeleteKey(ClavePaso);
            Prefs.Save();
        }
        S.hechos.Clear();
        forzar = true;
        var overlay = yo;
        if (overlay != null) overlay.Quitar();
        Iniciar();
    }

    /// <summary>Passes every step whose event is recorded, saving the new step; then repaints or finishes.</summary>
    void Revisar()
    {
        // The completion notice only waits for its end: a late event neither saves again nor prolongs it.
        if (finAviso > 0) return;
        int antes = paso;
        while (paso < Total && S.hechos.Contains(Pasos[paso][0])) paso++;
        if (paso != antes)
        {
            Prefs.SetInt(ClavePaso, paso);
            Prefs.Save();
            Log.Info(Tag + "tutorial pasa al paso " + (paso + 1));
        }
        if (paso < Total) Pintar();
        else Terminar(true);
    }

    /// <summary>The card's texts for the current step.</summary>
    void Pintar()
    {
        if (titulo == null || texto == null) return;
        bool variante = paso == 3 && NivelCamp() < 3;
        string clave = variante ? "tut.4_up" : "tut." + (paso + 1);
        titulo.Value = Loc.T(clave + ".title");
        texto.Value = textoPaso = Loc.T(clave + ".text");
        proximaMirada = 0;
    }

    /// <summary>Saves the end; a skip removes the overlay at once, a completion shows the notice for 5 s.</summary>
    void Terminar(bool completo)
    {
        Prefs.SetInt(ClavePaso, Total);
        Prefs.Save();
        if (!completo)
        {
            Quitar();
            return;
        }
        if (titulo != null) titulo.Value = Loc.T("tut.done");
        if (texto != null) texto.Value = "";
        marco?.SceneObject.SetActive(false);
        finAviso = Time.Unscaled + 5f;
    }

    void Saltar()
    {
        Log.Info(Tag + "tutorial saltado en el paso " + (paso + 1));
        Terminar(false);
    }

    /// <summary>Takes the overlay off the screen now and destroys it at the end of the frame.</summary>
    void Quitar()
    {
        if (yo == this) yo = null;
        SceneObject.SetActive(false);
        Destroy(SceneObject);
    }

    /// <summary>The camp's level in the player state; 0 when absent or unreadable.</summary>
    static int NivelCamp() => NakamaConnection.PlayerState?["city"]["buildings"]["Camp"].AsInt ?? 0;

    protected override void Update()
    {
        float ahora = Time.Unscaled;
        if (finAviso > 0)
        {
            if (ahora > finAviso) Quitar();
            return;
        }

        if (paso == 0 && ahora - empezado > 1.5f && Input.GetMouseButtonDown(0)) Marcar("toque");
        if (yo != this || finAviso > 0) return;

        if (paso == 3 && ahora >= proximaCamp)
        {
            proximaCamp = ahora + 1f;
            int nivel = NivelCamp();
            if (nivel != ultimoCamp)
            {
                ultimoCamp = nivel;
                Pintar();
            }
        }

        Encoger(ahora);
        Senalar(ahora);
    }

    protected override void OnDestroy()
    {
        if (yo == this) yo = null;
    }

    /// <summary>One game's tutorial records.</summary>
    sealed class Registro
    {
        public bool forzar;
        public readonly HashSet<string> hechos = new(StringComparer.Ordinal);
    }
}
