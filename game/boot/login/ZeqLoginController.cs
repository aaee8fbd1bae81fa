/*
 * Runs the access screen as a small state machine. Start loads the artwork, clears the old
 * template and builds the screen, unless a session already exists, in which case it goes straight
 * to waiting for the entry. IrA is where the state changes: it shows the matching block, the busy
 * line and the help text, and the buttons reach it through the Pedir methods and Volver. The
 * widget fields stay null until ConstruirPantalla has run, so the methods here test them before
 * use.
 */
using System.Collections;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.Network;
using XOL.Boot.Login;

namespace XOL.UI;

/// <summary>
/// The access screen of the login scene, built in code over the scene's canvas: the choice of how to enter,
/// the e-mail sign-in and registration forms, a help text and a busy line. It removes what is left of the
/// older login template, signs in through the connection object and hands over to the city.
/// </summary>
public sealed partial class ZeqLoginController : Component, IEntradaConCuenta
{
    /// <summary>
    /// Recuperar has no block of its own: it shows the choice with a help text in the notice.
    /// </summary>
    public enum Estado { Elegir = 0, IniciarSesion = 1, Registrarse = 2, Recuperar = 3, Trabajando = 4 }

    public enum TipoBoton { Principal = 0, Normal = 1, Aviso = 2, Destructivo = 3, Enlace = 4 }

    const string Tag = "ZEQ-LOGIN: ";
    const float Fundido = 0.18f;
    const string AyudaRecuperar = "login.recover_text";

    public static readonly Color Cian = new(0.231f, 0.806f, 1f, 1f);

    public Estado estado = Estado.Elegir;
    public LoginManager? loginManager;
    public ResearchVisuals? kit;
    public RectTransform? raiz;
    public SceneObject? bloqueElegir, bloqueIniciar, bloqueRegistrar;
    public Text? aviso;
    public Text? ocupado;
    public InputField? campoEmail, campoEmailRegistro, campoPassword, campoPasswordRegistro, campoUsuario;
    public Font? fuente;
    public Sprite? logo;
    public bool vistaPrevia;
    /// <summary>
    /// The localisation key for the next visit to Recuperar. IrA puts the default back after each
    /// change of state, so a different key lasts for one change.
    /// </summary>
    public string textoDeAyuda = AyudaRecuperar;

    bool entradaIniciada;

    /// <summary>Builds the screen on its own overlay for checking the layout; nothing signs in there.</summary>
    public static ZeqLoginController VistaPrevia()
    {
        var o = new SceneObject("VistaPreviaLogin");
        var c = o.AddComponent<ZeqLoginController>();
        // Must be set before Start runs, because Start reads it to skip the cleanup and the
        // automatic entry.
        c.vistaPrevia = true;
        return c;
    }

    protected override void Start()
    {
        loginManager = SceneObject.GetComponentInChildren<LoginManager>(true);
        kit = Resources.Load<ResearchVisuals>("ResearchVisuals");
        logo = Resources.Load<Sprite>("Brand/logo");
        // Chosen before the cleanup, which may destroy the very texts that PrimeraFuenteDebajo
        // takes the font from.
        fuente = ZeqKitV3.Fuente() ?? kit?.font ?? PrimeraFuenteDebajo();

        if (!vistaPrevia)
        {
            LimpiarInterfazVieja();
            // With a session at hand no screen is built. estado keeps its initial Elegir, which
            // EntrarSiHaySesion requires before it enters.
            if (NakamaConnection.Session != null)
            {
                IniciarEntradaConSesion();
                return;
            }
        }
        ConstruirPantalla();
        IrA(Estado.Elegir);
        // A stored session may still be on its way, so the wait goes on behind a screen that can
        // already be used.
        if (!vistaPrevia) IniciarEntradaConSesion();
    }

    Font? PrimeraFuenteDebajo()
    {
        foreach (var t in SceneObject.GetComponentsInChildren<Text>(true))
            if (t.Font != null) return t.Font;
        return null;
    }

    public void IrA(Estado nuevo)
    {
        estado = nuevo;
        bool eleccion = nuevo is Estado.Elegir or Estado.Recuperar;
        Mostrar(bloqueElegir, eleccion);
        Mostrar(bloqueIniciar, nuevo == Estado.IniciarSesion);
        Mostrar(bloqueRegistrar, nuevo == Estado.Registrarse);
        if (ocupado != null) ocupado.SceneObject.SetActive(nuevo == Estado.Trabajando);
        // Every change of state rewrites the notice, so a message of one's own must be set after
        // calling IrA.
        Aviso(nuevo == Estado.Recuperar ? Loc.T(textoDeAyuda) : "");
        textoDeAyuda = AyudaRecuperar;
        Log.Info(Tag + "estado -> " + nuevo);
    }

    public void PedirIniciarSesion() => IrA(Estado.IniciarSesion);

    public void PedirRegistro() => IrA(Estado.Registrarse);

    public void PedirRecuperar()
    {
        textoDeAyuda = AyudaRecuperar;
        IrA(Estado.Recuperar);
    }

    public void PedirDispositivoPerdido()
    {
        // Set before IrA, which reads the key and then resets it.
        textoDeAyuda = "login.lost_device_text";
        IrA(Estado.Recuperar);
    }

    public void Volver() => IrA(Estado.Elegir);

    void Mostrar(SceneObject? bloque, bool visible)
    {
        if (bloque == null) return;
        bool antes = bloque.ActiveSelf;
        bloque.SetActive(visible);
        // Fades in just when a block goes from hidden to visible. The blocks are built active, so
        // the first choice appears without a fade, and moving between Elegir and Recuperar does
        // not repeat it.
        if (antes || !visible) return;
        var grupo = bloque.GetComponent<CanvasGroup>() ?? bloque.AddComponent<CanvasGroup>();
        StartRoutine(Aparecer(grupo));
    }

    static IEnumerator Aparecer(CanvasGroup grupo)
    {
        grupo.Alpha = 0f;
        // Unscaled time keeps the fade going while the game's time is paused. After 0.09 s of the
        // 0.18 s the alpha is 0.5.
        float inicio = Time.Unscaled;
        while (Time.Unscaled - inicio < Fundido)
        {
            yield return null;
            // The block may be destroyed during the wait for a frame, so this is checked before
            // the group is touched again.
            if (grupo.IsDestroyed) yield break;
            grupo.Alpha = MathX.Clamp01((Time.Unscaled - inicio) / Fundido);
        }
        grupo.Alpha = 1f;
    }

    void Aviso(string? mensaje)
    {
        // Null clears the notice, and a message that arrives before the screen is built is
        // dropped.
        if (aviso != null) aviso.Value = mensaje ?? "";
    }
}
