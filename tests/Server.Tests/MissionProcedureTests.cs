/*
 * Tests missions, activity chests, chapters and the calendar periods behind them. The first two
 * test classes play through the server's procedures: they do something that counts, read the
 * lists, claim, and compare balances before and after. The last one calls the Rewards functions
 * directly with fixed times and rolls and needs no server. The test of the daily reset has a
 * class, and so a server and clock, of its own, because it moves the time across midnight.
 */
using XolServer.Game;

namespace Server.Tests;

static class MissionCalls
{
    public static async Task<JsonObject> MissionsAsync(this ServerFixture f, ISession s) => (await f.RpcAsync(s, "missions_list")).Body();

    /// <summary>
    /// Looks through the daily, weekly and monthly lists together, so callers need only an id.
    /// Single throws when the id is missing or appears twice.
    /// </summary>
    public static JsonObject Mission(this JsonObject list, string id)
        => new[] { "Missions", "Weekly", "Monthly" }.SelectMany(k => list[k]!.AsArray()).Single(m => m!["Id"]!.GetValue<string>() == id)!.AsObject();

    public static long Progress(this JsonObject list, string id) => list.Mission(id)["Progress"]!.GetValue<long>();

    public static bool Flag(this JsonNode node, string name) => node[name]!.GetValue<bool>();

    public static Task<JsonObject> ClaimAsync(this ServerFixture f, ISession s, string id) => f.RpcAsync(s, "missions_claim", "{\"id\":\"" + id + "\"}");

    /// <summary>
    /// Reads the bootstrap flag that tells the player something is waiting. It covers complete
    /// missions and chests that have reached their threshold.
    /// </summary>
    public static async Task<bool> ClaimableAsync(this ServerFixture f, ISession s) => (await f.BootstrapAsync(s)).Flag("MissionsClaimable");
}

public class MissionProcedureTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public MissionProcedureTests(ServerFixture fixture) => f = fixture;

    [Fact]
    public async Task Progress_comes_from_training_upgrades_collections_and_siege_wins()
    {
        var s = await f.NewGuestAsync();
        await f.RpcAsync(s, "troops_train", "{\"unitId\":\"front_t1\",\"quantity\":5}");
        await f.RpcAsync(s, "city_upgrade_building", "{\"buildingType\":\"CelestialPalace\"}");
        // Gives the city time to produce some food, so that there is something to collect.
        f.Clock.Advance(TimeSpan.FromMinutes(10));
        await f.RpcAsync(s, "city_collect", "{\"type\":\"food\"}");
        var plan = await f.StartAsync(s, "s1_1");
        await f.EndAsync(s, plan["sessionId"]!.GetValue<string>(), 3, 600);
        // A repeated result of the same battle is not a second win.
        await f.EndAsync(s, plan["sessionId"]!.GetValue<string>(), 3, 600);

        var list = await f.MissionsAsync(s);
        // Training counts units, not orders: one order of 5 gives 5. The siege win stays at 1
        // although the result was sent twice.
        Assert.Equal((5L, 1L, 1L, 1L), (list.Progress("daily_train"), list.Progress("daily_upgrade"), list.Progress("daily_collect"), list.Progress("daily_siege_win")));
        Assert.Equal((5L, 5L, 1L), (list.Progress("weekly_train"), list.Progress("monthly_train"), list.Progress("weekly_siege_win")));
        Assert.True(list.Mission("daily_upgrade").Flag("CanClaim"));
        // Five units are progress but not yet enough for the daily goal, while a single upgrade
        // completes its mission.
        Assert.False(list.Mission("daily_train").Flag("CanClaim"));
        Assert.True(await f.ClaimableAsync(s));
    }

    [Fact]
    public async Task A_mission_is_claimed_once_and_only_when_complete()
    {
        var s = await f.NewGuestAsync();
        // A new guest has nothing to claim, which gives the later checks of this flag a known
        // start.
        Assert.False(await f.ClaimableAsync(s));
        Assert.Equal("La misión aún no está completa", await f.RefusalAsync(s, "missions_claim", "{\"id\":\"daily_upgrade\"}"));
        Assert.Equal("Misión desconocida", await f.RefusalAsync(s, "missions_claim", "{\"id\":\"nope\"}"));
        Assert.Contains("id", await f.RefusalAsync(s, "missions_claim", "{}"));

        // No time passes between this order and the claim, so the mission counts the upgrade when
        // it is ordered, not when the building is finished.
        await f.RpcAsync(s, "city_upgrade_building", "{\"buildingType\":\"CelestialPalace\"}");
        // Read after the upgrade, so whatever the upgrade costs stays out of the comparison.
        var metal = (await f.BootstrapAsync(s)).Amount("metal");
        var granted = (await f.ClaimAsync(s, "daily_upgrade")).Body()["Granted"]!;
        Assert.Equal("{\"metal\":1500}", granted.ToJsonString());
        Assert.Equal(metal + 1500, (await f.BootstrapAsync(s)).Amount("metal"));
        Assert.Equal("Esa misión ya está cobrada", await f.RefusalAsync(s, "missions_claim", "{\"id\":\"daily_upgrade\"}"));
        // The refused second claim must not pay again.
        Assert.Equal(metal + 1500, (await f.BootstrapAsync(s)).Amount("metal"));

        var list = await f.MissionsAsync(s);
        Assert.True(list.Mission("daily_upgrade").Flag("Claimed"));
        Assert.False(list.Mission("daily_upgrade").Flag("CanClaim"));
        Assert.Equal(20, list["Activity"]!["Points"]!.GetValue<int>());
        // The mission is claimed, and its 20 points are below the 25 of the first chest, so
        // nothing is left to claim.
        Assert.False(await f.ClaimableAsync(s));
    }

    [Fact]
    public async Task A_chest_opens_at_its_threshold_once_and_sets_the_flag()
    {
        var s = await f.NewGuestAsync();
        Assert.Equal("Aún no hay actividad suficiente para ese cofre", await f.RefusalAsync(s, "missions_claim_chest", "{\"points\":25}"));
        // The number must be the threshold of a chest, not the player's points, so 26 names no
        // chest at all.
        Assert.Equal("Cofre desconocido", await f.RefusalAsync(s, "missions_claim_chest", "{\"points\":26}"));
        await f.RpcAsync(s, "city_upgrade_building", "{\"buildingType\":\"CelestialPalace\"}");
        await f.RpcAsync(s, "wheel_spin");
        // Points come from claiming a mission, not from completing it: 20 for the upgrade and 10
        // for the spin.
        await f.ClaimAsync(s, "daily_upgrade");
        await f.ClaimAsync(s, "daily_spin");
        // 30 points: the first chest, and nothing else, can be opened; it alone makes the flag true.
        var chests = (await f.MissionsAsync(s))["Activity"]!["Chests"]!.AsArray();
        Assert.Equal([true, false, false, false], chests.Select(c => c!.Flag("CanClaim")));
        Assert.True(await f.ClaimableAsync(s));

        // Read after both missions were claimed, so their rewards are already in this balance.
        var food = (await f.BootstrapAsync(s)).Amount("food");
        Assert.Equal("{\"food\":3000}", (await f.RpcAsync(s, "missions_claim_chest", "{\"points\":25}")).Body()["Granted"]!.ToJsonString());
        Assert.Equal("Ese cofre ya está abierto hoy", await f.RefusalAsync(s, "missions_claim_chest", "{\"points\":25}"));
        // A lower bound is enough here; the exact grant is checked on the reply above.
        Assert.True((await f.BootstrapAsync(s)).Amount("food") >= food + 3000);
        var after = await f.MissionsAsync(s);
        Assert.True(after["Activity"]!["Chests"]![0]!.Flag("Claimed"));
        // The 30 points remain, but the one chest they reach is open now, so the flag drops.
        Assert.False(await f.ClaimableAsync(s));
    }

    [Fact]
    public async Task The_chapter_advances_on_its_claim_and_ends_finished()
    {
        var s = await f.NewGuestAsync();
        var c1 = (await f.RpcAsync(s, "chapter_get")).Body();
        Assert.Equal(("c1", 1, 6, false), (c1["Id"]!.GetValue<string>(), c1["Index"]!.GetValue<int>(), c1["Total"]!.GetValue<int>(), c1.Flag("CanClaim")));
        Assert.Equal("Faltan objetivos del capítulo", await f.RefusalAsync(s, "chapter_claim", "{}"));

        // Sets the building level directly, so the objective is met without waiting for
        // construction. The training below meets the other one.
        await f.Server.EditPlayerAsync(s.UserId, st => st.Buildings["Camp"] = 2);
        await f.RpcAsync(s, "troops_train", "{\"unitId\":\"front_t1\",\"quantity\":20}");
        c1 = (await f.RpcAsync(s, "chapter_get")).Body();
        Assert.Equal("[true,true]", new JsonArray(c1["Objectives"]!.AsArray().Select(o => (JsonNode)o!.Flag("Ok")).ToArray()).ToJsonString());
        Assert.True(c1.Flag("CanClaim"));
        Assert.Equal("{\"diamonds\":50}", (await f.RpcAsync(s, "chapter_claim", "{}")).Body()["Granted"]!.ToJsonString());

        // The next chapter counts its actions from its own start.
        var c2 = (await f.RpcAsync(s, "chapter_get")).Body();
        Assert.Equal(("c2", 2), (c2["Id"]!.GetValue<string>(), c2["Index"]!.GetValue<int>()));
        Assert.Equal("Faltan objetivos del capítulo", await f.RefusalAsync(s, "chapter_claim", "{}"));

        // Chapters are stored counting from zero, so with six in total the value 6 lies past the
        // last one.
        await f.Server.EditPlayerAsync(s.UserId, st => st.Rewards.Chapter = 6);
        Assert.True((await f.RpcAsync(s, "chapter_get")).Body().Flag("Finished"));
        Assert.Equal("Ya has terminado todos los capítulos", await f.RefusalAsync(s, "chapter_claim", "{}"));
    }
}

/// <summary>The resets run on the server's clock; this class moves its own clock to the next UTC midnight.</summary>
public class MissionResetTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public MissionResetTests(ServerFixture fixture) => f = fixture;

    [Fact]
    public async Task The_day_resets_at_UTC_midnight_the_week_on_Monday_and_the_month_on_the_first()
    {
        var now = f.Clock.GetUtcNow();
        var midnight = new DateTimeOffset(now.UtcDateTime.Date.AddDays(1), TimeSpan.Zero);
        // Stops 30 seconds before midnight. The guest is created only afterwards, so all of its
        // actions fall in the last moments of the day.
        f.Clock.Advance(midnight - now - TimeSpan.FromSeconds(30));
        var s = await f.NewGuestAsync();
        await f.RpcAsync(s, "troops_train", "{\"unitId\":\"front_t1\",\"quantity\":5}");
        await f.RpcAsync(s, "wheel_spin");
        await f.ClaimAsync(s, "daily_spin");
        var before = await f.MissionsAsync(s);
        Assert.Equal(30, before["ResetsInSeconds"]!.GetValue<long>());
        Assert.True(before.Mission("daily_spin").Flag("Claimed"));
        Assert.Equal(10, before["Activity"]!["Points"]!.GetValue<int>());

        // One second into the new day, which leaves 86,400 - 1 = 86,399 seconds to the next reset.
        f.Clock.Advance(TimeSpan.FromSeconds(31));
        var after = await f.MissionsAsync(s);
        Assert.Equal(86_399, after["ResetsInSeconds"]!.GetValue<long>());
        Assert.Equal((0L, false, 0), (after.Progress("daily_spin"), after.Mission("daily_spin").Flag("Claimed"), after["Activity"]!["Points"]!.GetValue<int>()));
        Assert.Equal(0L, after.Progress("daily_train"));
        // The date depends on the clock's start, so the expected value does too: the 5 trained
        // units survive this midnight unless it also begins a new week. The next line does the
        // same for the month.
        Assert.Equal(midnight.DayOfWeek == DayOfWeek.Monday ? 0L : 5L, after.Progress("weekly_train"));
        Assert.Equal(midnight.Day == 1 ? 0L : 5L, after.Progress("monthly_train"));
        Assert.True((await f.RpcAsync(s, "wheel_get")).Body().Flag("FreeSpin"));
        // The day's claim is open again once the new day's spin is done.
        await f.RpcAsync(s, "wheel_spin");
        Assert.Equal("{\"food\":1000}", (await f.ClaimAsync(s, "daily_spin")).Body()["Granted"]!.ToJsonString());
    }
}

public class RewardPeriodTests
{
    /// <summary>
    /// Turns an ISO time into the Unix milliseconds that Rewards works with. The invariant culture
    /// keeps parsing independent of the machine's settings.
    /// </summary>
    static long Ms(string iso) => DateTimeOffset.Parse(iso, System.Globalization.CultureInfo.InvariantCulture).ToUnixTimeMilliseconds();

    /// <summary>
    /// A moment exactly on a boundary already belongs to the new period: Monday 00:00 gives the
    /// Monday after. The 1970 row matters because the Unix epoch fell on a Thursday, so weeks
    /// cannot be counted as plain blocks of seven days from it.
    /// </summary>
    [Theory]
    // Sunday 27 December 2026, one second before Monday.
    [InlineData("2026-12-27T23:59:59Z", "Day", "2026-12-28T00:00:00Z")]
    [InlineData("2026-12-27T23:59:59Z", "Week", "2026-12-28T00:00:00Z")]
    [InlineData("2026-12-28T00:00:00Z", "Week", "2027-01-04T00:00:00Z")]
    [InlineData("2026-12-27T23:59:59Z", "Month", "2027-01-01T00:00:00Z")]
    [InlineData("2027-01-01T00:00:00Z", "Month", "2027-02-01T00:00:00Z")]
    [InlineData("2028-02-29T12:00:00Z", "Month", "2028-03-01T00:00:00Z")]
    [InlineData("1970-01-01T00:00:00Z", "Week", "1970-01-05T00:00:00Z")]
    public void Each_period_ends_where_the_calendar_says(string at, string periodName, string end)
    {
        var period = Enum.Parse<Rewards.Period>(periodName);
        Assert.Equal(Ms(end), Rewards.NextReset(period, Ms(at)));
        // The period number changes exactly there.
        Assert.Equal(Rewards.Number(period, Ms(at)) + 1, Rewards.Number(period, Ms(end)));
        // The last millisecond before the end still has the old number, so a period includes its
        // start and excludes its end.
        Assert.Equal(Rewards.Number(period, Ms(at)), Rewards.Number(period, Ms(end) - 1));
    }

    /// <summary>
    /// Progress is a running total minus the total stored when the period began. A new period
    /// therefore needs only a new base, and the totals are never set back.
    /// </summary>
    [Fact]
    public void A_read_sees_the_new_period_without_storing_it_and_a_count_stores_it()
    {
        var r = new PlayerState();
        var sunday = Ms("2026-12-27T20:00:00Z");
        Rewards.Count(r, sunday, Rewards.Train, 7);
        var monday = Ms("2026-12-28T00:00:01Z");
        var view = Rewards.View(r.Rewards, Rewards.Period.Week, monday);
        // The view's base for the new week is the whole total of 7, so progress reads 7 - 7 = 0
        // while the stored week is still Sunday's.
        Assert.Equal(7, view.Base[Rewards.Train]);
        Assert.Equal(Rewards.WeekNumber(sunday), r.Rewards.Week.Number);
        Rewards.Count(r, monday, Rewards.Train, 2);
        Assert.Equal(Rewards.WeekNumber(monday), r.Rewards.Week.Number);
        // The total is now 9 and the stored week starts at 7, which leaves the 2 counted on
        // Monday.
        Assert.Equal(2, r.Rewards.Totals[Rewards.Train] - r.Rewards.Week.Base[Rewards.Train]);
        // Both days are in December, so the month keeps all 9. Its base may have no entry for
        // training, which counts as zero.
        Assert.Equal(9, r.Rewards.Totals[Rewards.Train] - r.Rewards.Month.Base.GetValueOrDefault(Rewards.Train));
    }

    /// <summary>
    /// The chances are laid end to end from 0 to 1 and the roll picks the slice it falls in. A roll
    /// on a border belongs to the next slice: 0.2999 gives 0 and 0.30 gives 1. The last slice runs
    /// from 0.99 up.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.2999, 0)]
    [InlineData(0.30, 1)]
    [InlineData(0.9899, 6)]
    [InlineData(0.99, 7)]
    [InlineData(0.999999, 7)]
    public void The_draw_follows_the_chances(double roll, int index)
    {
        var rules = GameRules.Load(null);
        Assert.Equal(index, Rewards.Draw(rules.Wheel, roll));
    }
}
