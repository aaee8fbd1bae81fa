using System.Runtime.CompilerServices;

namespace XolServer.Game;

/// <summary>
/// A march as it was sent: where from and to, and the instants of its first leg. <see cref="BackMs"/> is the way back
/// when it differs from the way out (−1: the same), <see cref="TurnAt"/> the instant a recall turned it (0: none),
/// <see cref="Stage"/> how far its effects were applied (<see cref="MarchClock.Sent"/> …).
/// </summary>
internal sealed record MarchRecord(
    string Id, string UserId, string Kind, int FromX, int FromY, int TargetX, int TargetY, string TargetId, string Army,
    long DepartAt, long ArriveAt, long GatherUntil, string RallyParticipants = "",
    string CharacterId = "", long BackMs = -1, long TurnAt = 0, int Stage = 0, string Survivors = "", string Load = "");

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

    /// <summary>Stages of a march's effects: sent, its arrival handled (battle or gathering), home (troops back).</summary>
    public const int Sent = 0, Arrived = 1, Home = 2;

    /// <summary>How long a march that came home is still listed.</summary>
    public const long KeepDoneMs = 10 * 60 * 1000;

    /// <summary>The way back of a march.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static long Back(MarchRecord m) => m.BackMs >= 0 ? m.BackMs : Math.Max(0, m.ArriveAt - m.DepartAt);

    /// <summary>The instant the march turns home: a recall, the gathering end of a mine march, else its arrival.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static long Turn(MarchRecord m)
        => m.TurnAt > 0 ? m.TurnAt : m.Kind == "mine" && m.GatherUntil > m.ArriveAt ? m.GatherUntil : m.ArriveAt;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static long HomeAt(MarchRecord m) => Turn(m) + Back(m);

    /// <summary>Whether the march reached its target (a recall before the arrival turns it first).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Reaches(MarchRecord m) => Turn(m) >= m.ArriveAt;

    /// <summary>The march at <paramref name="now"/>; null once it has left the list.</summary>
    public static MarchView? At(MarchRecord m, long now)
    {
        var back = Back(m);
        var turn = Turn(m);
        var home = turn + back;
        if (now < Math.Min(m.ArriveAt, turn))
            return new MarchView(m, Outbound, m.DepartAt, m.ArriveAt, home, Math.Min(m.ArriveAt, turn));
        if (now < turn)
            return new MarchView(m, Gathering, m.DepartAt, m.ArriveAt, home, turn);
        if (now < home)
            return new MarchView(m, Returning, turn - back, turn, home, home);
        if (now < home + KeepDoneMs)
            return new MarchView(m, Done, turn - back, turn, home, home + KeepDoneMs);
        return null;
    }

    /// <summary>The instant of the next effect still to apply to the march, or long.MaxValue.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static long NextEffect(MarchRecord m) => m.Stage switch
    {
        Sent => Reaches(m) ? m.ArriveAt : HomeAt(m),
        Arrived => HomeAt(m),
        _ => long.MaxValue,
    };
}
