/*
 * Fills one federation with members, treasury distributions, history events and chat messages, all
 * inside the caller's transaction, so they become visible together when the caller commits.
 * Accounts come first, then the federation, whose id and chat id the later rows refer to.
 * Timestamps are set back from the given time, each series running from oldest to newest.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using XolServer.Storage;

namespace ServerBench;

/// <summary>
/// A full federation for the benches: a founder and its members (30 in all), 8 treasury distributions, 30 history
/// events and 60 chat messages. Members that have no account get one.
/// </summary>
static class FederationSeed
{
    public static FederationRow Seed(SqliteConnection c, SqliteTransaction tx, string founder, IReadOnlyList<string> members, long now, string tag)
    {
        // User ids need at least 8 characters, since names are cut from their first 8.
        foreach (var user in members.Prepend(founder))
            if (AccountStore.ById(c, tx, user) is null)
                AccountStore.Create(c, tx, user, "member_" + user[..8], "Member " + user[..8], now);
        var fed = FederationStore.Create(c, tx, "Bench " + tag, tag, "bandera_01", founder, "", now);
        // The number passed for each member cycles through 1, 2, 3, 4.
        for (int i = 0; i < members.Count; i++)
            FederationStore.AddMember(c, tx, fed.Id, members[i], 1 + i % 4, now);
        // With the time in milliseconds, the first distribution lies eight minutes back and the
        // last one minute.
        for (int i = 0; i < 8; i++)
            Sql.Exec(c, tx,
                "INSERT INTO treasury_distributions (request_id, federation_id, at, by_name, mode, totals, beneficiaries) VALUES ($id, $f, $at, $by, 'equal', $t, 30)",
                ("$id", Guid.NewGuid().ToString()), ("$f", fed.Id), ("$at", now - (8 - i) * 60_000), ("$by", "Founder"),
                ("$t", new JsonObject { ["food"] = 3000 + i, ["metal"] = 1500, ["fuel"] = 900, ["alloy"] = 40, ["diamonds"] = 5 }.ToJsonString()));
        string[] kinds = ["join", "kick", "rank", "apply", "leave", "create", "reject", "transfer"];
        for (int i = 0; i < 30; i++)
        {
            // Wraps around when there are fewer members than events; an empty member list would
            // throw here on the division by zero.
            var who = members[i % members.Count];
            FederationStore.AddEvent(c, tx, fed.Id, now - (30 - i) * 1000, kinds[i % kinds.Length], founder, "Founder", who, "Member " + who[..8], 30);
        }
        for (int i = 0; i < 60; i++)
        {
            var who = i % 2 == 0 ? founder : members[i % members.Count];
            Sql.Exec(c, tx,
                "INSERT INTO chat_messages (id, channel_id, federation_id, sender_id, username, content, create_time) VALUES ($id, $ch, $f, $s, $u, $c, $t)",
                ("$id", Guid.NewGuid().ToString()), ("$ch", "3." + fed.ChatId + ".."), ("$f", fed.Id), ("$s", who), ("$u", "Member " + who[..8]),
                ("$c", new JsonObject { ["message"] = "Line " + i + " of the federation chat" }.ToJsonString()), ("$t", now - (60 - i) * 1000));
        }
        return fed;
    }
}
