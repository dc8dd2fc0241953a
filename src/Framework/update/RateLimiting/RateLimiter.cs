using System.Globalization;

namespace RateLimiting;

/// <summary>
/// Hands out permits at a set rate. A request is served at the moment the previous one left and
/// pushes the cost of its own fresh permits onto the next, so an idle limiter serves a request of
/// any size at once. Safe for any number of threads: reservations are made under a lock and waited
/// for outside it, on the caller's thread.
/// </summary>
public abstract class RateLimiter
{
    readonly ISleepingStopwatch stopwatch;
    volatile object? mutexDoNotUseDirectly;

    protected RateLimiter(ISleepingStopwatch stopwatch) =>
        this.stopwatch = stopwatch ?? throw new ArgumentNullException(nameof(stopwatch));

    /// <summary>A bursty limiter that may spend up to one second's worth of permits saved while idle.</summary>
    public static RateLimiter Create(double permitsPerSecond) =>
        Create(SleepingStopwatch.CreateFromSystemTimer(), permitsPerSecond);

    internal static RateLimiter Create(ISleepingStopwatch stopwatch, double permitsPerSecond)
    {
        var limiter = new SmoothBursty(stopwatch, maxBurstSeconds: 1.0);
        limiter.SetRate(permitsPerSecond);
        return limiter;
    }

    /// <summary>
    /// A limiter that hands out permits stored while idle slowly, at up to <paramref name="coldFactor"/>
    /// times the stable interval, and speeds up to the stable rate over <paramref name="warmupPeriod"/>.
    /// </summary>
    public static RateLimiter Create(double permitsPerSecond, long warmupPeriod, TimeUnit unit, double coldFactor) =>
        Create(SleepingStopwatch.CreateFromSystemTimer(), permitsPerSecond, warmupPeriod, unit, coldFactor);

    internal static RateLimiter Create(ISleepingStopwatch stopwatch, double permitsPerSecond, long warmupPeriod, TimeUnit unit, double coldFactor)
    {
        if (warmupPeriod < 0) throw OutOfRange(warmupPeriod, "WarmupPeriod must not be negative");
        long warmupMicros = unit.ToMicros(warmupPeriod);
        // Without a warm-up there is no slope between the cold and the stable interval to follow.
        if (warmupMicros <= 0) throw OutOfRange(warmupPeriod, "WarmupPeriod must be positive");
        var limiter = new SmoothWarmingUp(stopwatch, warmupMicros, coldFactor);
        limiter.SetRate(permitsPerSecond);
        return limiter;
    }

    object Mutex
    {
        get
        {
            var mutex = mutexDoNotUseDirectly;
            if (mutex is not null) return mutex;
            lock (this) return mutexDoNotUseDirectly ??= new object();
        }
    }

    public void SetRate(double permitsPerSecond)
    {
        if (!(permitsPerSecond > 0)) throw OutOfRange(permitsPerSecond, "Rate must be positive");
        lock (Mutex) DoSetRate(permitsPerSecond, stopwatch.ReadMicros());
    }

    public double GetRate()
    {
        lock (Mutex) return DoGetRate();
    }

    /// <summary>Takes <paramref name="permits"/>, waiting as long as needed; the seconds waited.</summary>
    public double Acquire(int permits)
    {
        long micros = Reserve(permits);
        stopwatch.SleepMicrosUninterruptibly(micros);
        return micros / 1_000_000.0;
    }

    /// <summary>Takes <paramref name="permits"/> when that means waiting no longer than <paramref name="timeout"/>; otherwise false at once, reserving nothing.</summary>
    public bool TryAcquire(int permits, long timeout, TimeUnit unit)
    {
        long timeoutMicros = Math.Max(unit.ToMicros(timeout), 0);
        CheckPermits(permits);
        long micros;
        lock (Mutex)
        {
            long now = stopwatch.ReadMicros();
            if (!CanAcquire(now, timeoutMicros)) return false;
            micros = ReserveAndGetWaitLength(permits, now);
        }
        stopwatch.SleepMicrosUninterruptibly(micros);
        return true;
    }

    long Reserve(int permits)
    {
        CheckPermits(permits);
        lock (Mutex) return ReserveAndGetWaitLength(permits, stopwatch.ReadMicros());
    }

    bool CanAcquire(long nowMicros, long timeoutMicros) => QueryEarliestAvailable(nowMicros) - timeoutMicros <= nowMicros;

    long ReserveAndGetWaitLength(int permits, long nowMicros) =>
        Math.Max(ReserveEarliestAvailable(permits, nowMicros) - nowMicros, 0);

    static void CheckPermits(int permits)
    {
        if (permits <= 0) throw OutOfRange(permits, "Requested permits ({permits}) must be positive");
    }

    static ArgumentOutOfRangeException OutOfRange(IConvertible value, string message) =>
        new(value.ToString(CultureInfo.InvariantCulture), message);

    protected abstract void DoSetRate(double permitsPerSecond, long nowMicros);

    protected abstract double DoGetRate();

    /// <summary>The moment from which the next request is served.</summary>
    protected abstract long QueryEarliestAvailable(long nowMicros);

    /// <summary>Reserves the permits; the moment from which they are granted.</summary>
    protected abstract long ReserveEarliestAvailable(int permits, long nowMicros);
}
