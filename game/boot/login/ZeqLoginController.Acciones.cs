/*
 * Starts a sign-in from the access screen and carries its outcome to the city or back to the
 * choice of entry. The entry methods stop in preview mode, switch to the busy state with IrA and
 * hand AlEntrar and AlFallar to NakamaConnection as callbacks. EntrarSiHaySesion reaches AlEntrar
 * without any input when a stored session turns up in time. The form methods depend on the input
 * fields that ConstruirPantalla creates.
 */
using System.Collections;
using Engine;
using Engine.UI;
using XOL.Core;
using XOL.Network;
using XOL.Boot;
using XOL.Boot.Login;

namespace XOL.UI;

public sealed partial class ZeqLoginController
{
    /// <summary>
    /// Taken from the connection's own constant, so the form and the connection share one limit.
    /// </summary>
    public const int MinPassword = NakamaConnection.MinPasswordLength;
    public const int MinUsuario = 3;
    const string MensajeVistaPrevia = "Vista previa: aquí no se inicia sesión.";
    const float EsperaRestauracion = 10f;
    const float EsperaEstado = 10f;

    public void Entrar()
    {
        if (vistaPrevia) { Aviso(MensajeVistaPrevia); return; }
        if (!CamposValidos(campoEmail, campoPassword)) return;
        IrA(Estado.Trabajando);
        NakamaConnection.LoginWithEmail(campoEmail!.Value.Trim(), campoPassword!.Value, AlEntrar, AlFallar);
    }

    public void CrearCuenta()
    {
        if (vistaPrevia) { Aviso(MensajeVistaPrevia); return; }
        if (!CamposValidos(campoEmailRegistro, campoPasswordRegistro)) return;
        var usuario = campoUsuario?.Value.Trim() ?? "";
        // The length is counted after the trim: " ab " counts as 2 and is refused.
        if (campoUsuario == null || usuario.Length < MinUsuario)
        {
            Aviso(Loc.T("login.error_username"));
            return;
        }
        IrA(Estado.Trabajando);
        NakamaConnection.Register(campoEmailRegistro!.Value.Trim(), campoPasswordRegistro!.Value, usuario, AlEntrar, AlFallar);
    }

    public void EntrarComoInvitado()
    {
        if (vistaPrevia) { Aviso(MensajeVistaPrevia); return; }
        IrA(Estado.Trabajando);
        NakamaConnection.LoginAsGuest(AlEntrar, AlFallar);
    }

    /// <summary>E-mail sign-in with this account, without the screen's field checks (the test login).</summary>
    public void EntrarConCuenta(string email, string password)
    {
        if (vistaPrevia) return;
        IrA(Estado.Trabajando);
        NakamaConnection.LoginWithEmail((email ?? "").Trim(), password ?? "", AlEntrar, AlFallar);
    }

    // The at-sign test looks at the text as typed; the request trims it.
    bool CamposValidos(InputField? email, InputField? pass)
    {
        if (email == null || email.Value.Length == 0 || !email.Value.Contains('@'))
        {
            Aviso(Loc.T("login.error_email"));
            return false;
        }
        if (pass == null || pass.Value.Length < MinPassword)
        {
            Aviso(Loc.T("login.error_password"));
            return false;
        }
        return true;
    }

    void AlEntrar()
    {
        Log.Info(Tag + "sesión lista; se entra a la ciudad");
        if (loginManager != null && !loginManager.IsDestroyed)
        {
            loginManager.OnSignInSuccess();
            return;
        }
        // Without a live LoginManager this method makes the hand-over itself. A refused claim
        // means the entry is already under way, so the city is not loaded a second time.
        if (!LoginManager.ReclamarEntrega(SceneObject.Scene))
        {
            Log.Info(Tag + "la entrada a la ciudad ya estaba en marcha");
            return;
        }
        SceneManager.LoadScene(References.LEVELCITYMAP);
    }

    void AlFallar(string error)
    {
        Log.Warning(Tag + "fallo al entrar: " + error);
        // A failure while busy returns to the choice; any other state is kept. IrA overwrites the
        // notice, so the error must be shown after it.
        IrA(estado == Estado.Trabajando ? Estado.Elegir : estado);
        Aviso(error);
    }

    void IniciarEntradaConSesion()
    {
        if (entradaIniciada) return;
        entradaIniciada = true;
        StartRoutine(EntrarSiHaySesion());
    }

    /// <summary>
    /// Both waits count from the same start: restoring may take until 10 s, and readiness until 20
    /// s in total. Running out of time in the second wait does not cancel the entry. The closing
    /// state test leaves alone a player who has meanwhile opened a form or begun a sign-in.
    /// </summary>
    IEnumerator EntrarSiHaySesion()
    {
        float limite = Time.Realtime + EsperaRestauracion;
        while (!NakamaConnection.RestoreFinished && Time.Realtime < limite) yield return null;
        if (vistaPrevia || NakamaConnection.Session == null) yield break;
        while (!NakamaConnection.IsReady && Time.Realtime < limite + EsperaEstado) yield return null;
        if (NakamaConnection.Session != null && estado == Estado.Elegir)
        {
            Log.Info(Tag + "había sesión guardada; se entra directo a la ciudad");
            AlEntrar();
        }
    }
}
