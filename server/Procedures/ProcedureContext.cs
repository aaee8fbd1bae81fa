using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using XolServer.Game;
using XolServer.Storage;

namespace XolServer.Procedures;

/// <summary>What a handler works with: the caller, the payload, the request's instant, and the store.</summary>
internal sealed class ProcedureContext
{
    private PlayerRecord? player;

    public ServerServices Server { get; }
    public string UserId { get; }
    public JsonObject Payload { get; }
    /// <summary>The request's instant (Unix ms); one value for the whole call.</summary>
    public long Now { get; }
    public SqliteConnection Db { get; }
    /// <summary>Null while the call runs as a reader.</summary>
    public SqliteTransaction? Tx { get; }

    public GameRules Rules => Server.Rules;
    public WorldLayout World => Server.World;

    public ProcedureContext(ServerServices server, string userId, JsonObject payload, long now, SqliteConnection db, SqliteTransaction? tx)
    {
        Server = server;
        UserId = userId;
        Payload = payload;
        Now = now;
        Db = db;
        Tx = tx;
    }

    public void RequireWrite()
    {
        if (Tx is null)
            throw new NeedsWrite();
    }

    /// <summary>The caller's record with every timer that ended by now completed (and saved).</summary>
    public PlayerRecord Player() => player ??= Load(UserId);

    /// <summary>Another player's record, brought up to now like the caller's.</summary>
    public PlayerRecord OtherPlayer(string userId) => userId == UserId ? Player() : Load(userId);

    public void Save(PlayerRecord record)
    {
        RequireWrite();
        PlayerStore.Save(Db, Tx!, Rules, record.UserId, record.State, Now);
    }

    private PlayerRecord Load(string userId)
    {
        var record = PlayerStore.Load(Db, Tx, userId) ?? throw new Refusal("Jugador no encontrado");
        if (CityEconomy.Advance(Rules, record.State, Now))
            Save(record);
        return record;
    }
}
