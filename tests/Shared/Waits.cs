using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// How every test waits for something done by another thread or another process: it checks for
/// the event itself, again and again, and gives up only after <see cref="Limit"/>, which is
/// generous because the machine may be busy with other work. Only a failing test pays for it.
/// </summary>
public static class Waits
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    // The longest wait for work handed over before the next step; the pause between checks without one.
    const int StepMs = 20, PollMs = 5;

    /// <summary>
    /// Until <paramref name="done"/> holds: runs <paramref name="step"/> (a frame, say), then waits
    /// a little for <paramref name="arrived"/> (work handed over by another thread); without a
    /// step it checks every few milliseconds. False when <see cref="Limit"/> passed first.
    /// </summary>
    public static bool Until(Func<bool> done, Action? step = null, Func<bool>? arrived = null)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > Limit) return false;
            step?.Invoke();
            if (step is null) Thread.Sleep(PollMs);
            else if (arrived is not null && !done()) SpinWait.SpinUntil(arrived, StepMs);
        }
        return true;
    }
}
