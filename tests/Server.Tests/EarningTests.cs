/*
 * Plays sieges, marches, mining and city raids as guest players and compares resources, troops,
 * reports, mail and missions before and after. A test usually prepares state directly through the
 * server fixture, acts through RPC calls, moves the fixture's clock past an arrival or return, and
 * then reads the results back. Battles and returns take effect when a later call brings a player's
 * marches up to the current time, so advancing the clock alone is not enough. The fixture and its
 * clock are shared by the tests in the class, which is why each test makes new guests and measures
 * differences instead of relying on absolute times.
 */
using XolServer.Game;
using XolServer.Storage;

namespace Server.Tests;

/// <summary>
/// What a player earns is the server's to decide: each row plays a cheat through the real client library and checks
/// the refusal or the amount, and that nothing else changed. These move the server's clock, so they keep their own server.
/// </summary>
public class EarningTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public EarningTests(ServerFixture fixture) => f = fixture;

    /// <summary>
    /// The army is inserted as raw JSON, so callers must pass a complete object such as
    /// {"front_t1":10}.
    /// </summary>
    private static string Send(int x, int y, string kind, string army)
        => $"{{\"targetX\":{x},\"targetY\":{y},\"kind\":\"{kind}\",\"army\":{army}}}";

    /// <summary>
    /// Fails at once with the whole reply if the march is refused. The returned outbound seconds
    /// are what tests advance the clock by, so they need not know the travel speed.
    /// </summary>
    private async Task<(string Id, int Seconds)> SendAsync(ISession s, int x, int y, string kind, string army)
    {
        var reply = await f.RpcAsync(s, "march_send", Send(x, y, kind, army));
        Assert.True(reply["Status"]!.GetValue<string>() == "1", reply.ToJsonString());
        return (reply.Body()["MarchId"]!.GetValue<string>(), reply.Body()["SecondsOutbound"]!.GetValue<int>());
    }

    private async Task RecallAsync(ISession s, string id)
    {
        var reply = await f.RpcAsync(s, "march_recall", $"{{\"marchId\":\"{id}\"}}");
        Assert.True(reply["Status"]!.GetValue<string>() == "1", reply.ToJsonString());
    }

    /// <summary>
    /// Only the first 50 notifications are fetched before the filter by code. The codes checked
    /// here are 110 for the attacker, 111 for the defender, 120 for gathering and 130 for a siege.
    /// </summary>
    private async Task<List<IApiNotification>> MailAsync(ISession s, int code)
        => (await f.NewClient().ListNotificationsAsync(s, 50)).Notifications.Where(n => n.Code == code).ToList();

    private static JsonNode Args(IApiNotification mail) => JsonNode.Parse(mail.Content)!["bodyArgs"]!;

    private static string BodyKey(IApiNotification mail) => JsonNode.Parse(mail.Content)!["bodyKey"]!.GetValue<string>();

    private async Task<JsonArray> ReportsAsync(ISession s) => (await f.RpcAsync(s, "report_list")).Body()["Reports"]!.AsArray();

    private async Task<JsonObject> TroopsAsync(ISession s) => (await f.RpcAsync(s, "troops_list", null)).Body();

    /// <summary>
    /// Reads the amount straight from the store, so the check doesn't depend on what the client is
    /// shown of the mine.
    /// </summary>
    private Task<long> MineLeftAsync(string mineId)
        => f.Server.Services.Db.ReadAsync(c => Sql.Long(c, null, "SELECT amount FROM world_entities WHERE id = $id", ("$id", mineId)));

    private static Dictionary<string, long> Resources(JsonObject doc)
        => doc["city"]!["resources"]!.AsObject().ToDictionary(kv => kv.Key, kv => kv.Value!.GetValue<long>());

    /// <summary>
    /// Works on a copy, so the snapshot passed in stays usable. A null delta changes nothing and a
    /// missing resource starts at zero: food 500 with a delta of 20 and sign -1 gives 480.
    /// </summary>
    private static Dictionary<string, long> Plus(Dictionary<string, long> a, JsonObject? delta, int sign)
    {
        var sum = new Dictionary<string, long>(a);
        foreach (var (key, value) in delta ?? [])
            sum[key] = sum.GetValueOrDefault(key) + sign * value!.GetValue<long>();
        return sum;
    }

    /// <summary>
    /// A missing node becomes an empty set of counts, so reports without such a field compare as
    /// zero losses.
    /// </summary>
    private static Dictionary<string, int> Counts(JsonNode? node)
        => node?.AsObject().ToDictionary(kv => kv.Key, kv => kv.Value!.GetValue<int>()) ?? [];

    // siege, battle seconds, stars asked, wall left, best stars taken
    [Theory]
    [InlineData("s1_1", 0.0, 3, 600, 0)]     // ended at once: no battle can be won in no time
    [InlineData("s1_1", 7.9, 3, 600, 0)]     // four waves need at least 8 s
    [InlineData("s1_1", 8.0, 3, 600, 3)]
    [InlineData("s1_1", 120.0, 2, 300, 2)]   // a real battle
    [InlineData("s2_1", 12.0, 3, 600, 0)]    // seven waves: 14 s
    [InlineData("s2_1", 14.0, 1, 100, 1)]
    public async Task A_siege_win_sooner_than_its_waves_can_come_is_refused_silently_and_pays_nothing(
        string siege, double seconds, int stars, int gateLeft, int taken)
    {
        var s = await f.NewGuestAsync();
        // The s2_1 rows need the three earlier sieges won first; a new guest has no stars on them.
        if (siege != "s1_1")
            await f.Server.EditPlayerAsync(s.UserId, st =>
            {
                foreach (var open in new[] { "s1_1", "s1_2", "s1_3" })
                    st.Siege.BestStars[open] = 3;
            });
        var session = (await f.StartAsync(s, siege))["sessionId"]!.GetValue<string>();
        // Taken after the siege is started, so whatever starting costs is not mistaken for an
        // effect of the result.
        var before = await f.BootstrapAsync(s);
        var missionsBefore = (await f.MissionsAsync(s)).Progress("daily_siege_win");

        var reply = await f.EndAsync(s, session, stars, gateLeft, seconds);
        // The refusal is silent: the status is 1 for a refused win too, and only bestStars tells
        // the two apart. The limit is two seconds a wave and is inclusive, so with four waves 7.9
        // s is refused and 8.0 s is taken.
        Assert.Equal("1", reply["Status"]!.GetValue<string>());
        Assert.Equal(taken, reply.Body()["bestStars"]!.GetValue<int>());
        Assert.Equal(taken, (await f.StatusAsync(s)).Best(siege));
        var after = await f.BootstrapAsync(s);
        var mails = await MailAsync(s, 130);
        if (taken == 0)
        {
            // Nothing paid, nothing counted, the attempt stays spent.
            Assert.Equal(before["city"]!.ToJsonString(), after["city"]!.ToJsonString());
            Assert.Equal(missionsBefore, (await f.MissionsAsync(s)).Progress("daily_siege_win"));
            Assert.Empty(mails);
        }
        else
        {
            // The reward is the same in the accepted rows, whether one, two or three stars were
            // taken.
            Assert.Equal((before.Amount("diamonds") + 50, before.Amount("alloy") + 2000), (after.Amount("diamonds"), after.Amount("alloy")));
            Assert.Equal(missionsBefore + 1, (await f.MissionsAsync(s)).Progress("daily_siege_win"));
            var mail = Assert.Single(mails);
            // The mail carries the stars the server took, which is also the value stored as the
            // best result.
            Assert.Equal($"[\"siege\",{taken}]", Args(mail).ToJsonString());
        }
        // Accepted or refused, the result costs the same single attempt.
        Assert.Equal(4, (await f.StatusAsync(s))["attemptsLeft"]!.GetValue<int>());
        // The session is closed: the same result sent again after a long battle takes nothing more.
        await f.EndAsync(s, session, 3, 600, 120);
        // A 120 s battle would be long enough on an open session, so a refused row that still
        // shows zero stars proves the session can't be used again.
        Assert.Equal(taken, (await f.StatusAsync(s)).Best(siege));
        Assert.Equal(after.Amount("diamonds"), (await f.BootstrapAsync(s)).Amount("diamonds"));
    }

    [Fact]
    public async Task Sending_and_recalling_at_once_counts_no_march_and_only_marches_that_got_there_count()
    {
        var s = await f.NewGuestAsync();
        var (cx, cy) = await f.CityAsync(s);
        // The ruin is much farther away than the mine (about 28 tiles against 5), so the gathering
        // march arrives while the raid is still on its way.
        await f.Server.PlaceAsync("ruin", cx + 20, cy + 20, level: 1);
        var mine = await f.Server.PlaceAsync("mine", cx + 4, cy + 3, amount: 5000, resource: "metal");
        var before = await f.BootstrapAsync(s);
        // The clock doesn't move in this loop, so each march is recalled at the moment it sets
        // out. Counting at sending would show ten marches here.
        for (var i = 0; i < 10; i++)
        {
            var (id, _) = await SendAsync(s, cx + 20, cy + 20, "ruin", "{\"front_t1\":1}");
            await RecallAsync(s, id);
        }
        var missions = await f.MissionsAsync(s);
        Assert.Equal((0L, 0L), (missions.Progress("daily_march"), missions.Progress("weekly_march")));
        var explorer = (await f.RpcAsync(s, "achievements_list")).Body()["Achievements"]!.AsArray().Single(a => a!["Id"]!.GetValue<string>() == "explorer")!;
        Assert.Equal(0L, explorer["Progress"]!.GetValue<long>());
        // The whole city must match as text, so no resource or other city value may drift over the
        // ten rounds.
        Assert.Equal(before["city"]!.ToJsonString(), (await f.BootstrapAsync(s))["city"]!.ToJsonString());
        Assert.Empty(await ReportsAsync(s));

        // A raid that reaches its ruin counts at its arrival; a mine march recalled while gathering got there too.
        var (raid, raidSeconds) = await SendAsync(s, cx + 20, cy + 20, "ruin", "{\"front_t1\":1}");
        // Ten troops plan 100 metal at 20 a second, which takes 5 s. One second after arrival the
        // march is therefore still gathering and can be recalled.
        var (gather, gatherSeconds) = await SendAsync(s, cx + 4, cy + 3, "mine", "{\"front_t1\":10}");
        Assert.Equal(0L, (await f.MissionsAsync(s)).Progress("daily_march"));
        f.Clock.Advance(TimeSpan.FromSeconds(gatherSeconds + 1));
        // Only the mine march has arrived by now; the raid is still travelling and adds nothing.
        Assert.Equal(1L, (await f.MissionsAsync(s)).Progress("daily_march"));
        await RecallAsync(s, gather);
        // Together with the earlier advance this passes the raid's arrival. The total of two also
        // shows that recalling the gathering march did not take its count back.
        f.Clock.Advance(TimeSpan.FromSeconds(raidSeconds));
        Assert.Equal(2L, (await f.MissionsAsync(s)).Progress("daily_march"));
        _ = (raid, mine);
    }

    // army, seconds after arrival, speed-up at that moment (else recall), metal brought home
    [Theory]
    [InlineData(100, 0.5, false, 10)]      // 1,000 planned over 50 s; 0.5 s gathered
    [InlineData(100, 10.0, false, 200)]
    [InlineData(100, 10.0, true, 600)]     // gathering ends 20 s sooner: 30 s gathered
    [InlineData(100, 0.0, true, 500)]      // speed-up at arrival: 25 s of the 50 s
    [InlineData(5, 2.0, false, 40)]
    public async Task A_mine_pays_for_the_time_gathered_and_keeps_the_rest(int troops, double after, bool speedup, long load)
    {
        var s = await f.NewGuestAsync();
        var (cx, cy) = await f.CityAsync(s);
        var mine = await f.Server.PlaceAsync("mine", cx + 3, cy + 4, amount: 5000, resource: "metal");
        // The rows that speed up spend this one item; the others leave it unused.
        await f.Server.EditPlayerAsync(s.UserId, st => st.Inventory["11"] = 1);
        var before = await f.BootstrapAsync(s);
        var (id, seconds) = await SendAsync(s, cx + 3, cy + 4, "mine", $"{{\"front_t1\":{troops}}}");
        // Stops the clock the given time after arrival. A hundred troops gather 1,000 metal in 50
        // s, or 20 a second, so 0.5 s is worth 10. Five troops plan only 50, and 2 s of that gives
        // 40.
        f.Clock.Advance(TimeSpan.FromSeconds(seconds + after));
        if (speedup)
        {
            // The item takes off half of the gathering time still left. After 10 s, 40 s remain
            // and 20 s are cut, so the march gathers 30 s in all and earns 600, not the planned
            // 1,000.
            var sped = await f.RpcAsync(s, "march_speedup", $"{{\"marchId\":\"{id}\",\"itemId\":\"11\",\"quantity\":1}}");
            Assert.Equal("1", sped["Status"]!.GetValue<string>());
        }
        else
            await RecallAsync(s, id);
        // The mine is already settled here, before the load is home. For a speed-up that is also
        // before gathering ends, so the mine drops by the final load straight away.
        Assert.Equal(5000 - load, await MineLeftAsync(mine));

        // The extra 60 s cover the gathering that remains after a speed-up (at most 25 s) as well
        // as the way back.
        f.Clock.Advance(TimeSpan.FromSeconds(seconds + 60));
        var home = await f.BootstrapAsync(s);
        // Only metal may differ, and by exactly the load; any other changed resource fails the
        // comparison.
        var expected = Plus(Resources(before), new JsonObject { ["metal"] = load }, 1);
        Assert.Equal(expected, Resources(home));
        // Checked again after the return, so a second deduction when the load is delivered would
        // show.
        Assert.Equal(5000 - load, await MineLeftAsync(mine));
        // A new guest owns 100 of these troops, so every one sent must be back.
        Assert.Equal(100, (await TroopsAsync(s))["Troops"]!["front_t1"]!.GetValue<int>());
        var mail = Assert.Single(await MailAsync(s, 120));
        Assert.Equal(("mail.gather.body", $"[\"mine\",{load},\"metal\"]"), (BodyKey(mail), Args(mail).ToJsonString()));
    }

    /// <summary>
    /// Writes a march into the store with its full load already deducted from the mine, then
    /// recalls it. Five of 50 seconds earn 100 of the 1,000, so the other 900 must go back to the
    /// mine: 3,000 + 900 = 3,900.
    /// </summary>
    [Fact]
    public async Task A_march_already_gathering_in_a_stored_world_has_its_load_cut_when_it_turns_and_never_doubled()
    {
        var s = await f.NewGuestAsync();
        var (cx, cy) = await f.CityAsync(s);
        var mine = await f.Server.PlaceAsync("mine", cx + 3, cy + 4, amount: 4000, resource: "metal");
        var metal = (await f.BootstrapAsync(s)).Amount("metal");
        var now = f.Clock.NowMs;
        // As the store kept it before: arrived 5 s ago with the full load for 50 s set aside from the mine.
        await f.Server.AddMarchesAsync(new MarchRecord("m_stored_" + Guid.NewGuid().ToString("N")[..8], s.UserId, "mine", cx, cy, cx + 3, cy + 4, mine,
            "{\"front_t1\":100}", now - 17_000, now - 5_000, now + 45_000, Stage: MarchClock.Arrived, Load: "{\"metal\":1000}"));
        // The mine must lose the 1,000 that the stored march carries, or the world would hold that
        // metal twice.
        await f.Server.SetAmountAsync(mine, 3000);
        // The 100 troops are on the march, so they can't also be at home.
        await f.Server.EditPlayerAsync(s.UserId, st => st.Troops["front_t1"] = 0);
        var id = (await f.RpcAsync(s, "march_list")).Body()["Marches"]![0]!["MarchId"]!.GetValue<string>();
        await RecallAsync(s, id);
        Assert.Equal(3900, await MineLeftAsync(mine));
        // The way out took 12 s (17 s ago to 5 s ago), so 30 s is enough for the return.
        f.Clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(metal + 100, (await f.BootstrapAsync(s)).Amount("metal"));
        // The 900 go back once, at the recall; the arrival at home must not credit the mine again.
        Assert.Equal(3900, await MineLeftAsync(mine));
    }

    /// <summary>
    /// True runs the case where the attacker wins with 5,000 troops, false the one where it loses
    /// with 10.
    /// </summary>
    public static TheoryData<bool> Sides => [true, false];

    [Theory]
    [MemberData(nameof(Sides))]
    public async Task An_attack_on_a_players_city_takes_its_loot_from_the_defender_and_both_sides_get_losses_reports_and_mail(bool attackerWins)
    {
        var attacker = await f.NewGuestAsync();
        var defender = await f.NewGuestAsync();
        await f.Server.EditPlayerAsync(attacker.UserId, st => st.Troops["front_t1"] = attackerWins ? 5000 : 10);
        // The protected amount is read from the building's row for its current level, so the test
        // follows the rules if they change.
        var shield = (await f.RpcAsync(defender, "building_details", "{\"type\":\"ResourcesBank\"}")).Body();
        var level = shield["Level"]!.GetValue<int>();
        var protectedFood = shield["Rows"]!.AsArray().Single(r => r!["Level"]!.GetValue<int>() == level)!["Values"]!["food"]!.GetValue<long>();
        await f.Server.EditPlayerAsync(defender.UserId, st =>
        {
            // Food lies 100,003 above the protected amount and metal one below it. The winner
            // takes 20,000 food, a fifth of the excess with the fraction dropped, and no metal.
            st.Resources["food"] = protectedFood + 100_003;
            st.Resources["metal"] = protectedFood - 1;
        });
        var (dx, dy) = await f.CityAsync(defender);
        // The snapshots come after the edits above and before the march, so later differences come
        // from the attack alone.
        var attackerBefore = await f.BootstrapAsync(attacker);
        var defenderBefore = await f.BootstrapAsync(defender);
        var defenderTroops = Counts((await TroopsAsync(defender))["Troops"]);
        var wounded = Counts((await TroopsAsync(defender))["Wounded"]);
        var attackerTroops = Counts((await TroopsAsync(attacker))["Troops"]);

        var army = attackerWins ? "{\"front_t1\":5000}" : "{\"front_t1\":10}";
        var preview = (await f.RpcAsync(attacker, "march_preview", Send(dx, dy, "city", army))).Body();
        // Under the "real" rule losses die instead of going to the hospital, which the defender's
        // report must confirm below.
        Assert.Equal("real", preview["CasualtyRule"]!.GetValue<string>());
        var (_, seconds) = await SendAsync(attacker, dx, dy, "city", army);
        f.Clock.Advance(TimeSpan.FromSeconds(seconds + 1));

        // The battle is resolved when the attacker's marches are brought up to now, with the defender's side in the same step.
        await f.RpcAsync(attacker, "march_list");
        var theirs = Assert.Single(await ReportsAsync(defender))!;
        var ours = Assert.Single(await ReportsAsync(attacker))!;
        Assert.Equal(("defender", "attacker"), (theirs["Role"]!.GetValue<string>(), ours["Role"]!.GetValue<string>()));
        Assert.Equal(ours["Winner"]!.GetValue<string>(), theirs["Winner"]!.GetValue<string>());
        // These two words are values of the reply itself, so they must match exactly whatever
        // language the client shows.
        Assert.Equal(attackerWins ? "atacante" : "defensor", ours["Winner"]!.GetValue<string>());
        Assert.Equal(("player_city", $"({dx}, {dy})"), (theirs["Kind"]!.GetValue<string>(), theirs["Target"]!.GetValue<string>()));
        var loot = ours["Loot"]!.AsObject();
        Assert.Equal(loot.ToJsonString(), theirs["LootLost"]!.ToJsonString());
        Assert.Equal(attackerWins ? "{\"food\":20000}" : "{}", loot.ToJsonString());

        // The defender's troops at home take the battle's losses, dead; its hospital is as it was.
        var lost = Counts(theirs["Losses"]);
        Assert.Equal(lost, Counts(theirs["Dead"]));
        Assert.Empty(Counts(theirs["Wounded"]));
        var rules = f.Server.Services.Rules;
        double Power(string id, int n) => n * (rules.Unit(id)!.Attack + rules.Unit(id)!.Defense + rules.Unit(id)!.Health / 10.0);
        // A beaten defender loses 60% of each troop type. A winning one loses a tenth of the ratio
        // between the attacker's power and its own, so ten weak attackers cost it very little.
        var share = attackerWins ? 0.6 : 0.1 * Power("front_t1", 10) / defenderTroops.Sum(t => Power(t.Key, t.Value));
        // Rounds per troop type, with halves going to the even number: 12 troops at 0.6 give 7.2,
        // so 7 are lost. Types that lose nobody are dropped because the report doesn't list them.
        Assert.Equal(defenderTroops.ToDictionary(t => t.Key, t => (int)Math.Round(t.Value * share, MidpointRounding.ToEven)).Where(t => t.Value > 0).ToDictionary(),
            lost);
        var troopsNow = await TroopsAsync(defender);
        // Types with no troops left are removed on both sides, so it makes no difference whether
        // the list keeps them as zero or omits them.
        Assert.Equal(defenderTroops.ToDictionary(t => t.Key, t => t.Value - lost.GetValueOrDefault(t.Key)).Where(t => t.Value > 0).ToDictionary(),
            Counts(troopsNow["Troops"]).Where(t => t.Value > 0).ToDictionary());
        Assert.Equal(wounded, Counts(troopsNow["Wounded"]));

        // Taken from the defender at the battle, brought home by the attacker: nothing made, nothing lost.
        Assert.Equal(Plus(Resources(defenderBefore), loot, -1), Resources(await f.BootstrapAsync(defender)));
        // The second advance is the trip home. The defender has already paid by then, while the
        // attacker is credited only after its army returns.
        f.Clock.Advance(TimeSpan.FromSeconds(seconds + 1));
        Assert.Equal(Plus(Resources(attackerBefore), loot, 1), Resources(await f.BootstrapAsync(attacker)));
        var ourLosses = Counts(ours["Losses"]);
        Assert.Equal(attackerTroops["front_t1"] - ourLosses.GetValueOrDefault("front_t1"), Counts((await TroopsAsync(attacker))["Troops"])["front_t1"]);

        var attackMail = Assert.Single(await MailAsync(attacker, 110));
        // A win for one side must be worded as a loss for the other, and both mails name the same
        // coordinates.
        Assert.Equal((attackerWins ? "mail.battle.attack_win" : "mail.battle.attack_loss", $"[\"city\",{dx},{dy}]"),
            (BodyKey(attackMail), Args(attackMail).ToJsonString()));
        var defenceMail = Assert.Single(await MailAsync(defender, 111));
        Assert.Equal((attackerWins ? "mail.battle.defense_loss" : "mail.battle.defense_win", $"[\"city\",{dx},{dy}]"),
            (BodyKey(defenceMail), Args(defenceMail).ToJsonString()));
        // The defender gets the defence mail only, not a copy of the attacker's.
        Assert.Empty(await MailAsync(defender, 110));
    }

    [Fact]
    public async Task Two_players_raiding_each_other_at_once_are_each_one_record_and_no_resource_is_made_or_lost()
    {
        var a = await f.NewGuestAsync();
        var b = await f.NewGuestAsync();
        // Both need more troops than they send, so each city is still defended, and enough food to
        // be worth raiding.
        foreach (var s in new[] { a, b })
            await f.Server.EditPlayerAsync(s.UserId, st =>
            {
                st.Troops["front_t1"] = 3000;
                st.Resources["food"] = 400_000;
            });
        var (ax, ay) = await f.CityAsync(a);
        var (bx, by) = await f.CityAsync(b);
        // The sum over both players is what must stay constant; who holds the food afterwards is
        // left open.
        var food = (await f.BootstrapAsync(a)).Amount("food") + (await f.BootstrapAsync(b)).Amount("food");
        var (_, toB) = await SendAsync(a, bx, by, "city", "{\"front_t1\":2000}");
        var (_, toA) = await SendAsync(b, ax, ay, "city", "{\"front_t1\":1500}");
        // Waits for the slower of the two marches, so both battles are due when the next call
        // resolves them.
        f.Clock.Advance(TimeSpan.FromSeconds(Math.Max(toA, toB) + 1));

        // One call brings a's march up to now, which brings b's (its target's) up to now, which meets a again.
        await f.RpcAsync(a, "march_list");
        // One report as attacker and one as defender. If the nested update resolved a battle
        // twice, there would be more.
        Assert.Equal(2, (await ReportsAsync(a)).Count);
        Assert.Equal(2, (await ReportsAsync(b)).Count);
        // The same wait again brings both armies home; before that, stolen food is on the road and
        // missing from the sum.
        f.Clock.Advance(TimeSpan.FromSeconds(Math.Max(toA, toB) + 1));
        Assert.Equal(food, (await f.BootstrapAsync(a)).Amount("food") + (await f.BootstrapAsync(b)).Amount("food"));
        var taken = (await ReportsAsync(a)).Sum(r => r!["Loot"]!["food"]?.GetValue<long>() ?? 0);
        // Without this check the equal sums would also pass if no food had ever been taken.
        Assert.True(taken > 0);
    }

    // kind, level, army, free hospital places (-1: a new city's): what the preview promises is what the report and the hospital show
    [Theory]
    [InlineData("beast", 5, "{\"middle_t1\":10}", -1)]                 // lost: 6 wounded
    [InlineData("ruin", 1, "{\"front_t1\":100}", -1)]                  // won: a few wounded
    [InlineData("beast", 30, "{\"front_t1\":100,\"back_t1\":40}", 20)] // more losses than free places: the rest die
    [InlineData("city", 1, "{\"front_t1\":40}", -1)]                   // another city: real losses
    public async Task Casualties_follow_the_previews_rule_in_the_report_and_the_hospital(string kind, int level, string army, int freePlaces)
    {
        var s = await f.NewGuestAsync();
        // Fills the hospital until only the wanted places are left: with 500 places, none used and
        // 20 to stay free, 480 troops are added as wounded.
        if (freePlaces >= 0)
        {
            var t = await TroopsAsync(s);
            var fill = (int)(t["HospitalCapacity"]!.GetValue<long>() - t["HospitalUsed"]!.GetValue<long>()) - freePlaces;
            await f.Server.EditPlayerAsync(s.UserId, st => st.Wounded["middle_t1"] = fill);
        }
        var (cx, cy) = await f.CityAsync(s);
        int x = cx + 6, y = cy + 5;
        // The city row attacks a new guest's city and ignores the level; the others place their
        // target near the player.
        if (kind == "city")
            (x, y) = await f.CityAsync(await f.NewGuestAsync());
        else
            await f.Server.PlaceAsync(kind, x, y, level: level);
        // Taken after the hospital was filled, so the troops put there as preparation don't count
        // as casualties.
        var before = await TroopsAsync(s);
        var free = before["HospitalCapacity"]!.GetValue<long>() - before["HospitalUsed"]!.GetValue<long>();
        // The rule is read before the march is sent, so the outcome is held against what the
        // player was promised.
        var rule = (await f.RpcAsync(s, "march_preview", Send(x, y, kind, army))).Body()["CasualtyRule"]!.GetValue<string>();
        var (_, seconds) = await SendAsync(s, x, y, kind, army);
        f.Clock.Advance(TimeSpan.FromSeconds(seconds + 1));
        var report = Assert.Single(await ReportsAsync(s))!;
        var losses = Counts(report["Losses"]);
        Assert.NotEmpty(losses);
        var woundedNow = Counts((await TroopsAsync(s))["Wounded"]);
        // Finds who entered the hospital in this battle by subtracting the earlier wounded from
        // the present ones, for types found in either list. Types that didn't change are dropped
        // to match the report.
        var toHospital = Counts(before["Wounded"]).Concat(woundedNow).GroupBy(t => t.Key)
            .ToDictionary(g => g.Key, g => woundedNow.GetValueOrDefault(g.Key) - Counts(before["Wounded"]).GetValueOrDefault(g.Key))
            .Where(t => t.Value != 0).ToDictionary();
        Assert.Equal(Counts(report["Wounded"]), toHospital);
        var wounded = Counts(report["Wounded"]);
        var dead = Counts(report["Dead"]);
        // Each lost troop is either wounded or dead, so the two must add up to the losses for each
        // type.
        Assert.All(losses, l => Assert.Equal(l.Value, wounded.GetValueOrDefault(l.Key) + dead.GetValueOrDefault(l.Key)));
        if (rule == "hospital")
        {
            // The hospital takes as many as fit: 30 losses with 20 free places give 20 wounded and
            // 10 dead.
            Assert.Equal(Math.Min(free, losses.Values.Sum()), wounded.Values.Sum());
            // Under this rule troops die only for lack of a place, so the dead and the overflow
            // are the same troops.
            Assert.Equal(dead, Counts(report["Overflow"]));
        }
        else
        {
            Assert.Equal("real", rule);
            Assert.Empty(wounded);
            Assert.Empty(Counts(report["Overflow"]));
        }
        // Ties the rule to the target, so a preview and a report that agree on the wrong rule
        // still fail.
        Assert.Equal(kind == "city" ? "real" : "hospital", rule);
    }
}
