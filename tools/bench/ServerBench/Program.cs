using System.Globalization;
using ServerBench;

// Usage: ServerBench [bootstrap] [calls=20000] [clients=32] [rounds=5]
//        ServerBench hud [calls=20000] [clients=32] [rounds=5]
//        ServerBench commanders [calls=20000] [clients=32] [rounds=5]
//        ServerBench map [calls=20000] [clients=32] [rounds=5]
//        ServerBench city [calls=20000] [clients=32] [rounds=5]
//        ServerBench mixed [calls=60000] [clients=32] [players=1000]
//        ServerBench chat [seconds=10] [members=50] [perSecond=100]
//        ServerBench troops [calls=20000] [clients=32] [rounds=5] [trainers=3000]
//        ServerBench panels [calls=20000] [clients=32] [rounds=5]
//        ServerBench missions [calls=20000] [clients=32] [rounds=5]
//        ServerBench marches [calls=20000] [clients=32] [rounds=5] [due=10000] [dueRounds=5]
//        ServerBench siege [calls=20000] [clients=32] [rounds=5] [starters=1000]
//        ServerBench siege_end [clients=32] [players=2000]
//        ServerBench march_recall [clients=32] [players=2000]
//        ServerBench shop [calls=20000] [clients=32] [rounds=5]
//        ServerBench federation [calls=20000] [clients=32] [rounds=5]
//        ServerBench replies [players=2500]
//        ServerBench signin [calls=20000] [clients=32] [rounds=3] [accounts=2000]
//        ServerBench first_bootstrap [players=500]
//        ServerBench accounts [accounts=20000] [clients=32] [stored=100000] [scale=5]
// first_bootstrap: one player at a time signs in and asks for its document twice: the first "player_bootstrap" after a sign-in
//        against a later one and the bare endpoint, for returning players and new devices.
// accounts: new device accounts at many clients with `stored` players already on the wide map (Shared/WideMap) `scale` times as
//        wide.
// bootstrap: "player_bootstrap" against the server and a bare endpoint that answers the very bytes the server did.
// hud: "war_status" and "app_latest_version", the city home screen's polls, each against its own bare endpoint.
// commanders: "characters_list" and "research_list", the commander and laboratory screens' lists, each against its
//        own bare endpoint.
// map: "worldmap_chunk" around the centre and "march_list", the 3D map's polls, each against its own bare endpoint.
// city: "city_production" and "city_collect" (food), the city's production poll and a farm's collection (after the
//        first call the pile is empty, so each call reads, finds nothing to hand over and answers 0), each against its
//        own bare endpoint; the collection also against a bare endpoint that commits one row.
// mixed: distinct players signing in, then "player_bootstrap", "city_collect" and "city_upgrade_building" in turn,
//        which the reply cache cannot answer (every write makes it stale), against the bare endpoint in the same run.
// panels: "city_requirements" and "building_details", the building panels' calls, each against its own bare endpoint.
// missions: "missions_list", the missions page's load, against its bare endpoint.
// marches: "march_preview" and "march_list" with 5,000 other players' marches in the world, each against its own
//        bare endpoint, then one request that brings 10,000 due marches of one player up to now, for one player after
//        another (dueRounds).
// siege: "siege_status" against its bare endpoint, then "siege_start" five times per player from many players.
// siege_end: "siege_end" of a won battle two minutes after its start, one session per player.
// march_recall: "march_recall" of a march on its way out, then of one gathering at a mine, one per player.
// shop: "catalog_buy_item" (a food crate) from players with diamonds for every call: each call pays, writes and commits;
//        against the bare endpoint and one that commits one row in the same store.
// troops: "troops_list" against its bare endpoint, then "troops_train" accepted once per player from many players.
// chat: one federation's chat fan-out with one member that never reads.
// replies: the byte sizes of the largest replies the client reads (a crowded map chunk, 50 reports, the chat history).
// signin: device sign-ins (the baseline), e-mail sign-ins with the right password and the sign-in limit's own calls,
//        the limit holding a busy server's counts.
// federation: "federation_info" of a full federation (30 members, 8 distributions, 30 events, 60 chat lines) asked by
//        members of two such federations, against its bare endpoint.
var mode = args.Length > 0 && !char.IsAsciiDigit(args[0][0]) ? args[0] : "bootstrap";
var rest = mode == "bootstrap" && (args.Length == 0 || char.IsAsciiDigit(args[0][0])) ? args : args[1..];
int Arg(int i, int fallback) => rest.Length > i ? int.Parse(rest[i], CultureInfo.InvariantCulture) : fallback;

switch (mode)
{
    case "bootstrap":
        await ProcedureBench.RunAsync([("player_bootstrap", "{\"device\":\"bench\"}")], Arg(0, 20_000), Arg(1, 32), Arg(2, 5));
        break;
    case "hud":
        await ProcedureBench.RunAsync([("war_status", "{}"), ("app_latest_version", "{}")], Arg(0, 20_000), Arg(1, 32), Arg(2, 5));
        break;
    case "commanders":
        await ProcedureBench.RunAsync([("characters_list", "{}"), ("research_list", "{}")], Arg(0, 20_000), Arg(1, 32), Arg(2, 5));
        break;
    case "map":
        await ProcedureBench.RunAsync([("worldmap_chunk", "{\"x\":600,\"y\":600,\"radius\":60}"), ("march_list", "{}")], Arg(0, 20_000), Arg(1, 32), Arg(2, 5));
        break;
    case "city":
        await ProcedureBench.RunAsync([("city_production", "{}"), ("city_collect", "{\"type\":\"food\"}")], Arg(0, 20_000), Arg(1, 32), Arg(2, 5),
            writes: ["city_collect"]);
        break;
    case "panels":
        await ProcedureBench.RunAsync([("city_requirements", "{\"buildingType\":\"StellarGranary\"}"), ("building_details", "{\"type\":\"ResourcesBank\"}")], Arg(0, 20_000), Arg(1, 32), Arg(2, 5));
        break;
    case "missions":
        await ProcedureBench.RunAsync([("missions_list", "{}")], Arg(0, 20_000), Arg(1, 32), Arg(2, 5));
        break;
    case "marches":
        await MarchesBench.RunAsync(Arg(0, 20_000), Arg(1, 32), Arg(2, 5), Arg(3, 10_000), Arg(4, 5));
        break;
    case "siege":
        await SiegeBench.RunAsync(Arg(0, 20_000), Arg(1, 32), Arg(2, 5), Arg(3, 1000));
        break;
    case "siege_end":
        await EconomyBench.SiegeEndAsync(Arg(0, 32), Arg(1, 2000));
        break;
    case "march_recall":
        await EconomyBench.MarchRecallAsync(Arg(0, 32), Arg(1, 2000));
        break;
    case "shop":
        await ShopBench.RunAsync(Arg(0, 20_000), Arg(1, 32), Arg(2, 5));
        break;
    case "federation":
        await ProcedureBench.RunAsync([("federation_info", "{}")], Arg(0, 20_000), Arg(1, 32), Arg(2, 5), FullFederationsAsync);
        break;
    case "replies":
        await ReplySizes.RunAsync(Arg(0, 2500));
        break;
    case "signin":
        await SignInBench.RunAsync(Arg(0, 20_000), Arg(1, 32), Arg(2, 3), Arg(3, 2000));
        break;
    case "mixed":
        await MixedBench.RunAsync(Arg(0, 60_000), Arg(1, 32), Arg(2, 1000));
        break;
    case "troops":
        await TroopsBench.RunAsync(Arg(0, 20_000), Arg(1, 32), Arg(2, 5), Arg(3, 3000));
        break;
    case "first_bootstrap":
        await FirstBootstrapBench.RunAsync(Arg(0, 500));
        break;
    case "accounts":
        await AccountsBench.RunAsync(Arg(0, 20_000), Arg(1, 32), Arg(2, 100_000), Arg(3, 5));
        break;
    case "chat":
        await ChatBench.RunAsync(Arg(0, 10), Arg(1, 50), Arg(2, 100));
        break;
    default:
        Console.Error.WriteLine($"unknown mode {mode}: bootstrap, hud, commanders, map, city, panels, marches, siege, siege_end, march_recall, shop, missions, federation, replies, signin, first_bootstrap, accounts, mixed, troops or chat");
        return 2;
}
return 0;

// The clients fill federations of 30 in turn; the last one is topped up with members who never call.
static async Task FullFederationsAsync(XolServer.LocalServer server, string[] tokens)
{
    var users = tokens.Select(Load.UserIdOf).ToArray();
    var now = server.Services.NowMs;
    await server.Services.Db.WriteAsync((c, tx) =>
    {
        for (int start = 0, n = 0; start < users.Length; start += 30, n++)
        {
            var group = users.Skip(start).Take(30).ToList();
            while (group.Count < 30) group.Add(Guid.NewGuid().ToString());
            FederationSeed.Seed(c, tx, group[0], group.Skip(1).ToList(), now, "BN" + n.ToString("00", CultureInfo.InvariantCulture));
        }
        return 0;
    });
}
