namespace XOL.Boot.Login.SignIn;

/// <summary>The signed-in Facebook user's access token. Its text is a secret: <see cref="ToString"/> leaves it out.</summary>
public sealed class FacebookAccessToken
{
    public FacebookAccessToken(string tokenString, string userId, DateTimeOffset expirationTime, IReadOnlyList<string> permissions)
    {
        TokenString = tokenString;
        UserId = userId;
        ExpirationTime = expirationTime;
        Permissions = permissions;
    }

    public string TokenString { get; }
    public string UserId { get; }
    public DateTimeOffset ExpirationTime { get; }
    public IReadOnlyList<string> Permissions { get; }

    public override string ToString() => "FacebookAccessToken(user " + UserId + ")";
}

/// <summary>What a log-in or login-status request returns.</summary>
public sealed record FacebookLoginResult(FacebookAccessToken? AccessToken, string? Error, bool Cancelled = false)
{
    public bool Failed => AccessToken == null;
}

/// <summary>A Graph reply: the raw text, its parsed form (an object, never null) and an error text when it failed.</summary>
public sealed record FacebookGraphResult(string RawResult, Engine.JNode ResultDictionary, string? Error)
{
    public static FacebookGraphResult Fail(string error) => new("", Engine.JNode.NewObject(), error);
}

/// <summary>The account the desktop log-in signs in as; a missing id gives this device's own account.</summary>
public sealed record FacebookDesktopAccount(string? UserId, string? Name);
