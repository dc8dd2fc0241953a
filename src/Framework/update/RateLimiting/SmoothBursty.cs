namespace RateLimiting;

/// <summary>Stored permits are free: after an idle spell up to <see cref="maxBurstSeconds"/> seconds' worth go out at once.</summary>
public sealed class SmoothBursty : SmoothRateLimiter
{
    readonly double maxBurstSeconds;

    internal SmoothBursty(ISleepingStopwatch stopwatch, double maxBurstSeconds) : base(stopwatch) =>
        this.maxBurstSeconds = maxBurstSeconds;

    protected override void DoSetRate(double permitsPerSecond, double stableIntervalMicros)
    {
        double old = maxPermits;
        maxPermits = maxBurstSeconds * permitsPerSecond;
        storedPermits = double.IsPositiveInfinity(old) ? maxPermits
            : old == 0 ? 0
            : storedPermits * maxPermits / old;
    }

    protected override long StoredPermitsToWaitTime(double storedPermits, double permitsToTake) => 0;

    protected override double CoolDownIntervalMicros() => stableIntervalMicros;
}
