using System.Diagnostics;

namespace RateLimiting;

/// <summary>
/// A spin that stays runnable: every tenth turn sleeps 1 ms, the others yield the processor on a
/// single-processor device and spin briefly on others.
/// </summary>
public sealed class SpinWait
{
    static readonly bool isSingleCpu = Environment.ProcessorCount == 1;

    int ntime;

    public void SpinOnce()
    {
        ntime++;
        if (ntime % 10 == 0) Thread.Sleep(1);
        else if (isSingleCpu) Thread.Sleep(0);
        else Thread.SpinWait(2 * Math.Min(ntime, 200));
    }

    public static bool SpinUntil(Func<bool> condition) => Spin(condition, limitMs: null);

    /// <summary>Spins until <paramref name="condition"/> holds (true) or the time is up (false); a negative time tests once.</summary>
    public static bool SpinUntil(Func<bool> condition, int millisecondsTimeout) => Spin(condition, millisecondsTimeout);

    static bool Spin(Func<bool> condition, long? limitMs)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var watch = Stopwatch.StartNew();
        var spinner = new SpinWait();
        while (true)
        {
            if (condition()) return true;
            if (limitMs is { } limit && watch.ElapsedMilliseconds > limit) return false;
            spinner.SpinOnce();
        }
    }
}
