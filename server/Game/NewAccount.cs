using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using XolServer.Storage;

namespace XolServer.Game;

/// <summary>Everything a new account starts with: the user, a city on a free footprint, the starting state and a welcome mail.</summary>
internal static class NewAccount
{
    public static string Create(SqliteConnection c, SqliteTransaction tx, ServerServices s, string username, string displayName,
        string? email = null, string? passwordHash = null, string? facebookId = null, string? googleId = null)
    {
        // Time-ordered ids: the rows keyed by the user land beside the last new player's in every index, so a commit of
        // many new accounts writes a few index pages instead of one per account and index.
        var id = Guid.CreateVersion7().ToString();
        var now = s.NowMs;
        AccountStore.Create(c, tx, id, username, displayName, now, email, passwordHash, facebookId, googleId);
        PlayerStore.Create(c, tx, s.Rules, s.World, s.Sites, id, now);
        Mail.SendToNewBox(c, tx, s.Rules, id, s.Rules.Mail.Welcome, new JsonArray(), now);
        return id;
    }

    /// <summary>A free guest name like "guest_5e6f1a".</summary>
    public static string GuestName(SqliteConnection c, SqliteTransaction tx)
    {
        while (true)
        {
            var name = "guest_" + Guid.NewGuid().ToString("N")[..8];
            if (!AccountStore.UsernameTaken(c, tx, name))
                return name;
        }
    }
}
