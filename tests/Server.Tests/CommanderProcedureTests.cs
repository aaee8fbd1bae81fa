/*
 * Tests the commander procedures (list, level up, star up, seating as officers) and the research
 * procedures, each on a fresh guest. The extension methods in CommanderReplies unpack replies and
 * turn an expected refusal into its message, and the three test classes build on them. Each class
 * gets its own fixture, while the tests inside a class share its server and clock. The usual path
 * is to read the list for costs and flags, make the call, then read the list or the bootstrap
 * document again to see what changed.
 */
using XolServer.Game;

namespace Server.Tests;

/// <summary>
/// Extension methods that keep the tests short. Body and Character take a procedure's reply,
/// whereas Amount takes the bootstrap document, which has no Body wrapper around the city.
/// </summary>
static class CommanderReplies
{
    public static JsonObject Body(this JsonObject reply) => reply["Body"]!.AsObject();

    /// <summary>
    /// Single makes this fail both when the id is missing and when the list holds it twice.
    /// </summary>
    public static JsonObject Character(this JsonObject list, string id)
        => list.Body()["Characters"]!.AsArray().Single(c => c!["Id"]!.GetValue<string>() == id)!.AsObject();

    public static long Amount(this JsonObject doc, string key) => doc["city"]!["resources"]![key]!.GetValue<long>();

    /// <summary>
    /// Fails if the call is accepted or is answered with a status other than 400, and otherwise
    /// returns the message. A caller can then compare the text exactly where it is fixed, or in
    /// part where it contains names or numbers.
    /// </summary>
    public static async Task<string> RefusalAsync(this ServerFixture f, ISession s, string id, string payload)
    {
        var e = await Assert.ThrowsAsync<ApiResponseException>(() => f.RpcAsync(s, id, payload));
        Assert.Equal(400, e.StatusCode);
        return e.Message;
    }

    /// <summary>Recruits a roster commander straight in the store (as the daily event's fragments would let the player).</summary>
    public static Task RecruitAsync(this ServerFixture f, string userId, string id, int level = 1, int stars = 1)
        => f.Server.EditPlayerAsync(userId, s => s.Commanders[id] = new CommanderProgress { Unlocked = true, Level = level, Stars = stars });
}

public class CharacterProcedureTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public CharacterProcedureTests(ServerFixture fixture) => f = fixture;

    [Fact]
    public async Task The_list_holds_the_whole_roster_with_the_start_set_recruited()
    {
        var s = await f.NewGuestAsync();
        var list = await f.RpcAsync(s, "characters_list");
        Assert.Equal("1", list["Status"]!.GetValue<string>());
        var body = list.Body();
        var all = body["Characters"]!.AsArray().Select(c => c!.AsObject()).ToList();
        Assert.True(all.Count >= 12);
        // Distinct and Order make the comparison independent of the roster's own order, so the
        // expected names are written alphabetically.
        Assert.Equal(["executive", "military", "politics"], all.Select(c => c["Line"]!.GetValue<string>()).Distinct().Order());
        Assert.Equal(["common", "epic", "legendary", "rare"], all.Select(c => c["Rarity"]!.GetValue<string>()).Distinct().Order());
        Assert.Equal(["c_brann", "c_dorian", "c_vega"], all.Where(c => c["Unlocked"]!.GetValue<bool>()).Select(c => c["Id"]!.GetValue<string>()).Order());
        Assert.Equal(2, body["Lines"]!["executive"]!["slots"]!.GetValue<int>());
        Assert.Equal(4, body["Lines"]!["military"]!["slots"]!.GetValue<int>());
        // Being recruited does not seat a commander: three are unlocked here, yet no officer is
        // active.
        Assert.Empty(body["ActiveOfficers"]!.AsArray());
        Assert.Equal("legendary", body["Star"]!["commanderMode"]!["rarities"]![0]!.GetValue<string>());
        Assert.NotNull(body["SupremeCombo"]!["epicsOnPoints"]);
        var vega = list.Character("c_vega");
        // These fields only have to be present and not null; their contents are not checked here.
        foreach (var key in new[] { "Portrait", "ClassName", "RarityName", "Post", "PostName", "LevelUpCost", "Passive", "Requirements", "LeaderBonus", "LeaderBusy" })
            Assert.NotNull(vega[key]);
        Assert.Null(vega["Active"]);
        Assert.Equal(1, vega["Level"]!.GetValue<int>());
        // A cap of 2 leaves room for one step from level 1, which is why CanLevelUp is true on the
        // next line.
        Assert.Equal(2, body["LevelCap"]!.GetValue<int>());
        Assert.True(vega["CanLevelUp"]!.GetValue<bool>());
        // c_lyra is not recruited and the guest has no fragments for her.
        Assert.False(list.Character("c_lyra")["CanStarUp"]!.GetValue<bool>());
    }

    [Fact]
    public async Task Level_up_pays_raises_stats_and_power_and_stops_at_the_cap()
    {
        var s = await f.NewGuestAsync();
        var before = await f.BootstrapAsync(s);
        // The cost is read before levelling, while the list still quotes the step from 1 to 2.
        var vega = (await f.RpcAsync(s, "characters_list")).Character("c_vega");
        var cost = vega["LevelUpCost"]!.AsObject();

        await f.RpcAsync(s, "character_level_up", "{\"id\":\"c_vega\"}");

        var after = await f.BootstrapAsync(s);
        // Checks each resource named in the quoted cost against the balances before and after.
        foreach (var (key, amount) in cost)
            Assert.Equal(before.Amount(key) - amount!.GetValue<long>(), after.Amount(key));
        Assert.True(after["BattlePower"]!.GetValue<int>() > before["BattlePower"]!.GetValue<int>());
        var raised = (await f.RpcAsync(s, "characters_list")).Character("c_vega");
        Assert.Equal(2, raised["Level"]!.GetValue<int>());
        Assert.True(raised["Attack"]!.GetValue<int>() > vega["Attack"]!.GetValue<int>());
        Assert.False(raised["CanLevelUp"]!.GetValue<bool>());

        // City level 1 caps commanders at level 2; the refusal changes nothing.
        Assert.Contains("Nivel máximo", await f.RefusalAsync(s, "character_level_up", "{\"id\":\"c_vega\"}"));
        // The snapshot was taken after the successful level up, so equality shows that the refused
        // second call charged nothing.
        Assert.Equal(after["city"]!.ToJsonString(), (await f.BootstrapAsync(s))["city"]!.ToJsonString());
    }

    [Fact]
    public async Task Level_up_with_too_few_resources_is_refused()
    {
        var s = await f.NewGuestAsync();
        // The flag in the list and the refusal must agree: with 10 food the call is turned down
        // and CanLevelUp is false.
        await f.Server.EditPlayerAsync(s.UserId, st => st.Resources["food"] = 10);
        Assert.Equal("Recursos insuficientes", await f.RefusalAsync(s, "character_level_up", "{\"id\":\"c_vega\"}"));
        Assert.False((await f.RpcAsync(s, "characters_list")).Character("c_vega")["CanLevelUp"]!.GetValue<bool>());
    }

    [Fact]
    public async Task Star_up_recruits_with_fragments_then_adds_stars_up_to_six()
    {
        var s = await f.NewGuestAsync();
        Assert.Equal("Fragmentos insuficientes", await f.RefusalAsync(s, "character_star_up", "{\"id\":\"c_lyra\"}"));
        // Replaces the stored entry with one that has fragments but is not unlocked. A large
        // amount is given so that recruiting and the five later stars can be paid for without
        // another edit.
        await f.Server.EditPlayerAsync(s.UserId, st => st.Commanders["c_lyra"] = new CommanderProgress { Fragments = 1000 });
        var locked = (await f.RpcAsync(s, "characters_list")).Character("c_lyra");
        Assert.True(locked["CanStarUp"]!.GetValue<bool>());
        // Read while she is still locked, so this is the price of recruiting, and the check below
        // expects exactly this to be gone.
        var needed = locked["FragmentsNeeded"]!.GetValue<int>();

        await f.RpcAsync(s, "character_star_up", "{\"id\":\"c_lyra\"}");
        var lyra = (await f.RpcAsync(s, "characters_list")).Character("c_lyra");
        Assert.True(lyra["Unlocked"]!.GetValue<bool>());
        // The first star up on a locked commander recruits her at level 1 with 1 star; it does not
        // lead straight to 2 stars.
        Assert.Equal((1, 1), (lyra["Level"]!.GetValue<int>(), lyra["Stars"]!.GetValue<int>()));
        Assert.Equal(1000 - needed, lyra["Fragments"]!.GetValue<int>());

        // Five calls take her from 1 to 6 stars. A refusal on the way would throw and end the test
        // here.
        for (int star = 2; star <= 6; star++)
            await f.RpcAsync(s, "character_star_up", "{\"id\":\"c_lyra\"}");
        lyra = (await f.RpcAsync(s, "characters_list")).Character("c_lyra");
        Assert.Equal(6, lyra["Stars"]!.GetValue<int>());
        Assert.False(lyra["CanStarUp"]!.GetValue<bool>());
        Assert.Contains("máximo de estrellas", await f.RefusalAsync(s, "character_star_up", "{\"id\":\"c_lyra\"}"));
    }

    [Fact]
    public async Task A_commander_above_the_city_level_cannot_be_recruited()
    {
        var s = await f.NewGuestAsync();
        // 1000 fragments rule out a shortage as the reason, so what remains is the level
        // requirement named in the refusal.
        await f.Server.EditPlayerAsync(s.UserId, st => st.Commanders["c_selene"] = new CommanderProgress { Fragments = 1000 });
        Assert.False((await f.RpcAsync(s, "characters_list")).Character("c_selene")["CanStarUp"]!.GetValue<bool>());
        Assert.StartsWith("Requiere nivel", await f.RefusalAsync(s, "character_star_up", "{\"id\":\"c_selene\"}"));
    }
}

public class OfficerProcedureTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public OfficerProcedureTests(ServerFixture fixture) => f = fixture;

    /// <summary>
    /// The list states who is seated in two places: the ids in ActiveOfficers and the Assigned flag
    /// on each character. Going through the whole roster catches both a seated officer without the
    /// flag and a flag without a seat.
    /// </summary>
    static void AssignedAgrees(JsonObject list)
    {
        var active = list.Body()["ActiveOfficers"]!.AsArray().Select(n => n!.GetValue<string>()).ToHashSet();
        foreach (var c in list.Body()["Characters"]!.AsArray())
            Assert.Equal(active.Contains(c!["Id"]!.GetValue<string>()), c["Assigned"]!.GetValue<bool>());
    }

    [Fact]
    public async Task Assign_seats_and_unseats_one_officer_and_refuses_a_full_line()
    {
        var s = await f.NewGuestAsync();
        // Of the three commanders used for the line, only c_vega belongs to a new guest's start
        // set; the other two have to be recruited first. The line has two slots, so the third
        // cannot be seated.
        await f.RecruitAsync(s.UserId, "c_lyra");
        await f.RecruitAsync(s.UserId, "c_orion");
        await f.RpcAsync(s, "character_assign", "{\"id\":\"c_vega\"}");
        await f.RpcAsync(s, "character_assign", "{\"id\":\"c_lyra\"}");
        // The line is already full at this point, so the message also shows that a repeated
        // assignment is recognised before the free slots are counted.
        Assert.Contains("ya está asignado", await f.RefusalAsync(s, "character_assign", "{\"id\":\"c_vega\"}"));
        Assert.Equal("La línea está completa", await f.RefusalAsync(s, "character_assign", "{\"id\":\"c_orion\"}"));
        Assert.Contains("no está reclutado", await f.RefusalAsync(s, "character_assign", "{\"id\":\"c_selene\"}"));

        var list = await f.RpcAsync(s, "characters_list");
        AssignedAgrees(list);
        // Officers are listed in the order they were seated, and the sequence comparison depends
        // on it.
        Assert.Equal(["c_vega", "c_lyra"], list.Body()["ActiveOfficers"]!.AsArray().Select(n => n!.GetValue<string>()));

        // Unseating c_vega frees the slot that c_orion was just refused. c_orion then comes after
        // c_lyra, who keeps her place.
        await f.RpcAsync(s, "character_assign", "{\"id\":\"c_vega\",\"unassign\":true}");
        await f.RpcAsync(s, "character_assign", "{\"id\":\"c_orion\"}");
        list = await f.RpcAsync(s, "characters_list");
        AssignedAgrees(list);
        Assert.Equal(["c_lyra", "c_orion"], list.Body()["ActiveOfficers"]!.AsArray().Select(n => n!.GetValue<string>()));
    }

    /// <summary>
    /// In the first case the repeated c_brann is dropped and the first mention decides the order,
    /// giving c_brann, c_vega. An empty list clears the seats, whereas null is refused as a missing
    /// list. The other refusals are too many for one line, a commander not recruited, an unknown id
    /// and an entry that is not text.
    /// </summary>
    [Theory]
    [InlineData("{\"active\": [\"c_brann\", \"c_vega\", \"c_brann\"]}", "c_brann,c_vega", null)]
    [InlineData("{\"active\": []}", "", null)]
    [InlineData("{\"active\": [\"c_vega\", \"c_lyra\", \"c_orion\"]}", null, "La línea está completa")]
    [InlineData("{\"active\": [\"c_rex\"]}", null, "Solo se pueden asignar comandantes reclutados")]
    [InlineData("{\"active\": [\"c_vega\", \"someone\"]}", null, "Comandante no encontrado")]
    [InlineData("{\"active\": [\"c_vega\", 4]}", null, "Dato no válido: active")]
    [InlineData("{\"active\": null}", null, "Falta la lista de oficiales")]
    public async Task Set_active_replaces_the_whole_set_or_changes_nothing(string payload, string? seated, string? refusal)
    {
        var s = await f.NewGuestAsync();
        await f.RecruitAsync(s.UserId, "c_lyra");
        await f.RecruitAsync(s.UserId, "c_orion");
        // c_dorian is seated beforehand so that both outcomes can be seen: an accepted set no
        // longer contains him, a refused one leaves him as the only officer.
        await f.RpcAsync(s, "character_assign", "{\"id\":\"c_dorian\"}");
        if (refusal != null)
        {
            Assert.Equal(refusal, await f.RefusalAsync(s, "officers_set_active", payload));
            // Refused cases carry no expected set of their own, so the one from before the call is
            // expected.
            seated = "c_dorian";
        }
        else
            await f.RpcAsync(s, "officers_set_active", payload);
        var list = await f.RpcAsync(s, "characters_list");
        AssignedAgrees(list);
        Assert.Equal(seated, string.Join(",", list.Body()["ActiveOfficers"]!.AsArray().Select(n => n!.GetValue<string>())));
    }
}

public class ResearchProcedureTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public ResearchProcedureTests(ServerFixture fixture) => f = fixture;

    /// <summary>
    /// Finds one technology by id in a research_list reply; a missing or repeated id fails the
    /// test.
    /// </summary>
    static JsonObject Tech(JsonObject list, string id)
        => list.Body()["Techs"]!.AsArray().Single(t => t!["Id"]!.GetValue<string>() == id)!.AsObject();

    [Fact]
    public async Task The_tree_has_three_branches_all_four_requirement_types_and_an_open_first_tier()
    {
        var s = await f.NewGuestAsync();
        var list = await f.RpcAsync(s, "research_list", null);
        var body = list.Body();
        // The branches are compared in the order they are sent, while the requirement types below
        // are sorted first, so there only the set matters.
        Assert.Equal(["military", "logistics", "medicine"], body["Branches"]!.AsObject().Select(kv => kv.Key));
        Assert.Equal(1, body["LabLevel"]!.GetValue<int>());
        var techs = body["Techs"]!.AsArray().Select(t => t!.AsObject()).ToList();
        Assert.Equal(["labLevel", "resource", "slot", "tech"],
            techs.SelectMany(t => t["Requirements"]!.AsArray()).Select(r => r!["type"]!.GetValue<string>()).Distinct().Order());
        // A new guest must find at least one technology in each branch that can be started at
        // once.
        foreach (var branch in new[] { "military", "logistics", "medicine" })
            Assert.Contains(techs, t => t["Branch"]!.GetValue<string>() == branch && t["CanResearch"]!.GetValue<bool>());
        var defense = Tech(list, "mil_defense");
        Assert.False(defense["CanResearch"]!.GetValue<bool>());
        // The refusal flag alone could have other causes. This makes sure that an unmet technology
        // requirement is among them.
        Assert.Contains(defense["Requirements"]!.AsArray(), r => r!["type"]!.GetValue<string>() == "tech" && !r["ok"]!.GetValue<bool>());
        Assert.Empty(body["Researching"]!.AsArray());
    }

    [Fact]
    public async Task A_research_pays_holds_the_one_slot_and_completes_lazily_with_its_effect()
    {
        var s = await f.NewGuestAsync();
        var before = await f.BootstrapAsync(s);
        // Duration and cost are taken from the list before the start, while they still describe
        // level 1.
        var tech = Tech(await f.RpcAsync(s, "research_list", null), "log_food");
        var seconds = tech["Seconds"]!.GetValue<int>();

        var started = (await f.RpcAsync(s, "research_start", "{\"id\":\"log_food\"}")).Body();
        Assert.Equal(f.Clock.NowMs + seconds * 1000L, started["EndsAt"]!.GetValue<long>());
        Assert.Equal(before.Amount("food") - tech["Cost"]!["food"]!.GetValue<long>(), started["Resources"]!["food"]!.GetValue<long>());

        var list = await f.RpcAsync(s, "research_list", null);
        var running = Assert.Single(list.Body()["Researching"]!.AsArray())!;
        Assert.Equal(("log_food", 1), (running["Id"]!.GetValue<string>(), running["TargetLevel"]!.GetValue<int>()));
        Assert.Single((await f.BootstrapAsync(s))["city"]!["researching"]!.AsArray());
        // With the slot in use another technology is shown as closed, and the start call gives the
        // matching reason.
        Assert.False(Tech(list, "med_heal")["CanResearch"]!.GetValue<bool>());
        Assert.Equal("Ya hay una investigación en curso", await f.RefusalAsync(s, "research_start", "{\"id\":\"med_heal\"}"));

        // Moves the clock exactly to the end. Nothing completes the research explicitly; the next
        // read must already show it finished, in the research list as well as in the city.
        f.Clock.Advance(TimeSpan.FromSeconds(seconds));
        list = await f.RpcAsync(s, "research_list", null);
        Assert.Empty(list.Body()["Researching"]!.AsArray());
        Assert.Empty((await f.BootstrapAsync(s))["city"]!["researching"]!.AsArray());
        var done = Tech(list, "log_food");
        Assert.Equal(1, done["Level"]!.GetValue<int>());
        // The effect is given in percent: 5 here corresponds to the factor 1.05 checked below.
        Assert.Equal(5, done["Effect"]!["clave"]!["production.food"]!.GetValue<double>());
        Assert.True(Tech(list, "log_metal")["CanResearch"]!.GetValue<bool>());

        // The finished level feeds the farms' output.
        var rules = f.Server.Services.Rules;
        // The effect on output is checked on two states built in memory, without the guest. They
        // differ only in the finished log_food level, so the difference in output comes from it
        // alone.
        var researched = new PlayerState { Techs = { ["log_food"] = 1 } };
        // The last argument rounds both sides to whole units, which absorbs floating-point error.
        // An output of 600, for example, has to become 630.
        Assert.Equal(CityEconomy.Output(rules, new PlayerState(), "food").PerHour * 1.05, CityEconomy.Output(rules, researched, "food").PerHour, 0);
    }

    [Fact]
    public async Task A_research_without_the_resources_or_its_prerequisite_is_refused_and_changes_nothing()
    {
        var s = await f.NewGuestAsync();
        Assert.StartsWith("Requiere la investigación", await f.RefusalAsync(s, "research_start", "{\"id\":\"mil_defense\"}"));
        // The resources are lowered only after the first refusal, so that one rests on the missing
        // prerequisite. mil_attack is then turned down for its cost.
        await f.Server.EditPlayerAsync(s.UserId, st => st.Resources["food"] = 5);
        // Taken after the edit, so the comparison at the end covers only what the refused start
        // might have changed.
        var before = await f.BootstrapAsync(s);
        Assert.Equal("Recursos insuficientes", await f.RefusalAsync(s, "research_start", "{\"id\":\"mil_attack\"}"));
        Assert.Equal(before["city"]!.ToJsonString(), (await f.BootstrapAsync(s))["city"]!.ToJsonString());
    }
}
