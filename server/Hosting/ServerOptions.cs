namespace XolServer;

/// <summary>Settings of one server instance. Every member has a usable default.</summary>
public sealed class ServerOptions
{
    /// <summary>The key the client sends on sign-in calls (the one in the game's server settings asset).</summary>
    public const string DefaultServerKey = "xol-local-key";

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

    /// <summary>Failed sign-ins allowed per account, and per client address, within <see cref="FailedLoginWindow"/>.</summary>
    public int FailedLoginsPerAccount { get; set; } = 10;

    public int FailedLoginsPerAddress { get; set; } = 50;

    public TimeSpan FailedLoginWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Starts a new world in a data folder that holds a signing key but no store (the store was lost or moved);
    /// without it such a start is refused, so a missing store never silently becomes an empty world.
    /// </summary>
    public bool NewWorld { get; set; }
}
