namespace XolServer;

/// <summary>Settings of one server instance. Every member has a usable default.</summary>
public sealed class ServerOptions
{
    /// <summary>The key the client sends on sign-in calls (the one in the game's server settings asset).</summary>
    public const string DefaultServerKey = "xol-local-key";

    /// <summary>The version the game reports as its own; a server that announces it offers no update.</summary>
    public const string DefaultAppVersion = "1.0.0";

    /// <summary>TCP port; 0 picks a free one (read it back from <see cref="LocalServer.Port"/>).</summary>
    public int Port { get; set; } = 7350;

    /// <summary>Address to bind. Loopback unless a caller deliberately opens it wider.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>Folder of the database and the signing keys. Null in memory mode keeps keys in memory too.</summary>
    public string? DataDir { get; set; }

    /// <summary>Keeps the database in memory (tests); nothing survives disposal.</summary>
    public bool InMemory { get; set; }

    public string ServerKey { get; set; } = DefaultServerKey;

    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(2);

    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>The server's clock; tests pass their own to move time.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Rules file; null uses rules.json beside the server assembly.</summary>
    public string? RulesPath { get; set; }

    /// <summary>PBKDF2 rounds for new password hashes (stored with each hash, so changing it keeps old accounts working).</summary>
    public int PasswordIterations { get; set; } = 600_000;

    /// <summary>Failed password checks allowed per account within <see cref="FailedLoginWindow"/>, then 429.</summary>
    public int FailedLoginsPerAccount { get; set; } = 10;

    /// <summary>
    /// Sign-ins for e-mails no account has (and, in a bucket of their own, bad sign-in tokens) one client address
    /// may try within <see cref="FailedLoginWindow"/>; more of those get 429, never a sign-in to an existing account.
    /// </summary>
    public int FailedLoginsPerAddress { get; set; } = 50;

    public TimeSpan FailedLoginWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Starts a new world in a data folder that holds a signing key but no store (the store was lost or moved);
    /// without it such a start is refused, so a missing store never silently becomes an empty world.
    /// </summary>
    public bool NewWorld { get; set; }

    /// <summary>
    /// New accounts (any sign-in kind) one client address may create at once, then <see cref="AccountCreationsPerMinute"/>;
    /// more get 429. Test servers that create many accounts from loopback raise both.
    /// </summary>
    public int AccountCreationBurst { get; set; } = 20;

    public double AccountCreationsPerMinute { get; set; } = 10;

    /// <summary>
    /// Maps the Facebook and Google sign-in stand-ins. They then answer only callers on this machine that present
    /// <see cref="LocalServer.StandInSecret"/>, made fresh at every start. Off unless asked for.
    /// </summary>
    public bool StandInSignIn { get; set; }

    /// <summary>Chat messages one member may send at once, then <see cref="ChatMessagesPerSecond"/>; more are refused.</summary>
    public int ChatBurst { get; set; } = 10;

    public double ChatMessagesPerSecond { get; set; } = 2;

    /// <summary>Stored messages kept per chat channel; older ones are dropped as new ones arrive.</summary>
    public int ChatMessagesKept { get; set; } = 500;

    /// <summary>Frames waiting to go out on one socket; a member that lets more pile up is disconnected.</summary>
    public int SocketSendQueue { get; set; } = 256;

    /// <summary>Longest one frame may take to go out; a member that takes longer is disconnected.</summary>
    public TimeSpan SocketSendTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The server pings each socket this often and drops one whose pong is this late: the interval the client
    /// library's own keep-alive uses. Zero turns the pings off.
    /// </summary>
    public TimeSpan SocketKeepAlive { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Runs the territory war at every hour instead of only its daily hour (tests and trials).</summary>
    public bool WarForcedOn { get; set; }

    /// <summary>The latest version of the game ("1.2.3": numbers and dots), announced to the update notice.</summary>
    public string AppVersion { get; set; } = DefaultAppVersion;

    /// <summary>Where the update notice's download button goes: empty, or an http(s) address on this machine.</summary>
    public string AppUrl { get; set; } = "";

    /// <summary>Release notes shown with the update notice, in Spanish.</summary>
    public string AppNotesEs { get; set; } = "";

    public const int MaxAppTextLength = 2000;

    /// <summary>What is wrong with the announced release, or null when it can be served.</summary>
    internal string? ReleaseProblem()
    {
        if (AppVersion.Length is 0 or > 32 || AppVersion.Split('.').Any(part => part.Length == 0 || !part.All(char.IsAsciiDigit)))
            return $"The app version \"{AppVersion}\" must be numbers separated by dots, like 1.2.3";
        if (AppUrl.Length > 0 && !IsLocalAddress(AppUrl))
            return $"The app download address \"{AppUrl}\" must be empty or an http or https address on this machine (localhost or a loopback IP)";
        if (AppNotesEs.Length > MaxAppTextLength)
            return $"The release notes must be at most {MaxAppTextLength} characters";
        return null;
    }

    private static bool IsLocalAddress(string text)
        => text.Length <= MaxAppTextLength
            && Uri.TryCreate(text, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
            && uri.UserInfo.Length == 0
            && uri.IsLoopback;
}
