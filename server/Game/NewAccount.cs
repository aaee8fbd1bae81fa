using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using XolServer.Storage;

namespace XolServer.Game;

/// <summary>Everything a new account starts with: the user, a city on a free footprint, the starting state and a welcome mail.</summary>
internal static class NewAccount
{
    /// <summary>
    /// What a new account's rows hold that needs no look at the store (its id, instant, state document and welcome mail),
    /// made before its write is queued, so the one writer only stores it.
    /// </summary>
    internal sealed record Start(string Id, long Now, Sql.Utf8Text State, int CityLevel, string Welcome);

    public static Start Prepare(ServerServices s)
    {
        // Time-ordered ids: the rows keyed by the user land beside the last new player's in every index, so a commit of
        // many new accounts writes a few index pages instead of one per account and index.
        var id = Guid.CreateVersion7().ToString();
        var now = s.NowMs;
        var state = CityEconomy.NewState(s.Rules, now);
        return new Start(id, now, PlayerStore.WriteStateText(state), CityEconomy.CityLevel(s.Rules, state),
            Mail.Content(s.Rules.Mail.Welcome, new JsonArray(), false));
    }

    /// <param name="start">Made by <see cref="Prepare"/> before the write; made here when not given.</param>
    /// <returns>The new account's row as stored.</returns>
    public static UserRow Create(SqliteConnection c, SqliteTransaction tx, ServerServices s, string username, string displayName,
        string? email = null, string? passwordHash = null, string? facebookId = null, string? googleId = null, Start? start = null)
    {
        start ??= Prepare(s);
        var (id, now) = (start.Id, start.Now);
        AccountStore.Create(c, tx, id, username, displayName, now, email, passwordHash, facebookId, googleId);
        PlayerStore.Create(c, tx, s.World, s.Sites, id, start.State, start.CityLevel, now);
        Mail.SendToNewBox(c, tx, s.Rules, id, s.Rules.Mail.Welcome, start.Welcome, now);
        return new UserRow(id, username, displayName, email, passwordHash, now, now);
    }

    /// <summary>A free guest name like "guest_5e6f1a0c".</summary>
    public static string GuestName(SqliteConnection c, SqliteTransaction tx, long nowMs)
    {
        // The first six digits count the clock in 4 ms steps (round again after 18 hours), the last two are random: guests
        // made together get names next to each other in the user-name index, so a commit of many writes a page or two of
        // it instead of one per guest (random names would spread over the whole index). A name taken already is followed
        // by wholly random ones, which a stopped clock cannot run out of.
        var name = "guest_" + (nowMs / 4 & 0xFF_FFFF).ToString("x6", CultureInfo.InvariantCulture)
                   + RandomNumberGenerator.GetInt32(256).ToString("x2", CultureInfo.InvariantCulture);
        while (AccountStore.UsernameTaken(c, tx, name))
            name = "guest_" + Guid.NewGuid().ToString("N")[..8];
        return name;
    }
}
