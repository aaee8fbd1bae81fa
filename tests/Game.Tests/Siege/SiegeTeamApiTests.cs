/*
 * Checks how SiegeTeamApi.ParseTeam turns a server reply into a team, with no game or server
 * running. The cases separate replies that give null quietly, replies that give null and log an
 * error, and readable replies with parts missing or of the wrong kind. Log.Capture counts the
 * messages, so silence is tested as well as the result.
 */
using Engine;

namespace Game.Tests.Siege;

public class SiegeTeamApiTests
{
    [Fact]
    public void A_reply_without_body_gives_no_team_silently()
    {
        using var capture = Log.Capture();
        // A team at the root is not read: this parser insists on Body, unlike the team screen's
        // ParseResponse, which takes either shape.
        Assert.Null(SiegeTeamApi.ParseTeam("{\"team\":{\"artillery\":\"c_1\"}}"));
        Assert.Null(SiegeTeamApi.ParseTeam("{\"Body\":null}"));
        Assert.Equal(0, capture.Count("[SiegeTeamApi]"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    public void Unreadable_text_is_logged_and_gives_no_team(string text)
    {
        using var capture = Log.Capture();
        Assert.Null(SiegeTeamApi.ParseTeam(text));
        // Just the fixed start of the message is matched, because the rest may vary with the
        // error; exactly one line is expected.
        Assert.Equal(1, capture.Count("[SiegeTeamApi] Error al parsear: "));
    }

    [Fact]
    public void Empty_seats_are_none_and_the_lists_stay_empty()
    {
        var t = SiegeTeamApi.ParseTeam("{\"Body\":{\"team\":{\"artillery\":null,\"assault\":\"\"}}}")!;
        Assert.Equal(["artillery", "assault"], t.Team.Keys);
        // A null seat and an empty text both become null, yet their keys remain, so callers can't
        // take a present key for an occupied seat.
        Assert.All(t.Team.Values, Assert.Null);
        Assert.Empty(t.Positions);
        Assert.Empty(t.Bonuses);
        Assert.Empty(t.Characters);
    }

    /// <summary>
    /// Positions given as an object are ignored, leaving an empty list. In the array, an entry with
    /// just a key takes that key as its name, level 1, unlocked and an empty accepts list.
    /// </summary>
    [Theory]
    [InlineData("{\"artillery\":{\"locked\":true}}", 0)]
    [InlineData("[{\"key\":\"assault\"},{\"key\":\"tactics\",\"name\":\"T\",\"unlockCityLevel\":10,\"locked\":true,\"accepts\":[\"tactics\"]}]", 2)]
    public void Positions_are_read_only_as_an_array(string positions, int count)
    {
        var t = SiegeTeamApi.ParseTeam("{\"Body\":{\"positions\":" + positions + "}}")!;
        Assert.Equal(count, t.Positions.Count);
        if (count == 0) return;
        var a = t.Positions[0];
        Assert.Equal(("assault", "assault", 1, false, 0), (a.Key, a.Name, a.UnlockCityLevel, a.Locked, a.Accepts.Length));
        var b = t.Positions[1];
        Assert.Equal(("T", 10, true, "tactics"), (b.Name, b.UnlockCityLevel, b.Locked, b.Accepts.Single()));
    }

    [Fact]
    public void Only_characters_with_siege_data_are_kept_and_bonuses_keep_their_order()
    {
        // An empty siege object is enough to keep z, while a missing or null one drops x and y.
        // The null bonus stays in the list as 0, and b stays ahead of a, so nothing is sorted.
        var t = SiegeTeamApi.ParseTeam("{\"Body\":{\"bonuses\":{\"b\":2.5,\"a\":null},\"characters\":[{\"id\":\"x\"},{\"id\":\"y\",\"siege\":null},{\"id\":\"z\",\"siege\":{}}]}}")!;
        Assert.Equal(["z"], t.Characters.Select(c => c["id"].AsString));
        Assert.Equal([("b", 2.5f), ("a", 0f)], t.Bonuses.Select(x => (x.Key, x.Value)));
    }
}
