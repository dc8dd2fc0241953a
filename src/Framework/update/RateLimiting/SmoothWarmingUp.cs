namespace RateLimiting;

/// <summary>
/// Starts cold, fully stocked: permits above the threshold cost between the stable interval and
/// the cold factor times it (along a straight line), those below it the stable interval. A whole
/// idle warm-up period stocks it up again.
/// </summary>
public sealed class SmoothWarmingUp : SmoothRateLimiter
{
    readonly long warmupPeriodMicros;
    readonly double coldFactor;
    double slope;
    double thresholdPermits;

    internal SmoothWarmingUp(ISleepingStopwatch stopwatch, long warmupPeriodMicros, double coldFactor) : base(stopwatch)
    {
        this.warmupPeriodMicros = warmupPeriodMicros;
        this.coldFactor = coldFactor;
    }

    protected override void DoSetRate(double permitsPerSecond, double stableIntervalMicros)
    {
        double old = maxPermits;
        double coldIntervalMicros = stableIntervalMicros * coldFactor;
        thresholdPermits = 0.5 * warmupPeriodMicros / stableIntervalMicros;
        maxPermits = thresholdPermits + 2.0 * warmupPeriodMicros / (stableIntervalMicros + coldIntervalMicros);
        slope = (coldIntervalMicros - stableIntervalMicros) / (maxPermits - thresholdPermits);
        storedPermits = double.IsPositiveInfinity(old) ? 0
            : old == 0 ? maxPermits
            : storedPermits * maxPermits / old;
    }

    protected override long StoredPermitsToWaitTime(double storedPermits, double permitsToTake)
    {
        double above = storedPermits - thresholdPermits;
        long micros = 0;
        if (above > 0)
        {
            double part = Math.Min(above, permitsToTake);
            micros = LongMath.SaturatedTruncate(part * (PermitsToTime(above) + PermitsToTime(above - part)) * 0.5);
            permitsToTake -= part;
        }
        return LongMath.SaturatedAdd(micros, LongMath.SaturatedTruncate(permitsToTake * stableIntervalMicros));
    }

    /// <summary>The price of the permit at <paramref name="permits"/> above the threshold.</summary>
    double PermitsToTime(double permits) => stableIntervalMicros + slope * permits;

    protected override double CoolDownIntervalMicros() => warmupPeriodMicros / maxPermits;
}
