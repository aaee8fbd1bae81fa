using Engine;

namespace XOL.Boot.Login.SignIn;

/// <summary>What the Google sign-in asks for.</summary>
public sealed class GoogleSignInConfiguration
{
    public string WebClientId = "";
    public bool UseGameSignIn;
    public bool RequestEmail;
    public bool RequestIdToken;
    public bool RequestProfile;
}

/// <summary>A signed-in Google account. The ID token is a secret: <see cref="ToString"/> leaves it out.</summary>
public sealed record GoogleSignInUser(string IdToken, string UserId, string DisplayName, string Email, Uri? ImageUrl)
{
    public override string ToString() => "GoogleSignInUser(" + UserId + ")";
}

/// <summary>The account the desktop sign-in uses; a missing id gives this device's own account.</summary>
public sealed record GoogleDesktopAccount(string? UserId, string? Name, string? Email);

/// <summary>
/// Google Sign-In as the game uses it. On the desktop the interactive sign-in takes an ID token from the local
/// server's stand-in (a token only that server's key signs); the silent one gives back the account of an
/// earlier sign-in in this run, else fails.
/// </summary>
public static class GoogleSignIn
{
    static GameState.SignInHolder S => GameState.Current.SignIn;

    public static GoogleSignInConfiguration? Configuration { get => S.GoogleConfiguration; set => S.GoogleConfiguration = value; }

    public static GoogleDesktopAccount? DesktopAccount { get => S.GoogleDesktop; set => S.GoogleDesktop = value; }

    static GoogleSignInUser? actual { get => S.GoogleUser; set => S.GoogleUser = value; }

    // ID tokens this game received from the stand-in, for the Firebase layer's credential check.
    static Dictionary<string, (GoogleSignInUser User, DateTimeOffset Expires)> emitidos => S.GoogleIssued;

    public static Task<GoogleSignInUser> SignIn()
    {
        var done = new TaskCompletionSource<GoogleSignInUser>();
        if (Configuration == null)
        {
            done.SetException(new InvalidOperationException("no Google sign-in configuration"));
            return done.Task;
        }
        var cuenta = DesktopAccount;
        var body = JNode.NewObject();
        body.Set("userId", cuenta?.UserId ?? StandInSignInClient.IdDelDispositivo("g-"));
        if (!string.IsNullOrEmpty(cuenta?.Name)) body.Set("name", cuenta.Name);
        if (Configuration.RequestEmail && !string.IsNullOrEmpty(cuenta?.Email)) body.Set("email", cuenta.Email);
        StandInSignInClient.Post(StandInSignInClient.GooglePath, body, (reply, error) =>
        {
            var token = reply?["id_token"].AsString ?? "";
            if (reply == null || token.Length == 0)
            {
                done.SetException(new InvalidOperationException("Google sign-in failed: " + (error.Length > 0 ? error : "no token")));
                return;
            }
            var user = new GoogleSignInUser(Configuration?.RequestIdToken == false ? "" : token, reply["user_id"].AsString,
                reply["name"].AsString, reply["email"].AsString, null);
            emitidos[token] = (user, DateTimeOffset.FromUnixTimeMilliseconds(reply["expires_at"].AsLong));
            actual = user;
            done.SetResult(user);
        });
        return done.Task;
    }

    public static Task<GoogleSignInUser> SignInSilently() =>
        actual != null ? Task.FromResult(actual) : Task.FromException<GoogleSignInUser>(new InvalidOperationException("no signed-in Google account"));

    public static void SignOut() => actual = null;

    /// <summary>The account an ID token from this run belongs to, while it is valid.</summary>
    internal static GoogleSignInUser? Verify(string? idToken)
    {
        if (string.IsNullOrEmpty(idToken) || !emitidos.TryGetValue(idToken, out var e)) return null;
        return e.Expires > Time.UtcNow ? e.User : null;
    }
}
