/*
 * Tests the siege procedures: status, start, end, and the team seats that give bonuses. The
 * extension methods at the top wrap the calls, and a battle runs through them as StartAsync, which
 * yields a session id, then EndAsync with that id, then StatusAsync to see the stars kept. Some
 * tests edit the player's state on the server first, to reach sieges, walls or characters that a
 * new guest lacks. The clock tests are a separate class with its own server, since they jump over
 * expiry and midnight.
 */
using XolServer.Game;

namespace Server.Tests;

static class SiegeCalls
{
    public static async Task<JsonObject> StatusAsync(this ServerFixture f, ISession s) => (await f.RpcAsync(s, "siege_status")).Body();

    /// <summary>
    /// Single throws when the siege is missing or listed twice, so a gap in the list cannot pass
    /// for 0 stars.
    /// </summary>
    public static int Best(this JsonObject status, string id)
        => status["sieges"]!.AsArray().Single(x => x!["siegeId"]!.GetValue<string>() == id)!["bestStars"]!.GetValue<int>();

    /// <summary>
    /// The id is pasted into the JSON unescaped, so only plain ids without quotes or backslashes
    /// may be passed.
    /// </summary>
    public static async Task<JsonObject> StartAsync(this ServerFixture f, ISession s, string id)
        => (await f.RpcAsync(s, "siege_start", "{\"siegeId\":\"" + id + "\"}")).Body();

    /// <summary>Ends a battle that lasted <paramref name="seconds"/>: the server's clock moves on by that much first.</summary>
    public static Task<JsonObject> EndAsync(this ServerFixture f, ISession s, string session, int stars, int gateLeft, double seconds = 61.5)
    {
        // Without this step the result would claim a battle longer than the time that has passed
        // on the server since the start.
        f.Clock.Advance(TimeSpan.FromSeconds(seconds));
        // Invariant formatting keeps the decimal point: under a Spanish culture 61.5 would come
        // out as 61,5 and break the JSON. Doubled braces stand for literal ones. Stars and gate
        // are sent unchecked, so tests can claim absurd values.
        return f.RpcAsync(s, "siege_end", FormattableString.Invariant(
            $"{{\"sessionId\":\"{session}\",\"stars\":{stars},\"gateHPLeft\":{gateLeft},\"duration\":{seconds:0.0},\"upgrades\":[]}}"));
    }
}

public class SiegeProcedureTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public SiegeProcedureTests(ServerFixture fixture) => f = fixture;

    [Fact]
    public async Task The_status_lists_the_whole_campaign_with_five_attempts()
    {
        var s = await f.NewGuestAsync();
        var status = await f.StatusAsync(s);
        Assert.Equal(5, status["attemptsLeft"]!.GetValue<int>());
        var ids = status["sieges"]!.AsArray().Select(x => x!["siegeId"]!.GetValue<string>()).ToList();
        // The expected length comes from the server's own rules, so adding a siege to the campaign
        // needs no change here.
        Assert.Equal(f.Server.Services.Rules.Siege.Campaign.Count, ids.Count);
        Assert.Equal("s1_1", ids[0]);
        Assert.All(status["sieges"]!.AsArray(), x => Assert.Equal(0, x!["bestStars"]!.GetValue<int>()));
    }

    [Fact]
    public async Task A_start_spends_an_attempt_and_sends_a_bounded_plan()
    {
        var s = await f.NewGuestAsync();
        var plan = await f.StartAsync(s, "s1_1");
        // A second start is allowed while the first battle is still open. Each costs an attempt,
        // so 5 falls to 3.
        var again = await f.StartAsync(s, "s1_1");
        Assert.StartsWith("sg_", plan["sessionId"]!.GetValue<string>());
        Assert.NotEqual(plan["sessionId"]!.GetValue<string>(), again["sessionId"]!.GetValue<string>());
        Assert.Equal(3, (await f.StatusAsync(s))["attemptsLeft"]!.GetValue<int>());
        // The same siege gets the same waves and boss each time.
        Assert.Equal(plan["waves"]!.ToJsonString(), again["waves"]!.ToJsonString());
        // 600 is the gate of a new player; the wall values in the star tests further down are
        // measured against it.
        Assert.Equal(600, plan["playerStrengths"]!["gateHP"]!.GetValue<int>());
        Assert.Equal("rompecasco", plan["boss"]!["type"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("s1_1")]
    [InlineData("s2_2")]
    [InlineData("s3_3")]
    public async Task Every_plan_keeps_its_limits(string id)
    {
        var s = await f.NewGuestAsync();
        // Stars recorded on the siege itself let a new guest start a later one such as s3_3
        // without playing those before it.
        await f.Server.EditPlayerAsync(s.UserId, st => st.Siege.BestStars[id] = 3);
        var plan = await f.StartAsync(s, id);
        // Adds up the counts of each enemy group in each wave, so the limit of 300 holds for the
        // whole battle and not per wave.
        var enemies = plan["waves"]!.AsArray().SelectMany(w => w!["enemies"]!.AsArray()).Sum(g => g!["count"]!.GetValue<int>());
        Assert.InRange(enemies, 1, 300);
        var attack = plan["boss"]!["attack"]!;
        Assert.True(attack["cooldown"]!.GetValue<int>() >= 6);
        Assert.True(attack["count"]!.GetValue<int>() <= 8);
        // Waves name their enemies by type only, so each type used needs its entry in the plan's
        // enemies table.
        Assert.All(plan["waves"]!.AsArray().SelectMany(w => w!["enemies"]!.AsArray()),
            g => Assert.NotNull(plan["enemies"]![g!["type"]!.GetValue<string>()]));
    }

    /// <summary>
    /// s2_2 comes with two wall levels, so a plan kept ready for one gate strength and wrongly sent
    /// for another would be noticed.
    /// </summary>
    [Theory]
    [InlineData("s1_1", 1)]
    [InlineData("s2_2", 4)]
    [InlineData("s2_2", 6)]
    [InlineData("s3_3", 9)]
    public async Task Each_start_sends_the_whole_plan_of_its_siege_gate_and_session(string id, int walls)
    {
        var s = await f.NewGuestAsync();
        await f.Server.EditPlayerAsync(s.UserId, st =>
        {
            st.Siege.BestStars[id] = 3;
            st.Buildings["CosmicWalls"] = walls;
        });
        var rules = f.Server.Services.Rules;
        var siege = rules.Siege.Find(id)!;
        // Twice: the second start's plan is made from what the first left ready.
        for (var i = 0; i < 2; i++)
        {
            // The reply is kept whole instead of going through StartAsync, because the wrapper
            // around the body is compared too.
            var reply = await f.RpcAsync(s, "siege_start", "{\"siegeId\":\"" + id + "\"}");
            var session = reply["Body"]!["sessionId"]!.GetValue<string>();
            // The session id is new at each start, so the expected plan can be built only after
            // the reply, using the id found in it. Gate strength comes from the player's stored
            // state, here the edited walls.
            var whole = XolServer.Procedures.Reply.Status(Siege.Plan(rules, siege, session, Siege.GateHP(rules, (await f.Server.PlayerAsync(s.UserId)).State)));
            // Comparing the text rather than the values makes member order and number format count
            // as well.
            Assert.Equal(whole.ToJsonString(), reply.ToJsonString());
        }
    }

    [Fact]
    public async Task A_siege_opens_by_the_stars_before_it_and_attempts_run_out()
    {
        var s = await f.NewGuestAsync();
        // This refusal costs no attempt: five starts still succeed afterwards, one for s1_1, one
        // for s1_2 and three more in the loop.
        Assert.Contains("bloqueado", await f.RefusalAsync(s, "siege_start", "{\"siegeId\":\"s1_2\"}"));
        var plan = await f.StartAsync(s, "s1_1");
        // Three stars are claimed with the gate at its full 600, so they are granted uncut and
        // open s1_2.
        await f.EndAsync(s, plan["sessionId"]!.GetValue<string>(), 3, 600);
        await f.StartAsync(s, "s1_2");
        for (var i = 0; i < 3; i++)
            await f.StartAsync(s, "s1_1");
        Assert.Equal("Sin intentos de asedio", await f.RefusalAsync(s, "siege_start", "{\"siegeId\":\"s1_1\"}"));
        // The refused sixth start must leave the count at 0 and not push it below.
        Assert.Equal(0, (await f.StatusAsync(s))["attemptsLeft"]!.GetValue<int>());
    }

    /// <summary>
    /// With a gate of 600, three stars need 480 left (80%) and two need 240 (40%); the rows sit on
    /// each limit and one below it. Anything above 0 allows one star, and a fallen gate none. The
    /// gate only caps the claim: 2 stars with 99999 left stay 2, a claim of 9 with 1 left gives 1,
    /// and -4 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(3, 600, 3)]
    [InlineData(3, 480, 3)]
    [InlineData(3, 479, 2)]
    [InlineData(3, 240, 2)]
    [InlineData(3, 239, 1)]
    [InlineData(9, 1, 1)]
    [InlineData(3, 0, 0)]
    [InlineData(-4, 600, 0)]
    [InlineData(2, 99999, 2)]
    public async Task The_stars_are_capped_by_the_wall_left(int stars, int gateLeft, int expected)
    {
        var s = await f.NewGuestAsync();
        var plan = await f.StartAsync(s, "s1_1");
        var reply = await f.EndAsync(s, plan["sessionId"]!.GetValue<string>(), stars, gateLeft);
        Assert.Equal(expected, reply.Body()["bestStars"]!.GetValue<int>());
        // Read again through the status, so the stars are shown to be stored and not merely echoed
        // in the reply.
        Assert.Equal(expected, (await f.StatusAsync(s)).Best("s1_1"));
    }

    [Fact]
    public async Task A_result_is_taken_once_and_a_repeat_changes_nothing()
    {
        var s = await f.NewGuestAsync();
        var client = f.NewClient();
        var before = await f.BootstrapAsync(s);
        var session = (await f.StartAsync(s, "s1_1"))["sessionId"]!.GetValue<string>();
        // 300 of 600 is half the gate, enough for the two stars claimed. The first result pays 50
        // diamonds and sends one mail with code 130.
        await f.EndAsync(s, session, 2, 300);
        var after = await f.BootstrapAsync(s);
        Assert.Equal(before.Amount("diamonds") + 50, after.Amount("diamonds"));
        var mail = (await client.ListNotificationsAsync(s, 50)).Notifications.Where(n => n.Code == 130).ToList();
        Assert.Single(mail);
        // The mail carries a text key in its JSON content rather than finished text.
        Assert.Equal("mail.siege.body", JsonNode.Parse(mail[0].Content)!["bodyKey"]!.GetValue<string>());

        // The repeat claims a better result for a session already settled. It is answered without
        // an error, but with the 2 stars on record.
        var repeat = await f.EndAsync(s, session, 3, 600);
        Assert.Equal(2, repeat.Body()["bestStars"]!.GetValue<int>());
        // Compares the whole city as text, so any side effect of the repeat would show, not just
        // diamonds paid twice.
        Assert.Equal(after["city"]!.ToJsonString(), (await f.BootstrapAsync(s))["city"]!.ToJsonString());

        // A better result later pays no second reward.
        var next = (await f.StartAsync(s, "s1_1"))["sessionId"]!.GetValue<string>();
        // A new session can raise the best stars from 2 to 3, yet neither the diamonds nor the
        // number of mails grows.
        await f.EndAsync(s, next, 3, 600);
        Assert.Equal(3, (await f.StatusAsync(s)).Best("s1_1"));
        Assert.Equal(after.Amount("diamonds"), (await f.BootstrapAsync(s)).Amount("diamonds"));
        Assert.Single((await client.ListNotificationsAsync(s, 50)).Notifications, n => n.Code == 130);
    }

    [Fact]
    public async Task A_foreign_or_unknown_session_is_refused_and_changes_nothing()
    {
        var owner = await f.NewGuestAsync();
        var other = await f.NewGuestAsync();
        var session = (await f.StartAsync(owner, "s1_1"))["sessionId"]!.GetValue<string>();
        // The session exists but belongs to another player, so knowing its id is not enough to end
        // it.
        await Assert.ThrowsAsync<ApiResponseException>(() => f.EndAsync(other, session, 3, 600));
        await Assert.ThrowsAsync<ApiResponseException>(() => f.EndAsync(owner, "sg_nothing", 3, 600));
        Assert.Equal(0, (await f.StatusAsync(other)).Best("s1_1"));
        Assert.Equal(0, (await f.StatusAsync(owner)).Best("s1_1"));
        // The refused tries must not use the session up: its owner can still end it, and 100 of
        // 600 left allows the one star claimed.
        await f.EndAsync(owner, session, 1, 100);
        Assert.Equal(1, (await f.StatusAsync(owner)).Best("s1_1"));
    }

    [Fact]
    public async Task A_new_team_has_one_open_position_and_an_artillery_general()
    {
        var s = await f.NewGuestAsync();
        var body = (await f.RpcAsync(s, "siege_team_get")).Body();
        Assert.Equal(["artillery", "assault", "engineering", "support", "tactics"], body["team"]!.AsObject().Select(kv => kv.Key));
        // Empty seats are present with a null value rather than left out, which is why the five
        // keys above can be listed on a new team.
        Assert.All(body["team"]!.AsObject(), kv => Assert.Null(kv.Value));
        var positions = body["positions"]!.AsArray();
        Assert.Equal([1, 3, 5, 7, 10], positions.Select(p => p!["unlockCityLevel"]!.GetValue<int>()));
        // A new city is at level 1, so only the position that unlocks at 1 is open; the next opens
        // at 3.
        Assert.Equal([false, true, true, true, true], positions.Select(p => p!["locked"]!.GetValue<bool>()));
        Assert.Equal("assault", positions[1]!["accepts"]![0]!.GetValue<string>());
        var characters = body["characters"]!.AsArray();
        Assert.Contains(characters, c => c!["siege"]!["specialty"]!.GetValue<string>() == "artillery");
        Assert.All(characters, c => Assert.NotNull(c!["stats"]!["speed"]));
        Assert.Empty(body["bonuses"]!.AsObject());
    }

    [Fact]
    public async Task Seating_moves_replaces_and_empties_and_sums_the_bonuses()
    {
        var s = await f.NewGuestAsync();
        // A new guest lacks c_aria, so she is unlocked directly in the state. c_brann needs no
        // such step.
        await f.Server.EditPlayerAsync(s.UserId, st => st.Commanders["c_aria"] = new CommanderProgress { Unlocked = true, Level = 1, Stars = 1 });
        await f.RpcAsync(s, "siege_team_set", "{\"position\":\"artillery\",\"characterId\":\"c_brann\"}");
        var body = (await f.RpcAsync(s, "siege_team_get")).Body();
        Assert.Equal("c_brann", body["team"]!["artillery"]!.GetValue<string>());
        Assert.Equal(8, body["bonuses"]!["cannonDamagePct"]!.GetValue<double>());

        await f.RpcAsync(s, "siege_team_set", "{\"position\":\"artillery\",\"characterId\":\"c_aria\"}");
        body = (await f.RpcAsync(s, "siege_team_get")).Body();
        Assert.Equal("c_aria", body["team"]!["artillery"]!.GetValue<string>());
        // 16 is the bonus of c_aria alone. Had c_brann's 8 still counted, the sum would be 24, so
        // this proves that he left the seat.
        Assert.Equal(16, body["bonuses"]!["cannonDamagePct"]!.GetValue<double>());

        // Leaving out characterId is the way to empty a seat, whereas leaving out position is
        // refused, as the theory below shows.
        await f.RpcAsync(s, "siege_team_set", "{\"position\":\"artillery\"}");
        body = (await f.RpcAsync(s, "siege_team_get")).Body();
        Assert.Null(body["team"]!["artillery"]);
        Assert.Empty(body["bonuses"]!.AsObject());
    }

    /// <summary>
    /// In order: a seat still locked in a new city, a character of the wrong specialty, one that
    /// exists but isn't unlocked, one that doesn't exist, an unknown position, a position of the
    /// wrong type and a missing one. A character not owned and one not existing get the same text.
    /// </summary>
    [Theory]
    [InlineData("{\"position\":\"assault\",\"characterId\":\"c_mara\"}", "bloqueada")]
    [InlineData("{\"position\":\"artillery\",\"characterId\":\"c_vega\"}", "especialidad")]
    [InlineData("{\"position\":\"artillery\",\"characterId\":\"c_aria\"}", "no encontrado")]
    [InlineData("{\"position\":\"artillery\",\"characterId\":\"nobody\"}", "no encontrado")]
    [InlineData("{\"position\":\"moat\",\"characterId\":\"c_brann\"}", "desconocida")]
    [InlineData("{\"position\":7}", "no válido")]
    [InlineData("{\"characterId\":\"c_brann\"}", "Falta")]
    public async Task Bad_seating_is_refused_and_changes_nothing(string payload, string text)
    {
        var s = await f.NewGuestAsync();
        // A seat is filled first, so that a refused call which cleared or replaced it would change
        // the team compared below.
        await f.RpcAsync(s, "siege_team_set", "{\"position\":\"artillery\",\"characterId\":\"c_brann\"}");
        var before = (await f.RpcAsync(s, "siege_team_get")).ToJsonString();
        Assert.Contains(text, await f.RefusalAsync(s, "siege_team_set", payload));
        Assert.Equal(before, (await f.RpcAsync(s, "siege_team_get")).ToJsonString());
    }
}

/// <summary>The siege clock: these move the server's clock, so they keep their own server.</summary>
public class SiegeClockTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public SiegeClockTests(ServerFixture fixture) => f = fixture;

    [Fact]
    public async Task Attempts_refill_at_utc_midnight_and_sessions_expire_after_an_hour()
    {
        // The device id is kept because the clock jumps outlive the sign-in token; signing in
        // again with it returns to the same player.
        var device = ServerFixture.NewDeviceId();
        var s = await f.NewClient().AuthenticateDeviceAsync(device, create: true);
        var session = (await f.StartAsync(s, "s1_1"))["sessionId"]!.GetValue<string>();
        Assert.Equal(4, (await f.StatusAsync(s))["attemptsLeft"]!.GetValue<int>());
        f.Clock.Advance(TimeSpan.FromMinutes(61));
        // The sign-in token has run out too.
        s = await f.NewClient().AuthenticateDeviceAsync(device, create: true);
        // The new token is valid, so the refusal is due to the siege session, which is 61 minutes
        // old by now.
        await Assert.ThrowsAsync<ApiResponseException>(() => f.EndAsync(s, session, 3, 600));
        Assert.Equal(0, (await f.StatusAsync(s)).Best("s1_1"));

        var now = f.Clock.GetUtcNow();
        // Goes one second past the next midnight, so the check doesn't hang on the exact boundary.
        f.Clock.Advance(now.Date.AddDays(1) - now + TimeSpan.FromSeconds(1));
        s = await f.NewClient().AuthenticateDeviceAsync(device, create: true);
        Assert.Equal(5, (await f.StatusAsync(s))["attemptsLeft"]!.GetValue<int>());
    }

    [Fact]
    public async Task A_status_asked_just_before_utc_midnight_and_again_after_it_shows_the_refill()
    {
        var device = ServerFixture.NewDeviceId();
        var s = await f.NewClient().AuthenticateDeviceAsync(device, create: true);
        await f.StartAsync(s, "s1_1");
        var now = f.Clock.GetUtcNow();
        // Stops two seconds short of midnight. The new sign-in follows because the jump may be
        // longer than a token lasts.
        f.Clock.Advance(now.Date.AddDays(1) - now - TimeSpan.FromSeconds(2));
        s = await f.NewClient().AuthenticateDeviceAsync(device, create: true);
        Assert.Equal(4, (await f.StatusAsync(s))["attemptsLeft"]!.GetValue<int>());
        // Asked twice on the same day, so the call after midnight repeats a request already
        // answered. An answer kept from before would still say 4.
        Assert.Equal(4, (await f.StatusAsync(s))["attemptsLeft"]!.GetValue<int>());
        // Moves from two seconds before midnight to two seconds after it; the token is only
        // seconds old, so the same session can ask again.
        f.Clock.Advance(TimeSpan.FromSeconds(4));
        Assert.Equal(5, (await f.StatusAsync(s))["attemptsLeft"]!.GetValue<int>());
    }
}
