namespace XolServer.Game;

/// <summary>
/// The daily territory war: every day from 20:00 to 21:00 UTC (the end itself is outside it). A server may force
/// it on; a forced war reports the next 21:00 as its end. Times are Unix epoch milliseconds.
/// </summary>
internal static class TerritoryWar
{
    public const long StartOfDayMs = 20 * 3_600_000L;
    public const long EndOfDayMs = 21 * 3_600_000L;

    /// <summary>Whether a war runs at <paramref name="now"/>, and its end (0 when none runs).</summary>
    public static (bool Active, long EndsAt) At(long now, bool forced)
    {
        var intoDay = Modulo(now, PlayerDocument.DayMs);
        var dayStart = now - intoDay;
        var active = forced || (intoDay >= StartOfDayMs && intoDay < EndOfDayMs);
        if (!active)
            return (false, 0);
        return (true, intoDay < EndOfDayMs ? dayStart + EndOfDayMs : dayStart + PlayerDocument.DayMs + EndOfDayMs);
    }

    /// <summary>The first instant after <paramref name="now"/> at which <see cref="At"/> can answer differently.</summary>
    public static long NextChange(long now)
    {
        var intoDay = Modulo(now, PlayerDocument.DayMs);
        var dayStart = now - intoDay;
        if (intoDay < StartOfDayMs)
            return dayStart + StartOfDayMs;
        if (intoDay < EndOfDayMs)
            return dayStart + EndOfDayMs;
        return dayStart + PlayerDocument.DayMs + StartOfDayMs;
    }

    private static long Modulo(long a, long b) => ((a % b) + b) % b;
}
