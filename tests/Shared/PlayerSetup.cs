using System.Text.Json.Nodes;
using XolServer;
using XolServer.Game;
using XolServer.Storage;

namespace TestSupport;

/// <summary>
/// A player set up on a test's own server through the server's stores (the calls its procedures make), for states that
/// would take many procedure calls or that no procedure reaches: a grown city, a federation with points, a mine next to
/// the city, a march already under way, mail in the box. Each change is one write of the server's one writer, so its
/// row and reply caches see it as they see a procedure's.
/// <code>
/// await server.EditPlayerAsync(userId, s => s.Buildings["Camp"] = 3);
/// var (fed, chat) = await server.CreateFederationAsync(userId, "green");
/// var mine = await server.PlaceAsync("mine", x + 3, y, amount: 4000, resource: "metal");
/// </code>
/// </summary>
internal static partial class PlayerSetup
{
    /// <summary>Changes the player's stored state (and with it the city's level) as a procedure saves it.</summary>
    public static Task EditPlayerAsync(this LocalServer server, string userId, Action<PlayerState> edit)
        => server.Services.Db.WriteAsync((c, tx) =>
        {
            var record = PlayerStore.Load(c, tx, userId) ?? throw new InvalidOperationException("no stored player " + userId);
            edit(record.State);
            PlayerStore.Save(c, tx, server.Services.Rules, userId, record.State, server.Services.NowMs);
        });

    /// <summary>Sets the palace, and so the city's level.</summary>
    public static Task SetCityLevelAsync(this LocalServer server, string userId, int level)
        => server.EditPlayerAsync(userId, s => s.Buildings[server.Services.Rules.Palace] = level);

    /// <summary>The player as stored: names, federation seat, city cell and state (timers not brought up to now).</summary>
    public static Task<PlayerRecord> PlayerAsync(this LocalServer server, string userId)
        => server.Services.Db.ReadAsync(c => PlayerStore.Load(c, null, userId) ?? throw new InvalidOperationException("no stored player " + userId));

    public static async Task<(int X, int Y)> CityAsync(this LocalServer server, string userId)
    {
        var player = await server.PlayerAsync(userId);
        return (player.CityX, player.CityY);
    }

    /// <summary>An entity of the kind at (x, y), with a unique id ending in "_l" and its level.</summary>
    public static async Task<string> PlaceAsync(this LocalServer server, string kind, int x, int y, int level = 1, long amount = 0, string resource = "")
    {
        var id = kind + "_" + Guid.NewGuid().ToString("N")[..8] + "_l" + level;
        await server.AddEntitiesAsync(new WorldEntity(id, kind, "", "", "", x, y, level, resource, amount, false, 1));
        return id;
    }

    /// <summary>Puts entities on the map as the world generator does.</summary>
    public static Task AddEntitiesAsync(this LocalServer server, params WorldEntity[] entities)
        => server.Services.Db.WriteAsync((c, tx) =>
        {
            foreach (var e in entities)
                WorldStore.AddEntity(c, tx, server.Services.World, e);
        });

    public static Task RemoveEntityAsync(this LocalServer server, string id)
        => server.Services.Db.WriteAsync((c, tx) => WorldStore.RemoveEntity(c, tx, id));

    /// <summary>Empties the blocks of the inclusive block range of every map entity.</summary>
    public static Task ClearBlocksAsync(this LocalServer server, int bx1, int bx2, int by1, int by2)
        => server.Services.Db.WriteAsync((c, tx) => WorldStore.RemoveEntitiesInBlocks(c, tx, bx1, bx2, by1, by2));

    public static Task SetAmountAsync(this LocalServer server, string entityId, long amount)
        => server.Services.Db.WriteAsync((c, tx) => WorldStore.SetAmount(c, tx, entityId, amount));

    public static Task AddFlagAsync(this LocalServer server, TerritoryFlagRow flag)
        => server.Services.Db.WriteAsync((c, tx) => WorldStore.AddFlag(c, tx, flag));

    /// <summary>Marches stored as a send (and what came of them) leaves them.</summary>
    public static Task AddMarchesAsync(this LocalServer server, params MarchRecord[] marches)
        => server.Services.Db.WriteAsync((c, tx) =>
        {
            foreach (var m in marches)
                MarchStore.Insert(c, tx, m);
        });

    /// <summary>The player's marches as the store lists them at <paramref name="now"/> (the server's clock when left out).</summary>
    public static Task<List<MarchView>> MarchesAsync(this LocalServer server, string userId, long? now = null)
    {
        var at = now ?? server.Services.NowMs;
        return server.Services.Db.ReadAsync(c => MarchStore.ForUser(c, null, userId, at));
    }

    /// <summary>A new federation founded by the player (on the platform, when given); ChatId is its group chat's id.</summary>
    public static Task<(string Id, string ChatId)> CreateFederationAsync(this LocalServer server, string founderId, string platformId = "",
        string? name = null, string? tag = null, string flag = "bandera_01")
        => server.Services.Db.WriteAsync((c, tx) =>
        {
            var row = FederationStore.Create(c, tx, name ?? "Fed " + Guid.NewGuid().ToString("N")[..8],
                tag ?? NextTag(), flag, founderId, platformId, server.Services.NowMs);
            return (row.Id, row.ChatId);
        });

    static int tags;

    /// <summary>
    /// A tag no other federation of the process has: four letters from G to Z by a counter. Tags are unique in the
    /// store, and four random hex digits met again within a few hundred federations; letters past F also never meet
    /// the hex tags tests draw for themselves.
    /// </summary>
    static string NextTag()
    {
        int n = Interlocked.Increment(ref tags);
        Span<char> tag = stackalloc char[4];
        for (int i = 3; i >= 0; i--, n /= 20) tag[i] = (char)('G' + n % 20);
        return new string(tag);
    }

    /// <summary>Adds a member (rank 1 recruit … 5 founder).</summary>
    public static Task AddFederationMemberAsync(this LocalServer server, string federationId, string userId, int rank = 1)
        => server.Services.Db.WriteAsync((c, tx) => FederationStore.AddMember(c, tx, federationId, userId, rank, server.Services.NowMs));

    /// <summary>Changes a member's rank (1 recruit … 5 founder).</summary>
    public static Task SetFederationRankAsync(this LocalServer server, string userId, int rank)
        => server.Services.Db.WriteAsync((c, tx) => FederationStore.SetRank(c, tx, userId, rank));

    /// <summary>Takes the player out of their federation, as a removal does.</summary>
    public static Task RemoveFederationMemberAsync(this LocalServer server, string userId)
        => server.Services.Db.WriteAsync((c, tx) => FederationStore.RemoveMember(c, tx, userId));

    public static Task FillTreasuryAsync(this LocalServer server, string federationId, Dictionary<string, long> amounts)
        => server.Services.Db.WriteAsync((c, tx) => FederationStore.AddToTreasury(c, tx, federationId, amounts));

    public static Task AddFederalPointsAsync(this LocalServer server, string federationId, long points)
        => server.Services.Db.WriteAsync((c, tx) => FederationStore.AddPoints(c, tx, federationId, points));

    /// <summary>A message kept in the federation's chat channel as a member's send keeps it.</summary>
    public static Task AddChatMessageAsync(this LocalServer server, string channelId, string federationId, string senderId, string username,
        string content, long at)
        => server.Services.Db.WriteAsync((c, tx) => FederationStore.AddChatMessage(c, tx, Guid.NewGuid().ToString(), channelId, federationId,
            senderId, username, content, at, server.Services.Options.ChatMessagesKept));

    /// <summary>A mail in the player's box, delivered at <paramref name="at"/> (the server's clock when left out); its id.</summary>
    public static Task<string> AddMailAsync(this LocalServer server, string userId, string subject, string content, int code = 0, long? at = null,
        int keep = 50)
        => server.Services.Db.WriteAsync((c, tx) =>
            NotificationStore.Add(c, tx, userId, subject, content, code, at ?? server.Services.NowMs, keep));

    /// <summary>Takes away every mail in the player's box (a new account starts with some).</summary>
    public static async Task ClearMailAsync(this LocalServer server, string userId)
    {
        var ids = await server.Services.Db.ReadAsync(c => NotificationStore.List(c, userId, int.MaxValue, null).Rows.Select(r => r.Id).ToList());
        await server.Services.Db.WriteAsync((c, tx) => NotificationStore.Delete(c, tx, userId, ids));
    }

    /// <summary>A battle report in the player's list; its id.</summary>
    public static Task<string> AddReportAsync(this LocalServer server, string userId, long at, JsonObject report, int keep = 50)
        => server.Services.Db.WriteAsync((c, tx) => ReportStore.Add(c, tx, userId, at, report, keep));
}
