namespace XolServer.Game;

/// <summary>Amount arithmetic that stops at the ends of the long range instead of wrapping round.</summary>
internal static class Saturating
{
    public static long Add(long a, long b)
    {
        var sum = unchecked(a + b);
        // Overflow only when both have the same sign and the sum's sign differs.
        if (((a ^ sum) & (b ^ sum)) < 0)
            return a < 0 ? long.MinValue : long.MaxValue;
        return sum;
    }

    public static long Sum(IEnumerable<long> values)
    {
        long total = 0;
        foreach (var v in values)
            total = Add(total, v);
        return total;
    }
}
