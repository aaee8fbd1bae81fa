/*
 * Runs PlayerStateApplier.Apply on parsed JSON and a fresh GameState, then reads the player,
 * connection and resource holders of that same state. Because the state is passed in, a test can
 * preset a value first and see whether applying a document changes it.
 */
using Engine;
using XOL;
using XOL.Network;

namespace Game.Tests.Net;

// The applier is a function from the document to one game's holders: no host is running here.
public class PlayerStateApplierTests
{
    static GameState Applied(string json)
    {
        var state = new GameState();
        PlayerStateApplier.Apply(JNode.Parse(json), state);
        return state;
    }

    /// <summary>
    /// The name is the city's display name, or the username when that is null, empty or absent, or
    /// else empty text. A numeric username is read as "7". A missing id stays null and does not
    /// become empty text.
    /// </summary>
    [Theory]
    [InlineData("{\"userId\":\"u1\",\"username\":\"guest\",\"city\":{\"displayName\":\"Ana\"}}", "u1", "Ana")]
    [InlineData("{\"userId\":\"u1\",\"username\":\"guest\",\"city\":{\"displayName\":\"\"}}", "u1", "guest")]
    [InlineData("{\"userId\":\"u1\",\"username\":\"guest\",\"city\":{\"displayName\":null}}", "u1", "guest")]
    [InlineData("{\"userId\":null,\"username\":null}", null, "")]
    [InlineData("{\"username\":null,\"city\":{\"displayName\":\"\"}}", null, "")]
    [InlineData("{\"username\":7}", null, "7")]
    [InlineData("{}", null, "")]
    public void Names_and_id(string json, string? id, string name)
    {
        // Shows that the values below come from the state passed in and not from a running game.
        Assert.Null(EngineHost.Current);
        var s = Applied(json);
        Assert.Equal((id, name), (s.Player.userID, s.Player.userName));
    }

    [Fact]
    public void Profile_counts_missions_and_amounts_land_in_the_holders()
    {
        var s = Applied("""
            {"userId":"u9","BattlePower":"1850.7","MissionsClaimable":true,
             "CombatStats":{"victories":3,"defeats":1,"defensiveWins":"2","defensiveDefeats":0},
             "city":{"level":7,"resources":{"diamonds":5,"food":"40","fuel":3,"metal":2,"alloy":1,"energy":99}}}
            """);
        // The text "1850.7" is read as a number and truncated to 1850.
        Assert.Equal((7, 1850, true), (s.Player.userLevel, s.Player.battlePower, s.Connection.MissionsClaimable));
        Assert.Equal((3, 1, 2, 0, true), (s.Player.noOfVictory, s.Player.noOfLosses, s.Player.defenceWin, s.Player.noOfFailed, s.Player.combatStatsAvailable));
        // The document's energy is not one of the amounts it sets: the seed stays.
        Assert.Equal([40, 2, 3, 1, 0, 5], ResourcesData.Canonical.Select(k => s.Resources[k]));
    }

    [Fact]
    public void Missing_members_give_zero_and_combat_counts_need_all_four()
    {
        var s = new GameState();
        // A preset value, to show that a document with three of the four counts leaves the old
        // ones alone: 8 must not become 1.
        s.Player.noOfVictory = 8;
        PlayerStateApplier.Apply(JNode.Parse("{\"CombatStats\":{\"victories\":1,\"defeats\":1,\"defensiveWins\":1}}"), s);
        Assert.False(s.Player.combatStatsAvailable);
        Assert.Equal(8, s.Player.noOfVictory);
        // Without a city the amounts are written as zero, not left at their starting values.
        Assert.Equal([0, 0, 0, 0, 0, 0], ResourcesData.Canonical.Select(k => s.Resources[k]));
    }
}
