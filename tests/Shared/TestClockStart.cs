namespace TestSupport;

/// <summary>Where a test's manual clock starts.</summary>
public static class TestClockStart
{
    /// <summary>
    /// The real time, or just after the next UTC midnight when the day has less than three hours left: a test that moves
    /// the clock by minutes or hours must not cross the daily and weekly resets because of the hour it happens to run at.
    /// Starting a little ahead of the real time keeps every token the server issues valid for the client library.
    /// </summary>
    public static DateTimeOffset From(DateTimeOffset real)
    {
        var midnight = new DateTimeOffset(real.UtcDateTime.Date.AddDays(1), TimeSpan.Zero);
        return midnight - real < TimeSpan.FromHours(3) ? midnight.AddMinutes(5) : real;
    }
}
