using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using XolServer.Game;
using XolServer.Storage;

namespace XolServer.Procedures;

/// <summary>What a handler works with: the caller, the payload, the request's instant, and the store.</summary>
internal sealed class ProcedureContext
{
    private PlayerRecord? player;
    private List<MarchRecord>? marchesUnderWay;
    private SqliteConnection? db;
    private readonly Func<SqliteConnection>? connect;

    public ServerServices Server { get; }
    public string UserId { get; }
    public JsonObject Payload { get; }
    /// <summary>The request's instant (Unix ms); one value for the whole call.</summary>
    public long Now { get; }
    public SqliteConnection Db => db ??= connect!();
    /// <summary>Null while the call runs as a reader.</summary>
    public SqliteTransaction? Tx { get; }

    /// <summary>
    /// A read-only handler may set this to the instant its reply could first change by time alone; until then
    /// (and until the next commit) the same call is answered from memory.
    /// </summary>
    public long ReplyStaysUntil { get => Math.Min(replyStaysUntil, worldChangesAt); set => replyStaysUntil = value; }

    private long replyStaysUntil;
    /// <summary>The next instant a march of a loaded player has an effect due; no reply outlives it.</summary>
    private long worldChangesAt = long.MaxValue;

    public GameRules Rules => Server.Rules;
    public WorldLayout World => Server.World;

    // The caller as read before the write began, parsed off the writer; used only if the row is still the same.
    private (PlayerRow Row, PlayerRecord Record)? preloaded;

    /// <summary>
    /// A writer's context: the connection and its open transaction. <paramref name="preloaded"/>, when given, is the
    /// caller's row and a record of its own read before the write was queued: it saves the writer the parse while the
    /// stored row is still that one.
    /// </summary>
    public ProcedureContext(ServerServices server, string userId, JsonObject payload, long now, SqliteConnection db, SqliteTransaction tx,
        (PlayerRow Row, PlayerRecord Record)? preloaded = null)
        : this(server, userId, payload, now)
    {
        this.db = db;
        Tx = tx;
        this.preloaded = preloaded;
    }

    /// <summary>
    /// A reader's context: the connection opens on first use. <paramref name="sharesState"/>: the handler only reads the
    /// players' states, so it gets the row cache's own instead of copies.
    /// </summary>
    public ProcedureContext(ServerServices server, string userId, JsonObject payload, long now, Func<SqliteConnection> connect, bool sharesState = false)
        : this(server, userId, payload, now)
    {
        this.connect = connect;
        this.sharesState = sharesState;
    }

    private readonly bool sharesState;

    /// <summary>A reader given the row cache's own parsed states (see <see cref="ProcedureEntry.ReadsStateOnly"/>).</summary>
    public bool SharesState => sharesState;

    private ProcedureContext(ServerServices server, string userId, JsonObject payload, long now)
    {
        Server = server;
        UserId = userId;
        Payload = payload;
        Now = now;
    }

    public void RequireWrite()
    {
        if (Tx is null)
            throw new NeedsWrite();
    }

    /// <summary>
    /// Mail the marches send while players are brought up to now, stored in the order sent once the outermost advance
    /// ends (a reader's advance sends none).
    /// </summary>
    public Mail.Pending MarchMail => marchMail ??= new Mail.Pending(Rules.Mail.KeepPerPlayer);
    private Mail.Pending? marchMail;
    private int advancing;

    /// <summary>Every player's record this call loaded, so a player met twice (a march's target) is one record.</summary>
    private readonly Dictionary<string, PlayerRecord> loaded = new(StringComparer.Ordinal);

    /// <summary>The caller's record with every timer that ended by now completed (and saved).</summary>
    public PlayerRecord Player() => player ??= Load(UserId);

    /// <summary>
    /// The caller's marches under way at <see cref="Now"/> (outbound, gathering or returning), in the order they were
    /// sent, as bringing the caller's record up to now left them; a march this call sends or changes afterwards is not in it.
    /// </summary>
    public IReadOnlyList<MarchRecord> MarchesUnderWay()
    {
        Player();
        return marchesUnderWay!;
    }

    /// <summary>Another player's record, brought up to now like the caller's.</summary>
    public PlayerRecord OtherPlayer(string userId) => FindPlayer(userId) ?? throw new Refusal("Jugador no encontrado");

    /// <summary>
    /// A player's record brought up to now, null when there is no such player. A record still being brought up to now
    /// (a march of its own met on the way) is that same record as it stands.
    /// </summary>
    public PlayerRecord? FindPlayer(string userId)
        => loaded.TryGetValue(userId, out var record) ? record : userId == UserId ? Player() : TryLoad(userId);

    public void Save(PlayerRecord record)
    {
        RequireWrite();
        record.StoredCityLevel = PlayerStore.Save(Db, Tx!, Rules, record.UserId, record.State, Now, record.StoredCityLevel);
    }

    private PlayerRecord? LoadForWrite(string userId)
    {
        var row = PlayerStore.LoadRow(Db, Tx, userId);
        if (userId == UserId && preloaded is { } early)
        {
            preloaded = null;
            if (early.Row == row)
                return early.Record;
        }
        return row?.ToRecord();
    }

    /// <summary>The player's marches whose effects are not all applied yet (a reader's come from the row cache).</summary>
    public MarchStore.OpenMarches OpenMarches(string userId)
        => Tx is null ? Server.PlayerRows.OpenMarches(() => Db, userId) : Server.PlayerRows.OpenMarchesForWriter(userId) ?? MarchStore.Open(Db, Tx, userId);

    private PlayerRecord Load(string userId) => TryLoad(userId) ?? throw new Refusal("Jugador no encontrado");

    private PlayerRecord? TryLoad(string userId)
    {
        if (Tx is null && sharesState)
            return TryLoadShared(userId);
        if ((Tx is null ? Server.PlayerRows.Load(() => Db, userId)?.Record : LoadForWrite(userId)) is not { } record)
            return null;
        loaded[userId] = record;
        if (CityEconomy.Advance(Rules, record.State, Now))
            Save(record);
        return AdvanceMarches(userId, record);
    }

    // A reader that shares the cached state changes nothing in it: with a timer due, bringing it up to now is a write
    // (as it is for a copy, whose save asks for one), and with none due it does nothing. Due marches ask for the write too.
    private PlayerRecord? TryLoadShared(string userId)
    {
        if (Server.PlayerRows.LoadShared(() => Db, userId) is not { } record)
            return null;
        loaded[userId] = record;
        if (CityEconomy.AnyTimerDue(record.State, Now))
            throw new NeedsWrite();
        return AdvanceMarches(userId, record);
    }

    private PlayerRecord AdvanceMarches(string userId, PlayerRecord record)
    {
        long next;
        List<MarchRecord> underWay;
        advancing++;
        try
        {
            next = MarchWorld.Advance(this, record, out underWay);
        }
        catch
        {
            marchMail?.Clear();
            throw;
        }
        finally
        {
            advancing--;
        }
        // A player met on the way is brought up to now inside the first one's advance: the mail goes out once all are.
        if (advancing == 0 && marchMail is { Any: true })
            marchMail.Send(Db, Tx!, Now);
        worldChangesAt = Math.Min(worldChangesAt, next);
        if (userId == UserId)
            marchesUnderWay = underWay;
        return record;
    }
}
