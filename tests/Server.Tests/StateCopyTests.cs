/*
 * Checks two ways of giving out a player's state: StateCopier.Copy, whose result must serialize
 * like its source and share no mutable part with it, and the row cache's shared instance, which a
 * read request must leave equal to the stored row. Equality is judged on serialized JSON, so the
 * order of keys and entries counts as well as the values. The first class works on a state built
 * in memory by Filled; the second prepares a guest on the fixture's server, sends RPCs and then
 * compares cache and store.
 */
using System.Text.Json;
using XolServer.Game;
using XolServer.Storage;

namespace Server.Tests;

/// <summary>The copies the row cache hands to readers: the same document, and nothing shared with the cached one.</summary>
public class StateCopyTests
{
    /// <summary>
    /// A part that a copy drops shows in the JSON only if it differs from a fresh PlayerState, so
    /// the values here are picked to stand out. A new field needs a value here before the tests
    /// below can cover it.
    /// </summary>
    private static PlayerState Filled()
    {
        var s = new PlayerState { OfferSeenDay = 20_000, DailyClaimDay = 19_999, IsNewPlayer = false };
        s.Resources["food"] = 1234;
        // Above int.MaxValue (2,147,483,647), so an amount narrowed to 32 bits on the way would
        // change the JSON.
        s.Resources["diamonds"] = 9_000_000_000;
        s.Buildings["Camp"] = 3;
        s.Upgrades.Add(new BuildingUpgrade { BuildingType = "MetalDepot", TargetLevel = 4, EndsAt = 77 });
        s.Troops["front_t1"] = 10;
        s.Wounded["middle_t2"] = 2;
        s.Training.Add(new TrainingOrder { UnitId = "front_t1", Quantity = 5, EndsAt = 99 });
        // b goes in before a, so sorted keys can be told from keys kept in insertion order.
        s.Healing.Add(new HealingOrder { Units = { ["b"] = 1, ["a"] = 2 }, EndsAt = 5 });
        s.Formations.Add(new Formation { Name = "Uno", Units = { ["front_t1"] = 3 } });
        s.Inventory["7"] = 2;
        s.Production["metal"] = new ProductionPool { Stored = 12.5, Since = 1000 };
        s.Combat.Victories = 4;
        s.Commanders["c1"] = new CommanderProgress { Unlocked = true, Level = 3, Stars = 1, Fragments = 9 };
        s.Officers.Add("c1");
        s.Techs["t"] = 2;
        s.Researching.Add(new ResearchOrder { Id = "t", TargetLevel = 3, EndsAt = 10 });
        s.Siege.AttemptsLeft = 2;
        s.Siege.BestStars["s1_1"] = 3;
        s.Siege.Team["front"] = "c1";
        s.Siege.Sessions.Add(new SiegeSession { Id = "sg_1", SiegeId = "s1_1", StartedAt = 3, GateHP = 100, Ended = true });
        s.Rewards.Totals["upgrade"] = 3;
        s.Rewards.Day.Claimed.Add("m1");
        s.Rewards.Day.Chests.Add(40);
        s.Rewards.Achievements.Add("a1");
        return s;
    }

    private static string Json(PlayerState s) => JsonSerializer.Serialize(s);

    [Fact]
    public void A_copy_writes_the_same_document_in_the_same_order()
    {
        var original = PlayerStore.ParseState(JsonSerializer.Serialize(Filled(), new JsonSerializerOptions { PropertyNamingPolicy = JsonNamingPolicy.CamelCase }));
        var copy = StateCopier.Copy(original);
        Assert.Equal(Json(original), Json(copy));
        // Compared with a literal order, because a parse that reordered the keys would reorder
        // both JSON texts alike and pass the line above.
        Assert.Equal(["b", "a"], copy.Healing[0].Units.Keys);
    }

    [Fact]
    public void The_stored_form_is_the_camel_case_document_and_reads_back_whole()
    {
        var state = Filled();
        var camel = JsonSerializer.Serialize(state, new JsonSerializerOptions { PropertyNamingPolicy = JsonNamingPolicy.CamelCase });
        // Compared as text, so property order and number format must match the serializer's output
        // too.
        Assert.Equal(camel, PlayerStore.WriteState(state));
        Assert.Equal(Json(state), Json(PlayerStore.ParseState(camel)));
    }

    [Fact]
    public void Changing_a_copy_leaves_the_original_as_it_was()
    {
        var original = Filled();
        var before = Json(original);
        var copy = StateCopier.Copy(original);
        // The edits reach different depths: a dictionary, an object in a list, a dictionary inside
        // such an object, an object held as a dictionary value. A copy that duplicated only the
        // outer containers would survive the first edit, but the next would turn the original's
        // EndsAt from 77 to 1 as well.
        copy.Resources["food"] = 1;
        copy.Upgrades[0].EndsAt = 1;
        copy.Healing[0].Units["c"] = 1;
        copy.Production["metal"].Stored = 0;
        copy.Combat.Victories = 0;
        copy.Commanders["c1"].Level = 9;
        copy.Siege.Sessions.Clear();
        copy.Rewards.Day.Claimed.Add("m2");
        copy.Officers.Add("c2");
        Assert.Equal(before, Json(original));
    }
}

/// <summary>
/// The reads that are handed the row cache's own parsed state (no copy) leave it exactly as stored, whatever they
/// answer, and a due timer still makes the call a write.
/// </summary>
public class SharedStateReadTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public SharedStateReadTests(ServerFixture fixture) => f = fixture;

    /// <summary>
    /// Each row is an RPC id and its payload. The ruin at 420, 420 is the one the test places, and
    /// 999 front_t1 is more than the 10 the guest is given.
    /// </summary>
    public static TheoryData<string, string> Reads => new()
    {
        { "city_production", "{}" },
        { "march_preview", "{\"targetX\":420,\"targetY\":420,\"kind\":\"ruin\",\"army\":{\"front_t1\":3}}" },
        { "march_preview", "{\"targetX\":420,\"targetY\":420,\"kind\":\"ruin\",\"army\":{\"front_t1\":999}}" },
        { "march_preview", "{\"targetX\":421,\"targetY\":425,\"kind\":\"flag\",\"army\":{\"front_t1\":1}}" },
        { "federation_info", "{}" },
        { "player_bootstrap", "{\"device\":\"test-device\"}" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public async Task A_read_of_the_shared_state_leaves_it_as_stored(string id, string payload)
    {
        var s = await f.NewGuestAsync();
        await f.Server.PlaceAsync("ruin", 420, 420);
        var now = f.Clock.NowMs;
        await f.Server.EditPlayerAsync(s.UserId, st =>
        {
            // Both timers end an hour ahead, so neither is due and the call can stay a read. The
            // food pool began 60 seconds ago, so a read that settled production into the shared
            // state would alter it.
            st.IsNewPlayer = false;
            st.Troops["front_t1"] = 10;
            st.Production["food"] = new ProductionPool { Stored = 5, Since = now - 60_000 };
            st.Upgrades.Add(new BuildingUpgrade { BuildingType = "MetalDepot", TargetLevel = 2, EndsAt = now + 3_600_000 });
            st.Researching.Add(new ResearchOrder { Id = "t", TargetLevel = 1, EndsAt = now + 3_600_000 });
        });
        var first = await AnswerAsync(s, id, payload);
        // The test clock stands still between the two calls, so a different second answer means
        // the first one left a change behind.
        Assert.Equal(first, await AnswerAsync(s, id, payload));

        var (shared, stored) = await f.Server.Services.Db.ReadAsync(c =>
        {
            var cached = f.Server.Services.PlayerRows.LoadShared(() => c, s.UserId)!.State;
            return (JsonSerializer.Serialize(cached), JsonSerializer.Serialize(PlayerStore.Load(c, null, s.UserId)!.State));
        });
        Assert.Equal(stored, shared);
    }

    // The reply, or the refusal's message.
    private async Task<string> AnswerAsync(ISession s, string id, string payload)
    {
        try
        {
            return (await f.RpcAsync(s, id, payload)).ToJsonString();
        }
        catch (ApiResponseException e)
        {
            return e.Message;
        }
    }

    [Fact]
    public async Task A_timer_due_makes_the_shared_read_a_write_that_completes_it()
    {
        var s = await f.NewGuestAsync();
        var now = f.Clock.NowMs;
        // Due in one second: the first call still sees level 1, and after the clock moves two
        // seconds the same call must answer 2.
        await f.Server.EditPlayerAsync(s.UserId, st => st.Upgrades.Add(new BuildingUpgrade { BuildingType = "CelestialPalace", TargetLevel = 2, EndsAt = now + 1000 }));
        Assert.Equal(1, (await f.RpcAsync(s, "federation_info"))["Body"]!["miNivel"]!.GetValue<int>());
        f.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(2, (await f.RpcAsync(s, "federation_info"))["Body"]!["miNivel"]!.GetValue<int>());
        // The reply could come from a level worked out in passing; the stored state shows that the
        // upgrade was really completed and saved.
        var stored = await f.Server.Services.Db.ReadAsync(c => PlayerStore.Load(c, null, s.UserId)!.State);
        Assert.Empty(stored.Upgrades);
        Assert.Equal(2, stored.Buildings["CelestialPalace"]);
    }
}
