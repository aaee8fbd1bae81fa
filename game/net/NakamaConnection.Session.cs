using System.Collections;
using Engine;
using Nakama;

namespace XOL.Network;

public sealed partial class NakamaConnection
{
    // Left in the preference store by the older login form; a saved session replaces them.
    static readonly string[] OldLoginKeys = ["Password", "EmailID", "UserID"];

    public static void LoginWithEmail(string email, string password, Action? onSuccess, Action<string>? onError) =>
        Run(c => c.AuthenticateEmailAsync(email, password, null, create: false), "correo " + EmailMask.Mask(email), onSuccess, onError);

    public static void Register(string email, string password, string username, Action? onSuccess, Action<string>? onError) =>
        Run(c => c.AuthenticateEmailAsync(email, password, username, create: true), "registro " + EmailMask.Mask(email), onSuccess, onError);

    public static void LoginAsGuest(Action? onSuccess, Action<string>? onError) =>
        Run(c => c.AuthenticateDeviceAsync(DeviceId(), null, create: true), "invitado", onSuccess, onError);

    public static void LoginWithFacebook(string accessToken, Action? onSuccess, Action<string>? onError) =>
        Run(c => c.AuthenticateFacebookAsync(accessToken, null, create: true, import: false), "Facebook", onSuccess, onError);

    /// <summary>Clears the saved tokens and forgets the session and the player state.</summary>
    public static void Logout()
    {
        ClearSession();
        Session = null;
        PlayerState = null;
    }

    /// <summary>The device's identifier; short ones get the prefix "zeq-device-" (the server wants 10 or more).</summary>
    public static string DeviceId()
    {
        var raw = Device.DeviceUniqueId ?? "";
        return raw.Length <= 9 ? "zeq-device-" + raw : raw;
    }

    static void Run(Func<IClient, Task<ISession>> authenticate, string description, Action? onSuccess, Action<string>? onError)
    {
        var host = Instance;
        var client = Client;
        if (host == null || client == null)
        {
            Safe(onError, NoConnection, "onError");
            return;
        }
        host.StartRoutine(host.SignInRoutine(client, authenticate, description, onSuccess, onError));
    }

    IEnumerator SignInRoutine(IClient client, Func<IClient, Task<ISession>> authenticate, string description,
        Action? onSuccess, Action<string>? onError)
    {
        var task = StartOnMain(() => SignInAsync(client, authenticate, description));
        yield return WaitFor(task);
        if (task.IsCompletedSuccessfully)
        {
            Safe(onSuccess, "onSuccess");
            yield break;
        }
        var e = ErrorOf(task);
        Log.Warning(Tag + "falló " + description + ": " + e.Message);
        Safe(onError, FriendlyError(e), "onError");
    }

    static async Task SignInAsync(IClient client, Func<IClient, Task<ISession>> authenticate, string description)
    {
        var session = await Call(() => authenticate(client));
        Session = session ?? throw new InvalidOperationException("la autenticación no dio sesión");
        SaveSession(session);
        await BootstrapAsync("sesión con " + description);
    }

    /// <summary>The text the login screens show for a failed sign-in.</summary>
    public static string FriendlyError(Exception? e)
    {
        if (e?.GetBaseException() is not ApiResponseException api) return "No connection to the server";
        return api.StatusCode switch
        {
            400 => "Invalid data (password must be at least " + MinPasswordLength + " characters)",
            401 => "Wrong email or password",
            404 => "That account does not exist",
            409 => "Ese correo o nombre de usuario ya está registrado",
            429 => "Too many attempts. Wait a minute",
            _ => "No connection to the server",
        };
    }

    static void SaveSession(ISession session)
    {
        SaveTokens(session);
        foreach (var key in OldLoginKeys) Prefs.DeleteKey(key);
        Prefs.Save();
        Credentials.Flush();
    }

    static void SaveTokens(ISession session)
    {
        Credentials.Set(AuthTokenKey, session.AuthToken ?? "");
        Credentials.Set(RefreshTokenKey, session.RefreshToken ?? "");
    }

    static void ClearSession()
    {
        Credentials.Delete(AuthTokenKey);
        Credentials.Delete(RefreshTokenKey);
        Credentials.Flush();
    }

    // The library refreshes the current session in place before calls and after a user name change.
    static void OnSessionUpdated(ISession updated)
    {
        if (updated != null && ReferenceEquals(updated, Session)) SaveTokens(updated);
    }

    static async Task RestoreAsync()
    {
        var authToken = Credentials.Get(AuthTokenKey) ?? "";
        var refreshToken = Credentials.Get(RefreshTokenKey) ?? "";
        if (authToken.Length == 0) return;
        try
        {
            var session = Nakama.Session.Restore(authToken, refreshToken)
                          ?? throw new FormatException("la sesión guardada no se puede leer");
            var soon = Time.UtcNow.UtcDateTime.AddMinutes(1);
            if (session.HasExpired(soon))
            {
                if (session.HasRefreshExpired(soon))
                {
                    ClearSession();
                    return;
                }
                var client = Client!;
                session = await Call(() => client.SessionRefreshAsync(session));
                SaveSession(session);
            }
            Session = session;
            await LinkDeviceAsync();
            await BootstrapAsync("sesión restaurada");
        }
        catch (Exception e)
        {
            Log.Warning(Tag + "restauración falló: " + e.GetBaseException().Message);
            ClearSession();
        }
    }

    static async Task LinkDeviceAsync()
    {
        var id = DeviceId();
        if (Prefs.GetString(LinkedDeviceKey, "") == id) return;
        var client = Client;
        var session = Session;
        try
        {
            if (client == null || session == null) throw new InvalidOperationException(NoSession);
            await Call(() => client.LinkDeviceAsync(session, id));
            Log.Info(Tag + "identificador del dispositivo enlazado a la cuenta");
            Prefs.SetString(LinkedDeviceKey, id);
            Prefs.Save();
        }
        catch (Exception e)
        {
            Log.Warning(Tag + "no se pudo enlazar el identificador del dispositivo: " + e.GetBaseException().Message);
        }
    }
}
