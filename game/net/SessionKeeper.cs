using System.Collections;
using Engine;
using Nakama;

namespace XOL.Network;

/// <summary>
/// The game-server client and the player's session: the client made from the settings, the saved session
/// restored at start, the sign-ins, and the token pair kept in the credential store whenever it changes.
/// </summary>
internal sealed class SessionKeeper(ConnectionState state)
{
    // Left in the preference store by the older login form; a saved session replaces them.
    static readonly string[] OldLoginKeys = ["Password", "EmailID", "UserID"];

    const string Tag = NakamaConnection.Tag;

    public IClient? Client { get; private set; }
    public ISession? Session { get; private set; }
    public bool RestoreFinished { get; private set; }

    /// <summary>The start of the server the settings name, when this process runs it (null otherwise).</summary>
    public Task? ServerStarting { get; set; }

    /// <summary>The client for the settings asset; none (logged) when the settings or the address are refused.</summary>
    public void MakeClient()
    {
        var s = NakamaConnection.LoadSettings();
        Client = s == null ? null : MakeClient(s);
    }

    IClient? MakeClient(NakamaConnection.ServerSettings s)
    {
        var address = s.Address;
        if (!WebRequest.IsAllowed(address, out _, out var reason))
        {
            Log.Error(Tag + "servidor rechazado (" + reason + ")");
            return null;
        }
        try
        {
            var client = new Client(s.scheme, s.host, s.port, s.serverKey ?? "", new EngineHttpAdapter(), autoRefreshSession: true);
            // A refresh spends the saved refresh token at the server, so the new pair must be kept.
            client.ReceivedSessionUpdated += OnSessionUpdated;
            return client;
        }
        catch (Exception e)
        {
            Log.Error(Tag + "no se pudo crear el cliente: " + e.Message);
            return null;
        }
    }

    /// <summary>The connection object's first routine: restores a saved session, then marks the restore finished.</summary>
    public IEnumerator StartupRoutine()
    {
        if (Client == null)
        {
            RestoreFinished = true;
            yield break;
        }
        // A restore sent before the server listens would fail and forget the session; a server that could not
        // start leaves the session saved for the next run.
        while (ServerStarting is { IsCompleted: false }) yield return null;
        if (ServerStarting is { IsCompletedSuccessfully: false })
        {
            RestoreFinished = true;
            yield break;
        }
        var task = NakamaConnection.StartOnMain(RestoreAsync);
        while (!task.IsCompleted) yield return null;
        if (!task.IsCompletedSuccessfully)
        {
            Log.Warning(Tag + "no se pudo restaurar la sesión: " + NakamaConnection.MessageOf(task));
            ClearSession();
        }
        RestoreFinished = true;
    }

    /// <summary>Signs in with <paramref name="authenticate"/>, then fetches the player state; one callback either way.</summary>
    public void SignIn(Func<IClient, Task<ISession>> authenticate, string description, Action? onSuccess, Action<string>? onError)
    {
        var host = state.Instance;
        var client = Client;
        if (host == null || client == null)
        {
            Log.Guard(onError, NakamaConnection.NoConnection, Tag + "onError");
            return;
        }
        host.StartRoutine(SignInRoutine(client, authenticate, description, onSuccess, onError));
    }

    IEnumerator SignInRoutine(IClient client, Func<IClient, Task<ISession>> authenticate, string description,
        Action? onSuccess, Action<string>? onError)
    {
        var task = NakamaConnection.StartOnMain(() => SignInAsync(client, authenticate, description));
        yield return NakamaConnection.WaitFor(task);
        if (task.IsCompletedSuccessfully)
        {
            Log.Guard(onSuccess, Tag + "onSuccess");
            yield break;
        }
        var e = NakamaConnection.ErrorOf(task);
        Log.Warning(Tag + "falló " + description + ": " + e.Message);
        Log.Guard(onError, NakamaConnection.FriendlyError(e), Tag + "onError");
    }

    async Task SignInAsync(IClient client, Func<IClient, Task<ISession>> authenticate, string description)
    {
        var session = await NakamaConnection.Call(() => authenticate(client));
        Session = session ?? throw new InvalidOperationException("la autenticación no dio sesión");
        SaveSession(session);
        await NakamaConnection.BootstrapAsync("sesión con " + description);
    }

    /// <summary>Clears the saved tokens and forgets the session.</summary>
    public void Logout()
    {
        ClearSession();
        Session = null;
    }

    void SaveSession(ISession session)
    {
        SaveTokens(session);
        foreach (var key in OldLoginKeys) Prefs.DeleteKey(key);
        Prefs.Save();
        Credentials.Flush();
    }

    static void SaveTokens(ISession session)
    {
        Credentials.Set(NakamaConnection.AuthTokenKey, session.AuthToken ?? "");
        Credentials.Set(NakamaConnection.RefreshTokenKey, session.RefreshToken ?? "");
    }

    static void ClearSession()
    {
        Credentials.Delete(NakamaConnection.AuthTokenKey);
        Credentials.Delete(NakamaConnection.RefreshTokenKey);
        Credentials.Flush();
    }

    // The library refreshes the current session in place before calls and after a user name change.
    void OnSessionUpdated(ISession updated)
    {
        if (updated != null && ReferenceEquals(updated, Session)) SaveTokens(updated);
    }

    async Task RestoreAsync()
    {
        var authToken = Credentials.Get(NakamaConnection.AuthTokenKey) ?? "";
        var refreshToken = Credentials.Get(NakamaConnection.RefreshTokenKey) ?? "";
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
                session = await NakamaConnection.Call(() => client.SessionRefreshAsync(session));
                SaveSession(session);
            }
            Session = session;
            await LinkDeviceAsync();
            await NakamaConnection.BootstrapAsync("sesión restaurada");
        }
        catch (Exception e)
        {
            Log.Warning(Tag + "restauración falló: " + e.GetBaseException().Message);
            ClearSession();
        }
    }

    async Task LinkDeviceAsync()
    {
        var id = NakamaConnection.DeviceId();
        if (Prefs.GetString(NakamaConnection.LinkedDeviceKey, "") == id) return;
        var client = Client;
        var session = Session;
        try
        {
            if (client == null || session == null) throw new InvalidOperationException(NakamaConnection.NoSession);
            await NakamaConnection.Call(() => client.LinkDeviceAsync(session, id));
            Log.Info(Tag + "identificador del dispositivo enlazado a la cuenta");
            Prefs.SetString(NakamaConnection.LinkedDeviceKey, id);
            Prefs.Save();
        }
        catch (Exception e)
        {
            Log.Warning(Tag + "no se pudo enlazar el identificador del dispositivo: " + e.GetBaseException().Message);
        }
    }
}
