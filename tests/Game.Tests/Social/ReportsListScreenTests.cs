/*
 * Checks the battle-report list from stored report to text on screen. A small table test covers
 * who won; the long test stores two reports, opens the screen, and goes through rows, detail,
 * troop detail, timed reload and closing in one session. Rows are found by the ids the server
 * returned, and later steps rely on earlier ones: opening the ruin report marks it read, and the
 * reload afterwards must drop its dot alone.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Game.Tests.Harness;

namespace Game.Tests.Social;

/// <summary>The battle-report list against the local server: rows, the detail, the read mark and the 30 s reload.</summary>
public class ReportsListScreenTests
{
    /// <summary>
    /// The time is in Unix milliseconds. The returned id names the row on screen as "Row_" plus the
    /// id.
    /// </summary>
    static Task<string> AddAsync(GameHarness h, string userId, long at, JsonObject report) => h.ServerOf().AddReportAsync(userId, at, report);

    /// <summary>
    /// Looked up anew on each use, and usable only while the screen is open.
    /// </summary>
    static Transform Screen => SceneObject.Find("ReportsListScreen")!.Transform;

    static string Text(Transform under, string name) => under.FindDeep(name)!.SceneObject.GetComponent<Text>()!.Value;

    /// <summary>
    /// The test itself turns an empty role into "attacker" before asking, so the last two cases
    /// check the attacker's side. Winner holds the Spanish side name while Rol holds the English
    /// one, and Gane has to match the two.
    /// </summary>
    [Theory]
    [InlineData("attacker", "atacante", true)]
    [InlineData("defender", "defensor", true)]
    [InlineData("defender", "atacante", false)]
    [InlineData("", "atacante", true)]
    [InlineData("", "defensor", false)]
    public void The_players_side_decides_the_victory(string role, string winner, bool won) =>
        Assert.Equal(won, new ReportsListScreen.Reporte { Rol = role == "defender" ? "defender" : "attacker", Winner = winner }.Gane);

    [Fact]
    public async Task Rows_show_result_title_and_date_the_detail_marks_read_and_the_list_reloads_every_30_s()
    {
        // Dates are shown in local time; fixing the zone to UTC makes the expected "04/03/2026
        // 05:06" hold on any machine.
        await using var f = await SocialFixture.StartAsync(new HarnessOptions { LocalZone = TimeZoneInfo.Utc });
        var h = f.H;
        // The zero metal and the empty leader name are there on purpose: the loot row must skip
        // the first, and the leader row must fall back to the character id.
        var ruin = await AddAsync(h, f.Me, new DateTimeOffset(2026, 3, 4, 5, 6, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), new JsonObject
        {
            ["Kind"] = "ruin", ["Target"] = "ruin", ["BattleType"] = "pve", ["RuleLabel"] = "normal", ["Winner"] = "atacante", ["Role"] = "attacker",
            ["Loot"] = new JsonObject { ["food"] = 3000, ["metal"] = 0 }, ["Army"] = new JsonObject { ["front_t1"] = 40 }, ["Rounds"] = 3,
            ["CharacterId"] = "c_aria", ["LeaderName"] = "",
            ["TroopDetail"] = new JsonArray(new JsonObject { ["unitId"] = "front_t1", ["sent"] = 40, ["killed"] = 0, ["wounded"] = 2, ["survived"] = 38 }),
            ["LabBonuses"] = new JsonArray(new JsonObject { ["techName_en"] = "Sharp blades", ["techName_es"] = "Hojas afiladas", ["techId"] = "mil_attack_1", ["bonusPct"] = 5 }),
        });
        // This report is later than the ruin one, though stored second, and it must come out as
        // the first row.
        var shielded = await AddAsync(h, f.Me, new DateTimeOffset(2026, 3, 5, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), new JsonObject
        {
            ["Kind"] = "player_city", ["Target"] = "(612, 588)", ["RuleLabel"] = "shield_blocked", ["Winner"] = "defensor", ["Role"] = "attacker",
        });

        h.Main(ReportsListScreen.Open);
        Assert.True(await h.UntilAsync(() => ReportsListScreen.Instance?.Reports.Count == 2));
        h.Step(2);
        var rowRuin = Screen.FindDeep("Row_" + ruin)!;
        var rowShield = Screen.FindDeep("Row_" + shielded)!;
        Assert.Equal(0, rowShield.GetSiblingIndex());
        Assert.Equal("Victory", Text(rowRuin, "Result"));
        Assert.Equal("Ruins (versus the world)", Text(rowRuin, "Title"));
        Assert.Equal("04/03/2026 05:06", Text(rowRuin, "Date"));
        // The rule label outranks the winner: "defensor" against an attacker would be a defeat,
        // but a battle stopped by a shield shows as no fight.
        Assert.Equal("No fight", Text(rowShield, "Result"));
        Assert.Equal("Stopped by a shield — (612, 588)", Text(rowShield, "Title"));
        Assert.NotNull(rowRuin.Find("UnreadDot"));
        Assert.Equal(32, rowRuin.Find("UnreadDot")!.SceneObject.GetComponent<Image>()!.Sprite!.Rect.width);

        // The detail: win row, rounds, loot without the zero, leader by id, the troop detail with lab bonuses.
        h.Tap("Row_" + ruin);
        var detail = Screen.FindDeep("ReportDetailOverlay")!;
        Assert.Equal("Result: Victory", Text(detail, "WinnerRow"));
        Assert.Equal("Rounds: 3", Text(detail, "RoundsRow"));
        Assert.Equal("Loot: Food 3,000", Text(detail, "LootRow"));
        Assert.Equal("Leader: c_aria (attack +0%, defence +0%, health +0%)", Text(detail, "LeaderRow"));
        Assert.Equal("Army: FRONT LINE T1 40", Text(detail, "ArmyRow"));
        // The report carries no losses, so that row is not built at all.
        Assert.Null(detail.FindDeep("LossesRow"));
        Assert.True(await h.UntilAsync(() => f.Logged.Contains("ZEQ-UI: marcar report " + ruin + " como leído")));
        h.Tap("ActionBtn");
        var troops = Screen.FindDeep("TroopDetailOverlay")!;
        var row = troops.FindDeep("TroopRow")!;
        // Cell4 is the survivors column: 40 sent, 0 killed and 2 wounded leave 38.
        Assert.Equal("38", row.Find("Cell4")!.SceneObject.GetComponent<Text>()!.Value);
        // The bonus comes with a name per language, and the English one is expected because the
        // fixture switches the game to English.
        Assert.Equal("Sharp blades", troops.FindDeep("BonusRow")!.Find("Cell0")!.SceneObject.GetComponent<Text>()!.Value);

        // The dot goes only with the reload, 30 s of game time later.
        Assert.NotNull(Screen.FindDeep("Row_" + ruin)!.Find("UnreadDot"));
        // The reload runs on game time, so the clock is moved by hand: 29 s stays short of the 30
        // s mark, and 1.5 s more passes it.
        h.Advance(29f);
        Assert.NotNull(Screen.FindDeep("Row_" + ruin)!.Find("UnreadDot"));
        h.Advance(1.5f);
        Assert.True(await h.UntilAsync(() => Screen.FindDeep("Row_" + ruin)?.Find("UnreadDot") == null));
        // The other report was never opened, so its dot must survive the same reload.
        Assert.NotNull(Screen.FindDeep("Row_" + shielded)!.Find("UnreadDot"));

        // Open while shown records the tutorial event and builds nothing new; the back button closes it.
        h.Main(ReportsListScreen.Open);
        Assert.Single(h.Main(() => SceneManager.ActiveScene.RootObjects.Where(r => r.Name == "ReportsListScreen").ToList()));
        // Registering makes the screen reachable by class and method name; the call returns true
        // when a handler was found, and it must reuse the open screen as well.
        h.Main(ReportsListScreen.Registrar);
        Assert.True(h.Main(() => Messages.CallStatic("ReportsListScreen", "Open")));
        Assert.Single(h.Main(() => SceneManager.ActiveScene.RootObjects.Where(r => r.Name == "ReportsListScreen").ToList()));
        h.Main(ReportsListScreen.CloseStatic);
        // The frames let the removal take effect before the lookup.
        h.Step(2);
        Assert.Null(SceneObject.Find("ReportsListScreen"));
    }
}
