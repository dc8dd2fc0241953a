namespace RateLimiting;

public static class LongMath
{
    /// <summary>The sum, held at the largest or smallest 64-bit value where it would overflow.</summary>
    public static long SaturatedAdd(long a, long b)
    {
        long sum = unchecked(a + b);
        // Overflow only when both operands share a sign that the sum lacks.
        if (((a ^ sum) & (b ^ sum)) < 0) return a < 0 ? long.MinValue : long.MaxValue;
        return sum;
    }

    /// <summary>A double truncated toward zero, held within the 64-bit range (NaN gives 0).</summary>
    public static long SaturatedTruncate(double value) =>
        double.IsNaN(value) ? 0
        : value >= long.MaxValue ? long.MaxValue
        : value <= long.MinValue ? long.MinValue
        : (long)value;
}
