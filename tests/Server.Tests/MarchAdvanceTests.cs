using System.Text.Json.Nodes;
using XolServer.Game;
using XolServer.Storage;

namespace Server.Tests;

/// <summary>
/// One request that brings many due marches up to now leaves the same state as bringing them up effect by effect:
/// the battles' reports (and which of them are kept), the loads taken from a shared mine, the troops home.
/// </summary>
public class MarchAdvanceTests : IClassFixture<ServerFixture>
{
    private const int Marches = 72;
    private readonly ServerFixture f;

    public MarchAdvanceTests(ServerFixture fixture) => f = fixture;

    // Three ruin raids for every gathering on one mine, each a second after the last; more raids than reports are kept.
    // Armies "alike": every march the same, so the raids end alike; "distinct": no two the same, nor their outcomes.
    private Task SeedAsync(string userId, long t0, string ruinId, string mineId, string armies = "mixed", int count = Marches) => f.Server.AddMarchesAsync(Enumerable.Range(0, count).Select(i =>
    {
        var depart = t0 + i * 1000L;
        var mine = i % 4 == 3;
        var army = armies switch
        {
            "alike" => "{\"front_t1\":8,\"back_t1\":1}",
            "distinct" => $"{{\"front_t1\":{5 + i},\"back_t1\":{i % 3}}}",
            _ => $"{{\"front_t1\":{5 + i % 7},\"back_t1\":{i % 3}}}",
        };
        return new MarchRecord($"m_{userId}_{i:D3}", userId, mine ? "mine" : "ruin", 300, 300, 310, 310,
            mine ? mineId : ruinId, army, depart, depart + 10_000, mine ? depart + 30_000 : 0);
    }).ToArray());

    private async Task<(ISession Session, string Ruin, string Mine)> PlayerAsync(int x)
    {
        var s = await f.NewGuestAsync();
        var ruin = await f.Server.PlaceAsync("ruin", x, 310, level: 2);
        var mine = await f.Server.PlaceAsync("mine", x + 5, 310, amount: 900, resource: "metal");
        return (s, ruin, mine);
    }

    private sealed record Outcome(string Troops, (int, int) Combat, string Marches, long MineLeft, string Reports, int ReportCount);

    private async Task<Outcome> StateAsync(ISession s, string mineId)
    {
        var (troops, combat, rows, amount) = await f.Server.Services.Db.ReadAsync(c =>
        {
            var state = PlayerStore.Load(c, null, s.UserId)!.State;
            var marches = Sql.Rows(c, null, "SELECT stage, survivors, load FROM marches WHERE user_id = $u ORDER BY id",
                r => $"{r.GetInt32(0)} {r.GetString(1)} {r.GetString(2)}", ("$u", s.UserId));
            return (string.Join(",", state.Troops.OrderBy(t => t.Key).Select(t => $"{t.Key}={t.Value}")),
                (state.Combat.Victories, state.Combat.Defeats), string.Join("|", marches),
                Sql.Long(c, null, "SELECT amount FROM world_entities WHERE id = $id", ("$id", mineId)));
        });
        var reports = (await f.RpcAsync(s, "report_list"))["Body"]!["Reports"]!.AsArray().Select(r =>
        {
            var o = r!.AsObject().DeepClone().AsObject();
            o.Remove("Id");
            o.Remove("At");
            return o.ToJsonString();
        }).ToList();
        return new Outcome(troops, combat, rows, amount, string.Join("\n", reports), reports.Count);
    }

    // The same marches for two players: one brought up to now a second at a time, the other in one request at the end.
    private async Task<((ISession Session, string Ruin, string Mine) Stepped, (ISession Session, string Ruin, string Mine) Batched)> AdvanceBothWaysAsync(
        int x, string armies = "mixed", int count = Marches)
    {
        var stepped = await PlayerAsync(x);
        var batched = await PlayerAsync(x + 20);

        await SeedAsync(stepped.Session.UserId, f.Clock.NowMs, stepped.Ruin, stepped.Mine, armies, count);
        for (var second = 0; second < count + 60; second++)
        {
            f.Clock.Advance(TimeSpan.FromSeconds(1));
            await f.RpcAsync(stepped.Session, "march_list");
        }

        await SeedAsync(batched.Session.UserId, f.Clock.NowMs - (count + 60) * 1000L, batched.Ruin, batched.Mine, armies, count);
        Assert.Equal(count, (await f.Server.Services.Db.ReadAsync(c => MarchStore.Open(c, null, batched.Session.UserId))).Count);
        await f.RpcAsync(batched.Session, "march_list");
        return (stepped, batched);
    }

    [Fact]
    public async Task Many_due_marches_advanced_in_one_request_leave_what_advancing_them_one_effect_at_a_time_leaves()
    {
        var (stepped, batched) = await AdvanceBothWaysAsync(320);

        var expected = await StateAsync(stepped.Session, stepped.Mine);
        var actual = await StateAsync(batched.Session, batched.Mine);
        Assert.Equal(expected, actual);
        Assert.Equal(f.Server.Services.Rules.March.KeepReports, actual.ReportCount);
        Assert.Empty(await f.Server.Services.Db.ReadAsync(c => MarchStore.Open(c, null, batched.Session.UserId)));
        // The gatherings took their loads from the one mine in turn, down to what it held.
        Assert.InRange(actual.MineLeft, 0, 899);
    }

    [Theory]
    [InlineData("alike", 400)]
    [InlineData("distinct", 440)]
    public async Task Many_due_marches_advanced_in_one_request_with_these_armies_leave_what_advancing_them_one_at_a_time_leaves(string armies, int x)
    {
        var (stepped, batched) = await AdvanceBothWaysAsync(x, armies);

        Assert.Equal(await StateAsync(stepped.Session, stepped.Mine), await StateAsync(batched.Session, batched.Mine));
        Assert.Equal(await MailAsync(stepped.Session), await MailAsync(batched.Session));
        Assert.Empty(await f.Server.Services.Db.ReadAsync(c => MarchStore.Open(c, null, batched.Session.UserId)));
    }

    // The mail box oldest first, without what differs between runs (ids and instants).
    private Task<List<string>> MailAsync(ISession s) => f.Server.Services.Db.ReadAsync(c =>
        NotificationStore.List(c, s.UserId, 1000, null).Rows.Select(n => $"{n.Code} {n.Subject} {n.Content}").ToList());

    [Fact]
    public async Task Many_due_marches_advanced_in_one_request_leave_the_mail_box_advancing_them_one_at_a_time_leaves()
    {
        var (stepped, batched) = await AdvanceBothWaysAsync(360);

        var expected = await MailAsync(stepped.Session);
        var actual = await MailAsync(batched.Session);
        // More battles and gatherings than the box keeps: the newest of them, in the order they happened.
        Assert.Equal(f.Server.Services.Rules.Mail.KeepPerPlayer, actual.Count);
        Assert.Equal(expected, actual);
    }

    // So many come home at once that the request only marks them home and a change of their own writes their rows after.
    [Fact]
    public async Task A_long_absence_s_marches_advanced_in_one_request_leave_what_advancing_them_one_at_a_time_leaves()
    {
        var (stepped, batched) = await AdvanceBothWaysAsync(480, count: MarchStore.SettleLaterFrom + 40);
        // A change handed in after the request's commits after the rows' own.
        await f.Server.Services.Db.WriteAsync((_, _) => { });

        Assert.Equal(await StateAsync(stepped.Session, stepped.Mine), await StateAsync(batched.Session, batched.Mine));
        Assert.Equal(await MailAsync(stepped.Session), await MailAsync(batched.Session));
        Assert.Equal(0, await f.Server.Services.Db.ReadAsync(c =>
            Sql.Long(c, null, "SELECT COUNT(*) FROM march_settled WHERE user_id = $u", ("$u", batched.Session.UserId))));
    }

    // Before the rows' own change runs (or if the server stops first), the mark alone tells that the marches came home:
    // they are not applied again, and another player finds the mine one of them gathered on free.
    [Theory]
    [InlineData(true, 560)]
    [InlineData(false, 600)]
    public async Task Marches_under_a_settled_mark_are_home_though_their_rows_still_read_as_sent(bool marked, int x)
    {
        var owner = await f.NewGuestAsync();
        var other = await f.NewGuestAsync();
        var (cx, cy) = await f.CityAsync(other);
        var mine = await f.Server.PlaceAsync("mine", cx + 12, cy + 16, amount: 900, resource: "metal");
        var ruin = await f.Server.PlaceAsync("ruin", x, 310, level: 2);
        var t0 = f.Clock.NowMs - 10_000_000;
        await f.Server.AddMarchesAsync(
            new MarchRecord($"m_{owner.UserId}_mine", owner.UserId, "mine", 300, 300, cx + 12, cy + 16, mine, "{\"front_t1\":5}", t0, t0 + 10_000, t0 + 30_000),
            new MarchRecord($"m_{owner.UserId}_ruin", owner.UserId, "ruin", 300, 300, x, 310, ruin, "{\"front_t1\":5}", t0, t0 + 10_000, 0));
        if (marked)
            await f.Server.Services.Db.WriteAsync((c, tx) => Sql.Exec(c, tx,
                "INSERT INTO march_settled (user_id, mark, through) SELECT user_id, 'test', MAX(rowid) FROM marches WHERE user_id = $u GROUP BY user_id",
                ("$u", owner.UserId)));

        var free = (await f.RpcAsync(other, "march_preview", $"{{\"targetX\":{cx + 12},\"targetY\":{cy + 16},\"kind\":\"mine\",\"army\":{{\"front_t1\":1}}}}"))["Body"]!;
        Assert.Equal(marked, free["CanSend"]!.GetValue<bool>());
        var troops = await f.Server.Services.Db.ReadAsync(c => PlayerStore.Load(c, null, owner.UserId)!.State.Troops.GetValueOrDefault("front_t1"));
        await f.RpcAsync(owner, "march_list");
        var after = await f.Server.Services.Db.ReadAsync(c => PlayerStore.Load(c, null, owner.UserId)!.State.Troops.GetValueOrDefault("front_t1"));
        // Marked, they were home already; unmarked, they are brought home now (the gathering's five and the raid's survivors).
        Assert.Equal(marked, after == troops);
        Assert.InRange(after, troops + (marked ? 0 : 5), troops + (marked ? 0 : 10));
        Assert.Equal(marked ? 0 : 1, (await f.RpcAsync(owner, "report_list"))["Body"]!["Reports"]!.AsArray().Count);
        Assert.Empty(await f.Server.Services.Db.ReadAsync(c => MarchStore.Open(c, null, owner.UserId)));
    }

    // The open marches are read with their texts in one value, parted by a character: a text that holds it, empty texts
    // and far coordinates read back as stored, in the order sent, among marches read the quick way.
    [Theory]
    [InlineData("{\"front_t1\":3}", "", "")]
    [InlineData("{\"front_t1\":3}", "c_vega", "{\"metal\":40}")]
    [InlineData("{\"front\u001f\":3}", "", "")]
    [InlineData("{\"front_t1\":3}", "c\u001f", "\u001f")]
    public async Task Open_marches_read_back_as_they_were_stored(string army, string leader, string load)
    {
        var s = await f.NewGuestAsync();
        var t0 = f.Clock.NowMs + 60_000;
        MarchRecord March(int i, string a) => new($"m_read_{s.UserId}_{i}", s.UserId, i % 2 == 0 ? "ruin" : "mine", -i, int.MaxValue - i,
            int.MinValue + i, 310, i == 1 ? "t\u001f" : "", a, t0 + i, t0 + 10_000, i % 2 == 0 ? 0 : t0 + 30_000, "", leader, 5_000, 0, i % 2, "", load);
        var stored = new[] { March(0, "{\"back_t1\":2}"), March(1, army), March(2, army), March(3, "{\"back_t1\":2}") };
        await f.Server.AddMarchesAsync(stored);

        var read = await f.Server.Services.Db.ReadAsync(c => MarchStore.Open(c, null, s.UserId));
        Assert.Equal(stored, read.ToArray());
        Assert.Equal(read.Select((_, i) => read.RowId(i)).Order(), Enumerable.Range(0, read.Count).Select(read.RowId));
    }

    public static TheoryData<string, long, long, long, long, long> HomeMarches => new()
    {
        // kind, depart, arrive, gather until, way back (-1: as the way out), recall instant (0: none)
        { "ruin", 1_000, 61_000, 0, -1, 0 },
        { "mine", 1_000, 61_000, 181_000, -1, 0 },
        { "mine", 1_000, 61_000, 40_000, -1, 0 },
        { "mine", 1_000, 61_000, 181_000, -1, 90_000 },
        { "ruin", 1_000, 61_000, 0, 20_000, 21_000 },
        { "city", 1_000, 41_000, 0, 60_000, 0 },
    };

    [Theory]
    [MemberData(nameof(HomeMarches))]
    public async Task A_march_home_stays_listed_exactly_as_long_as_the_clock_says(string kind, long depart, long arrive, long gatherUntil, long back, long turn)
    {
        var s = await f.NewGuestAsync();
        var t0 = f.Clock.NowMs - 10_000_000;
        var m = new MarchRecord("m_home_" + Guid.NewGuid().ToString("N")[..8], s.UserId, kind, 300, 300, 310, 310, "", "{\"front_t1\":1}",
            t0 + depart, t0 + arrive, gatherUntil > 0 ? t0 + gatherUntil : 0, BackMs: back, TurnAt: turn > 0 ? t0 + turn : 0, Stage: MarchClock.Home);
        await f.Server.AddMarchesAsync(m);
        var gone = MarchClock.HomeAt(m) + MarchClock.KeepDoneMs;
        foreach (var now in new[] { MarchClock.HomeAt(m), gone - 1, gone, gone + 1 })
        {
            var listed = await f.Server.Services.Db.ReadAsync(c => MarchStore.ForUser(c, null, s.UserId, now));
            Assert.Equal(MarchClock.At(m, now)?.State, listed.SingleOrDefault().March is null ? null : listed.Single().State);
        }
    }
}
