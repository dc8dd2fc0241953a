namespace RateLimiting;

/// <summary>
/// A limiter that saves permits while idle, up to <see cref="maxPermits"/>, and prices stored ones
/// by its variant's rule; fresh permits cost the stable interval each.
/// </summary>
public abstract class SmoothRateLimiter : RateLimiter
{
    protected double storedPermits;
    protected double maxPermits;
    protected double stableIntervalMicros;
    long nextFreeTicketMicros;

    protected SmoothRateLimiter(ISleepingStopwatch stopwatch) : base(stopwatch) { }

    protected sealed override void DoSetRate(double permitsPerSecond, long nowMicros)
    {
        Resync(nowMicros);
        stableIntervalMicros = 1_000_000.0 / permitsPerSecond;
        DoSetRate(permitsPerSecond, stableIntervalMicros);
    }

    protected sealed override double DoGetRate() => 1_000_000.0 / stableIntervalMicros;

    protected sealed override long QueryEarliestAvailable(long nowMicros) => nextFreeTicketMicros;

    protected sealed override long ReserveEarliestAvailable(int requiredPermits, long nowMicros)
    {
        Resync(nowMicros);
        long returnValue = nextFreeTicketMicros;
        double fromStore = Math.Min(requiredPermits, storedPermits);
        double fresh = requiredPermits - fromStore;
        // Saturating, so that a huge request or a slow rate pushes the next free moment to the end of time, not before now.
        long waitMicros = LongMath.SaturatedAdd(StoredPermitsToWaitTime(storedPermits, fromStore),
            LongMath.SaturatedTruncate(fresh * stableIntervalMicros));
        nextFreeTicketMicros = LongMath.SaturatedAdd(nextFreeTicketMicros, waitMicros);
        storedPermits -= fromStore;
        return returnValue;
    }

    /// <summary>Adds the permits saved since the next free moment, when it has passed.</summary>
    void Resync(long nowMicros)
    {
        if (nowMicros <= nextFreeTicketMicros) return;
        double newPermits = (nowMicros - nextFreeTicketMicros) / CoolDownIntervalMicros();
        storedPermits = Math.Min(maxPermits, storedPermits + newPermits);
        nextFreeTicketMicros = nowMicros;
    }

    protected abstract void DoSetRate(double permitsPerSecond, double stableIntervalMicros);

    /// <summary>Microseconds that taking <paramref name="permitsToTake"/> of <paramref name="storedPermits"/> stored permits costs.</summary>
    protected abstract long StoredPermitsToWaitTime(double storedPermits, double permitsToTake);

    /// <summary>Idle microseconds that save one permit.</summary>
    protected abstract double CoolDownIntervalMicros();
}
