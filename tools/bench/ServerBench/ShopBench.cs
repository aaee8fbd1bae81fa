using System.Text;
using System.Text.Json.Nodes;
using XolServer;
using XolServer.Storage;

namespace ServerBench;

/// <summary>
/// "catalog_buy_item" (a food crate) from the bench players, each given diamonds enough for every call first, so every
/// call pays, writes the bag and commits; against the bare endpoint in the same run, as the read procedures.
/// </summary>
static class ShopBench
{
    public static Task RunAsync(int calls, int clients, int rounds)
        => ProcedureBench.RunAsync([("catalog_buy_item", "{\"itemID\":1}")], calls, clients, rounds, Enrich, ["catalog_buy_item"]);

    static Task Enrich(LocalServer server, string[] tokens)
        => server.Services.Db.WriteAsync((c, tx) =>
        {
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            foreach (var token in tokens)
            {
                var id = UserIdOf(token);
                var record = PlayerStore.Load(c, tx, id)!;
                record.State.Resources["diamonds"] = 1_900_000_000;
                PlayerStore.Save(c, tx, server.Services.Rules, id, record.State, now);
            }
        });

    /// <summary>The "uid" claim of a session token.</summary>
    static string UserIdOf(string token)
    {
        var part = token.Split('.')[1].Replace('-', '+').Replace('_', '/');
        part = part.PadRight(part.Length + (4 - part.Length % 4) % 4, '=');
        return JsonNode.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(part)))!["uid"]!.GetValue<string>();
    }
}
