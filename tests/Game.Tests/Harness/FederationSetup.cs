using XolServer.Storage;

namespace Game.Tests.Harness;

/// <summary>
/// Federations written straight into the harness server's store; the server has no procedure that founds one yet.
/// <code>
/// var fed = await h.CreateFederationAsync(founderUserId);
/// await h.AddFederationMemberAsync(fed.Id, otherUserId);
/// var channel = await NakamaConnection.EntrarAlChatDeGrupo(fed.ChatId);
/// </code>
/// </summary>
public static class FederationSetup
{
    /// <summary>A new federation founded by that user; ChatId is its group chat's id.</summary>
    public static Task<(string Id, string ChatId)> CreateFederationAsync(this GameHarness h, string founderId)
        => Server(h).Services.Db.WriteAsync((c, tx) =>
        {
            var tag = Guid.NewGuid().ToString("N")[..4].ToUpperInvariant();
            var row = FederationStore.Create(c, tx, "Fed " + tag, tag, "bandera_01", founderId, "", NowMs(h));
            return (row.Id, row.ChatId);
        });

    /// <summary>Adds a member (rank 1 recruit … 5 founder).</summary>
    public static Task AddFederationMemberAsync(this GameHarness h, string federationId, string userId, int rank = 1)
        => Server(h).Services.Db.WriteAsync((c, tx) =>
        {
            FederationStore.AddMember(c, tx, federationId, userId, rank, NowMs(h));
            return 0;
        });

    /// <summary>Changes a member's rank (1 recruit … 5 founder).</summary>
    public static Task SetFederationRankAsync(this GameHarness h, string userId, int rank)
        => Server(h).Services.Db.WriteAsync((c, tx) =>
        {
            FederationStore.SetRank(c, tx, userId, rank);
            return 0;
        });

    /// <summary>Sets the palace (the city level) of a player's stored city.</summary>
    public static Task SetCityLevelAsync(this GameHarness h, string userId, int level)
        => Server(h).Services.Db.WriteAsync((c, tx) =>
        {
            var record = PlayerStore.Load(c, tx, userId)!;
            record.State.Buildings[Server(h).Services.Rules.Palace] = level;
            PlayerStore.Save(c, tx, Server(h).Services.Rules, userId, record.State, NowMs(h));
            return 0;
        });

    static XolServer.LocalServer Server(GameHarness h) =>
        h.Server ?? throw new InvalidOperationException("the harness runs without a server");

    static long NowMs(GameHarness h) => h.Clock.GetUtcNow().ToUnixTimeMilliseconds();
}
