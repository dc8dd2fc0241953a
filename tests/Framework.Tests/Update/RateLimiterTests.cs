/*
 * Checks the permit limiters by the waits that Acquire returns in seconds, on clocks that the
 * tests control. FakeStopwatch moves only through the limiter's own sleeps and through Idle, so
 * waits come out exact and no test really sleeps on it. The rule behind most expected numbers is
 * that a request does not wait for its own cost: it moves the next free moment on, and the
 * following request pays. The remaining tests cover saturation at the ends of long, concurrent
 * reservations, the system timer and unit conversion.
 */
using RateLimiting;

namespace Framework.Tests.Update;

/// <summary>A limiter clock that moves only when the limiter waits on it.</summary>
sealed class FakeStopwatch : ISleepingStopwatch
{
    /// <summary>
    /// In microseconds, the unit of both interface methods; tests read it to see how long the
    /// limiter has slept in total.
    /// </summary>
    public long Now;
    public int Reads;

    public long ReadMicros()
    {
        Reads++;
        return Now;
    }

    /// <summary>
    /// A zero or negative wait leaves the time as it is, so the clock cannot run backwards.
    /// </summary>
    public void SleepMicrosUninterruptibly(long micros)
    {
        if (micros > 0) Now += micros;
    }

    /// <summary>
    /// Passes time without the limiter's knowledge, as a quiet caller would: Idle(2) adds 2,000,000
    /// microseconds.
    /// </summary>
    public void Idle(double seconds) => Now += (long)(seconds * 1_000_000);
}

/// <summary>A limiter clock that never moves, read from any number of threads.</summary>
sealed class FrozenStopwatch : ISleepingStopwatch
{
    public long ReadMicros() => 0;

    public void SleepMicrosUninterruptibly(long micros) { }
}

/// <summary>The permit limiters on a fake clock, the clock's own wait, and the time unit helpers.</summary>
public sealed class RateLimiterTests : FrameworkTestBase
{
    readonly FakeStopwatch _clock = new();

    /// <summary>
    /// ToArray runs the calls at once and in order, which matters because each wait depends on the
    /// requests before it.
    /// </summary>
    double[] AcquireEach(RateLimiter limiter, params int[] permits) => permits.Select(limiter.Acquire).ToArray();

    [Fact]
    public void A_new_limiter_serves_the_first_request_at_once_and_then_one_per_interval()
    {
        var limiter = RateLimiter.Create(_clock, 5);
        Assert.Equal([0.0, 0.2, 0.2, 0.2], AcquireEach(limiter, 1, 1, 1, 1));
        Assert.Equal(5.0, limiter.GetRate(), 9);
    }

    [Fact]
    public void An_idle_bursty_limiter_saves_at_most_one_seconds_worth()
    {
        var limiter = RateLimiter.Create(_clock, 5);
        // Moves the next free moment to 0.2 s. The 1.8 s idle after it would be worth nine permits
        // at 0.2 s each, but the store stops at five.
        limiter.Acquire(1);
        _clock.Idle(2);

        // Five stored permits are free; the sixth is fresh and its cost falls on the next request.
        Assert.Equal([0.0, 0.2], AcquireEach(limiter, 6, 1));
    }

    [Fact]
    public void A_large_request_on_an_idle_limiter_goes_at_once_and_the_next_pays_for_it()
    {
        var limiter = RateLimiter.Create(_clock, 5);
        // A new limiter has nothing stored, so all ten permits are fresh: 10 x 0.2 s = 2.0 s,
        // charged to the second request.
        Assert.Equal([0.0, 2.0, 0.2], AcquireEach(limiter, 10, 1, 1));
    }

    [Fact]
    public void TryAcquire_refuses_at_once_when_the_wait_would_be_longer_and_reserves_nothing()
    {
        var limiter = RateLimiter.Create(_clock, 5);
        limiter.Acquire(1);

        // The next permit is free at 200,000 microseconds. Timeouts of 0 and 199 ms fall short and
        // are refused without sleeping; exactly 200 ms is enough.
        Assert.False(limiter.TryAcquire(1, 0, TimeUnit.Microseconds));
        Assert.False(limiter.TryAcquire(1, 199, TimeUnit.Milliseconds));
        Assert.Equal(0, _clock.Now);
        Assert.True(limiter.TryAcquire(1, 200, TimeUnit.Milliseconds));
        Assert.Equal(200_000, _clock.Now);
        // Had a refused call reserved a permit, this wait would be longer than one interval.
        Assert.Equal(0.2, limiter.Acquire(1), 9);
    }

    [Fact]
    public void SetRate_scales_the_stored_permits_with_the_new_maximum()
    {
        var limiter = RateLimiter.Create(_clock, 5);
        _clock.Idle(1);

        limiter.SetRate(10);

        // Five stored became ten: ten go at once, the eleventh (fresh) costs the next 0.1 s.
        Assert.Equal([0.0, 0.0, 0.1], AcquireEach(limiter, 10, 1, 1));
    }

    [Fact]
    public void A_new_warming_up_limiter_starts_slow_and_speeds_up_to_the_stable_rate()
    {
        // 10 per second (100 ms), cold factor 3 (300 ms), warm-up 1 s: threshold 5, maximum 10 stored.
        var limiter = RateLimiter.Create(_clock, 10, 1, TimeUnit.Seconds, 3);
        // Above the threshold the cost falls by (300 - 100) / (10 - 5) = 40 ms per stored permit.
        // Going from 10 stored to 9 costs the mean of 300 and 260, so 280 ms, then 240, 200, 160
        // and 120; below 5 stored each permit costs the stable 100 ms.
        var waits = AcquireEach(limiter, 1, 1, 1, 1, 1, 1, 1, 1);
        Assert.Equal([0.0, 0.28, 0.24, 0.2, 0.16, 0.12, 0.1, 0.1], waits.Select(w => Math.Round(w, 6)));
    }

    [Fact]
    public void A_warmed_limiter_cools_down_over_one_idle_warm_up_period()
    {
        var limiter = RateLimiter.Create(_clock, 10, 1, TimeUnit.Seconds, 3);
        // Ten permits empty the store at a cost of 5 x 200 ms + 5 x 100 ms = 1.5 s, which the
        // single permit then waits for. The 3 s idle afterwards is more than the 1 s needed to
        // refill it, so the cold price of 0.28 s is back.
        AcquireEach(limiter, 10, 1);
        _clock.Idle(3);
        Assert.Equal([0.0, 0.28], AcquireEach(limiter, 1, 1).Select(w => Math.Round(w, 6)));
    }

    /// <summary>
    /// The last item is compared with ParamName, which for the limiter's refusals holds the
    /// rejected value as text, not the name of a parameter. 999 ns is refused like zero because it
    /// truncates to 0 microseconds. NaN has its own row because it is false in every ordering
    /// comparison, so a plain "rate &lt;= 0" test would let it pass.
    /// </summary>
    public static TheoryData<Action, string, string> Refusals => new()
    {
        { () => RateLimiter.Create(1, -1, TimeUnit.Seconds, 3), "WarmupPeriod must not be negative", "-1" },
        { () => RateLimiter.Create(1, 0, TimeUnit.Seconds, 3), "WarmupPeriod must be positive", "0" },
        { () => RateLimiter.Create(1, 999, TimeUnit.Nanoseconds, 3), "WarmupPeriod must be positive", "999" },
        { () => RateLimiter.Create(0), "Rate must be positive", "0" },
        { () => RateLimiter.Create(5).SetRate(-2.5), "Rate must be positive", "-2.5" },
        { () => RateLimiter.Create(5).SetRate(double.NaN), "Rate must be positive", "NaN" },
        { () => RateLimiter.Create(5).Acquire(0), "Requested permits ({permits}) must be positive", "0" },
        { () => RateLimiter.Create(5).TryAcquire(-3, 1, TimeUnit.Seconds), "Requested permits ({permits}) must be positive", "-3" },
        { () => ((TimeUnit)7).ToMicros(1L), "Not a time unit.", "unit" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Invalid_arguments_are_refused_naming_the_rejected_value(Action call, string message, string parameter)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(call);
        Assert.StartsWith(message, error.Message);
        Assert.Equal(parameter, error.ParamName);
    }

    [Fact]
    public void A_refused_request_changes_nothing()
    {
        var limiter = RateLimiter.Create(_clock, 5);
        limiter.Acquire(1);
        Assert.Throws<ArgumentOutOfRangeException>(() => limiter.Acquire(0));
        Assert.Equal(0.2, limiter.Acquire(1), 9);
    }

    [Fact]
    public void Waits_on_a_very_slow_rate_saturate_instead_of_wrapping_into_the_past()
    {
        var limiter = RateLimiter.Create(_clock, 1e-9);
        // At 1e-9 permits per second one permit costs 1e15 microseconds, and int.MaxValue of them
        // about 2e24, far past long.MaxValue at about 9.2e18. This call itself returns at once and
        // leaves the cost to the next.
        limiter.Acquire(int.MaxValue);

        // The next free moment is held at the end of time, not wrapped before now.
        Assert.False(limiter.TryAcquire(1, 3650, TimeUnit.Days));
        // The saturated wait of about 9.2e18 microseconds is 9.2e12 seconds.
        Assert.True(limiter.Acquire(1) > 9e12);
        Assert.Equal(long.MaxValue, _clock.Now);
    }

    [Fact]
    public void Warming_up_waits_saturate_too()
    {
        // The warm-up is the largest whole number of seconds that still fits in a long as
        // microseconds, and the huge cold factor pushes the cost of stored permits beyond that
        // range.
        var limiter = RateLimiter.Create(_clock, 1e-6, long.MaxValue / 1_000_000, TimeUnit.Seconds, 1e300);
        limiter.Acquire(int.MaxValue);
        Assert.True(limiter.Acquire(1) > 9e12);
    }

    [Fact]
    public void Reservations_from_many_threads_at_once_are_none_of_them_lost()
    {
        // A clock that stands still: every reservation moves the next free moment on by one interval.
        var limiter = RateLimiter.Create(new FrozenStopwatch(), 1000);
        Parallel.For(0, 8000, _ => limiter.Acquire(1));
        // 8000 reservations of 1 ms each put the next free moment at 8.0 s; a lost update would
        // make this wait shorter.
        Assert.Equal(8.0, limiter.Acquire(1), 9);
    }

    [Theory]
    [InlineData(2_000)]
    [InlineData(45_000)]
    public void The_clocks_wait_never_ends_before_its_deadline(long micros)
    {
        var clock = SleepingStopwatch.CreateFromSystemTimer();
        long start = clock.ReadMicros();
        clock.SleepMicrosUninterruptibly(micros);
        // Only the lower bound is checked, since thread scheduling may lengthen a real wait by any
        // amount.
        Assert.True(clock.ReadMicros() - start >= micros);
    }

    [Fact]
    public void SpinUntil_with_a_negative_time_tests_once_and_with_a_true_condition_returns_at_once()
    {
        int tests = 0;
        // The condition counts its own evaluations and stays false. The namespace is spelled out
        // because System.Threading has a SpinWait too.
        Assert.False(RateLimiting.SpinWait.SpinUntil(() => ++tests < 0, -1));
        Assert.Equal(1, tests);
        Assert.True(RateLimiting.SpinWait.SpinUntil(() => true));
        Assert.False(RateLimiting.SpinWait.SpinUntil(() => false, 5));
    }

    [Theory]
    [InlineData(TimeUnit.Nanoseconds, -1500L, -1L, 0L, -1500L)]
    [InlineData(TimeUnit.Microseconds, 1500L, 1500L, 1L, 1_500_000L)]
    [InlineData(TimeUnit.Milliseconds, 3L, 3000L, 3L, 3_000_000L)]
    [InlineData(TimeUnit.Seconds, 2L, 2_000_000L, 2000L, 2_000_000_000L)]
    [InlineData(TimeUnit.Minutes, 1L, 60_000_000L, 60_000L, 60_000_000_000L)]
    [InlineData(TimeUnit.Hours, 1L, 3_600_000_000L, 3_600_000L, 3_600_000_000_000L)]
    [InlineData(TimeUnit.Days, 1L, 86_400_000_000L, 86_400_000L, 86_400_000_000_000L)]
    public void Time_units_convert_by_their_factors_truncating_toward_zero(TimeUnit unit, long value, long micros, long millis, long nanos)
    {
        // Truncation shows in the negative row: -1500 ns becomes -1 microsecond, where rounding
        // down would give -2.
        Assert.Equal((micros, millis, nanos), (unit.ToMicros(value), unit.ToMillis(value), unit.ToNanos(value)));
    }

    /// <summary>
    /// A double argument selects the overload that keeps the fraction: -1500 ns is -1.5 here,
    /// against -1 for the long one.
    /// </summary>
    [Theory]
    [InlineData(TimeUnit.Nanoseconds, -1500.0, -1.5)]
    [InlineData(TimeUnit.Days, 0.5, 43_200_000_000.0)]
    [InlineData(TimeUnit.Milliseconds, 0.25, 250.0)]
    public void Fractional_durations_convert_without_truncating(TimeUnit unit, double value, double micros) =>
        Assert.Equal(micros, unit.ToMicros(value), 6);

    /// <summary>
    /// Only the first two rows overflow and are held. Operands of opposite sign cannot overflow, so
    /// the extremes add up to -1, and the last row reaches long.MaxValue exactly by plain addition.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue, 1L, long.MaxValue)]
    [InlineData(long.MinValue, -1L, long.MinValue)]
    [InlineData(long.MaxValue, long.MinValue, -1L)]
    [InlineData(40L, 2L, 42L)]
    [InlineData(long.MaxValue - 1, 1L, long.MaxValue)]
    public void SaturatedAdd_holds_at_the_ends_of_the_range(long a, long b, long sum) =>
        Assert.Equal(sum, LongMath.SaturatedAdd(a, b));
}
