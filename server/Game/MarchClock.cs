namespace XolServer.Game;

/// <summary>A march as it was sent: where from and to, and the instants of its first leg.</summary>
internal sealed record MarchRecord(
    string Id, string UserId, string Kind, int FromX, int FromY, int TargetX, int TargetY, string TargetId, string Army,
    long DepartAt, long ArriveAt, long GatherUntil, string RallyParticipants = "");

/// <summary>A march as it stands at one instant: its state and the three instants every reader places it by.</summary>
internal readonly record struct MarchView(MarchRecord March, string State, long DepartAt, long ArriveAt, long ReturnAt, long NextChange)
{
    public bool UnderWay => State is MarchClock.Outbound or MarchClock.Gathering or MarchClock.Returning;
}

/// <summary>
/// Where a march stands at an instant, worked out from the clock alone: nothing has to finish it. It goes out
/// between departure and arrival, gathers on a mine until its gathering end, then turns back; a march turning back
/// at T with the way back R reads "returning" with ArriveAt = T, DepartAt = T − R and ReturnAt = T + R, so that every
/// reader places it alike; once home it reads "done" for a while and then leaves the list.
/// </summary>
internal static class MarchClock
{
    public const string Outbound = "outbound", Gathering = "gathering", Returning = "returning", Done = "done";

    /// <summary>How long a march that came home is still listed.</summary>
    public const long KeepDoneMs = 10 * 60 * 1000;

    /// <summary>The march at <paramref name="now"/>; null once it has left the list.</summary>
    public static MarchView? At(MarchRecord m, long now)
    {
        var back = Math.Max(0, m.ArriveAt - m.DepartAt);
        var turn = m.Kind == "mine" && m.GatherUntil > m.ArriveAt ? m.GatherUntil : m.ArriveAt;
        var home = turn + back;
        if (now < m.ArriveAt)
            return new MarchView(m, Outbound, m.DepartAt, m.ArriveAt, home, m.ArriveAt);
        if (now < turn)
            return new MarchView(m, Gathering, m.DepartAt, m.ArriveAt, home, turn);
        if (now < home)
            return new MarchView(m, Returning, turn - back, turn, home, home);
        if (now < home + KeepDoneMs)
            return new MarchView(m, Done, turn - back, turn, home, home + KeepDoneMs);
        return null;
    }
}
