using System.Diagnostics;

namespace RateLimiting;

/// <summary>
/// The runtime's stopwatch as the limiter's clock. Waits spin rather than block, so they end within
/// a few microseconds of their deadline; long ones sleep a millisecond every tenth spin.
/// </summary>
public sealed class SleepingStopwatch : ISleepingStopwatch
{
    /// <summary>Waits longer than this spin with short sleeps first, and tightly only for their last 10 ms.</summary>
    const long TightSpinMicros = 40_000;

    readonly Stopwatch _watch;

    SleepingStopwatch(Stopwatch watch) => _watch = watch;

    public static SleepingStopwatch CreateFromSystemTimer() => new(Stopwatch.StartNew());

    public long ReadMicros() => Stopwatch.IsHighResolution
        ? (long)(_watch.ElapsedTicks * 1_000_000.0 / Stopwatch.Frequency)
        : _watch.ElapsedMilliseconds * 1000;

    public void SleepMicrosUninterruptibly(long micros)
    {
        if (micros <= 0) return;
        // 128-bit, so that no wait is long enough to wrap its deadline into the past.
        var ticks = (Int128)micros * Stopwatch.Frequency / 1_000_000;
        long deadline = LongMath.SaturatedAdd(_watch.ElapsedTicks, ticks > long.MaxValue ? long.MaxValue : (long)ticks);
        if (micros > TightSpinMicros || !Stopwatch.IsHighResolution)
            SpinWait.SpinUntil(() => _watch.ElapsedTicks >= deadline, (int)Math.Min(micros / 1000 - 10, int.MaxValue));
        var spinner = new System.Threading.SpinWait();
        while (_watch.ElapsedTicks < deadline) spinner.SpinOnce();
    }
}
