using Engine;
using XOL.Network;

namespace XOL.Boot.Login.SignIn;

/// <summary>
/// Facebook Login and Graph requests as the game uses them. On the desktop there is no Facebook app: the log-in
/// takes a token from the local server's stand-in (a token only that server accepts), and the Graph answers
/// "/me" from that token's profile. The token is kept in memory only and never logged.
/// </summary>
public static class FacebookSdk
{
    const string Tag = "ZEQ-FB: ";
    public const string MeQuery = "/me?fields=id,name,email";
    public const string PictureQuery = "/me/picture?type=square&height=128&width=128";
    public const string FriendsQuery = "/me/friends";

    static GameState.SignInHolder S => GameState.Current.SignIn;

    static string nombre { get => S.FacebookName; set => S.FacebookName = value; }

    public static bool IsInitialized { get => S.FacebookInitialized; private set => S.FacebookInitialized = value; }

    /// <summary>The signed-in user's token, or null; an expired one counts as none.</summary>
    public static FacebookAccessToken? CurrentAccessToken
    {
        get => token != null && token.ExpirationTime > Time.UtcNow ? token : null;
        private set => token = value;
    }

    static FacebookAccessToken? token { get => S.FacebookToken; set => S.FacebookToken = value; }

    public static bool IsLoggedIn => CurrentAccessToken != null;

    /// <summary>Whether the device reports a network; the local server is always on this machine.</summary>
    public static Func<bool> InternetReachable { get => S.InternetReachable; set => S.InternetReachable = value; }

    /// <summary>The account the desktop log-in uses (tests choose one); null signs in as this device's own.</summary>
    public static FacebookDesktopAccount? DesktopAccount { get => S.FacebookDesktop; set => S.FacebookDesktop = value; }

    public static void Init(Action? onInit, Action<bool>? onVisibilityChanged)
    {
        IsInitialized = true;
        APIManager.FacebookAccessToken = () => CurrentAccessToken?.TokenString;
        Later(() => onInit?.Invoke());
    }

    public static void ActivateApp() => Log.Info(Tag + "app activada");

    /// <summary>Logs in with the permissions asked; on the desktop every permission asked is granted.</summary>
    public static void LogInWithReadPermissions(IEnumerable<string> permissions, Action<FacebookLoginResult> callback)
    {
        var granted = permissions.ToArray();
        if (!IsInitialized)
        {
            Later(() => callback(new FacebookLoginResult(null, "Facebook SDK not initialised")));
            return;
        }
        var body = JNode.NewObject();
        var cuenta = DesktopAccount;
        body.Set("userId", cuenta?.UserId ?? StandInSignInClient.IdDelDispositivo("fb-"));
        var n = cuenta?.Name ?? Prefs.GetString("profileName", "");
        if (n.Length > 0) body.Set("name", n);
        StandInSignInClient.Post(StandInSignInClient.FacebookPath, body, (reply, error) =>
        {
            var access = reply?["access_token"].AsString ?? "";
            if (reply == null || access.Length == 0)
            {
                Log.Warning(Tag + "log-in refused: " + (error.Length > 0 ? error : "no token"));
                Log.Guard(callback, new FacebookLoginResult(null, error.Length > 0 ? error : "no token"), Tag + "callback");
                return;
            }
            var expira = DateTimeOffset.FromUnixTimeMilliseconds(reply["expires_at"].AsLong);
            CurrentAccessToken = new FacebookAccessToken(access, reply["user_id"].AsString, expira, granted);
            nombre = reply["name"].AsString;
            Log.Guard(callback, new FacebookLoginResult(CurrentAccessToken, null), Tag + "callback");
        });
    }

    /// <summary>The stored login of an earlier log-in in this run; failed when there is none.</summary>
    public static void GetAndroidLoginStatus(Action<FacebookLoginResult> callback)
    {
        var t = CurrentAccessToken;
        Later(() => callback(t != null ? new FacebookLoginResult(t, null) : new FacebookLoginResult(null, null)));
    }

    /// <summary>A GET Graph request; the reply comes on a later frame.</summary>
    public static void Graph(string query, Action<FacebookGraphResult> callback)
    {
        var result = Answer(query ?? "");
        Later(() => callback(result));
    }

    static FacebookGraphResult Answer(string query)
    {
        var t = CurrentAccessToken;
        if (t == null) return FacebookGraphResult.Fail("An active access token must be used to query information about the current user.");
        int q = query.IndexOf('?');
        var path = q < 0 ? query : query[..q];
        var reply = JNode.NewObject();
        switch (path)
        {
            case "/me":
                var fields = Fields(q < 0 ? "" : query[(q + 1)..]);
                // The stand-in knows no e-mail; a missing member reads as empty, as when a user withholds it.
                if (fields.Contains("id")) reply.Set("id", t.UserId);
                if (fields.Contains("name")) reply.Set("name", nombre);
                break;
            case "/me/picture":
                reply.Set("is_silhouette", true);
                break;
            case "/me/friends":
                reply.Set("data", JNode.NewArray());
                break;
            default:
                return FacebookGraphResult.Fail("Unsupported request: " + path);
        }
        return new FacebookGraphResult(reply.ToJson(), reply, null);
    }

    static HashSet<string> Fields(string queryString)
    {
        foreach (var part in queryString.Split('&'))
            if (part.StartsWith("fields=", StringComparison.Ordinal))
                return new HashSet<string>(part[7..].Split(','), StringComparer.Ordinal);
        return ["id", "name"];
    }

    public static void LogOut()
    {
        CurrentAccessToken = null;
        nombre = "";
    }

    static void Later(Action action)
    {
        var host = EngineHost.Current;
        if (host == null) { Log.Guard(action, Tag + "callback"); return; }
        host.MainThread.Run(() => Log.Guard(action, Tag + "callback"));
    }

}
