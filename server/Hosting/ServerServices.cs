/*
 * Opens and holds the state of one running server. Open loads the rules, opens the data folder and
 * database, gets the signing keys, builds the instance through the private constructor and then
 * makes sure the world exists. If a step fails, it closes what was already open and rethrows. The
 * finished instance owns the database and folder until Dispose, and its time-based parts run on
 * the clock from the options.
 */
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using XolServer.Auth;
using XolServer.Game;
using XolServer.Procedures;
using XolServer.Protocol;
using XolServer.Storage;

namespace XolServer;

/// <summary>Everything one server instance shares between its endpoints.</summary>
internal sealed class ServerServices : IDisposable
{
    public ServerOptions Options { get; }
    public TimeProvider Clock => Options.Clock;
    public GameRules Rules { get; }
    public WorldLayout World { get; }
    /// <summary>Where new cities go; made at the first new account, since it walks the whole map once.</summary>
    public CitySites Sites => sites.Value;
    public Database Db { get; }
    public SigningKeys Keys { get; }
    public TokenService Tokens { get; }
    public LoginThrottle Throttle { get; }
    public Passwords Passwords { get; }
    /// <summary>New accounts per client address.</summary>
    public RateLimiter AccountCreations { get; }
    /// <summary>Chat messages per member.</summary>
    public RateLimiter ChatSends { get; }
    /// <summary>What the sign-in stand-ins ask of a caller; null when they are not mapped. Kept in memory only.</summary>
    public string? StandInSecret { get; }
    public ProcedureRegistry Procedures { get; }
    public SocketHub Sockets { get; }
    public PlayerRowCache PlayerRows { get; }
    public ReplyCache Replies { get; } = new();
    public NewPlayerMarks NewPlayers { get; } = new();
    /// <summary>
    /// Discards messages until LocalServer sets a real logger, which it can do only after the host
    /// is built, later than Open.
    /// </summary>
    public ILogger Log { get; set; } = NullLogger.Instance;

    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();
    public long NowSeconds => Clock.GetUtcNow().ToUnixTimeSeconds();

    private readonly DataFolder? folder;
    private readonly Lazy<CitySites> sites;

    private ServerServices(ServerOptions options, GameRules rules, Database db, SigningKeys keys, DataFolder? folder)
    {
        this.folder = folder;
        Options = options;
        Rules = rules;
        World = new WorldLayout(rules.World);
        // The factory runs at the first read of Sites, not here, and Lazy makes concurrent first
        // readers share one result.
        sites = new Lazy<CitySites>(() => new CitySites(World));
        Db = db;
        Keys = keys;
        Tokens = new TokenService(keys, options);
        Throttle = new LoginThrottle(options.Clock, options.FailedLoginWindow);
        Passwords = new Passwords(options.PasswordIterations);
        AccountCreations = RateLimiter.PerMinute(options.Clock, options.AccountCreationBurst, options.AccountCreationsPerMinute);
        // The option is per second and the limiter per minute: 2 a second becomes 120 a minute.
        ChatSends = RateLimiter.PerMinute(options.Clock, options.ChatBurst, options.ChatMessagesPerSecond * 60);
        StandInSecret = options.StandInSignIn ? Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant() : null;
        Procedures = ProcedureRegistry.CreateDefault();
        // The hub receives this instance before construction ends; PlayerRows is still null at
        // this point.
        Sockets = new SocketHub(this);
        PlayerRows = new PlayerRowCache(db);
    }

    public static ServerServices Open(ServerOptions options)
    {
        // Loaded before the try block, since nothing is open yet that would need closing.
        var rules = GameRules.Load(options.RulesPath);
        DataFolder? folder = null;
        Database? db = null;
        try
        {
            if (options.DataDir is not null)
            {
                folder = DataFolder.Open(options.DataDir);
                // A key beside a missing store means accounts once existed here, so the start
                // stops before a new store is created. Memory mode and NewWorld skip the check.
                if (!options.InMemory && !options.NewWorld && !folder.HasStore && SigningKeys.ExistIn(folder.Path))
                    throw new ServerStartException(
                        $"The data folder {folder.Path} holds a signing key but no store {folder.StorePath}; " +
                        "restore the store, or start with --new-world to begin a new world there without the old accounts.");
            }
            // The store before the keys: a first start that stops in between leaves no key beside a missing store.
            db = Database.Open(options.InMemory ? null : folder);
            // The choice depends on the folder, not on InMemory: a memory database with a DataDir
            // still uses that folder's keys.
            var keys = folder is null ? SigningKeys.Generate() : SigningKeys.LoadOrCreate(folder.Path);
            var services = new ServerServices(options, rules, db, keys, folder);
            try
            {
                // Runs at every start; the generator itself returns early when the world is
                // already there.
                db.WriteNow((c, tx) =>
                {
                    WorldGenerator.EnsureGenerated(c, tx, rules, services.World);
                });
            }
            catch (SqliteException e) when (folder is not null && !options.InMemory)
            {
                // Only an on-disk store is reported as damaged; in memory mode the SqliteException
                // passes through unchanged. Both reach the outer catch, which does the closing.
                throw Database.Damaged(folder.StorePath, e);
            }
            return services;
        }
        catch
        {
            // Either may still be null, depending on which step failed.
            db?.Dispose();
            folder?.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        // The database closes before the folder it was opened from, the same order as in Open's
        // failure path.
        Db.Dispose();
        folder?.Dispose();
    }
}
