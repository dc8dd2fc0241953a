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

    // Between checks; short, so a test goes on soon after its event.
    const int PollMs = 20;

    /// <summary>
    /// Until <paramref name="done"/> holds: runs <paramref name="step"/> (a frame, say), then waits
    /// a little for <paramref name="arrived"/> (work handed over by another thread) or for done.
    /// False when <see cref="Limit"/> passed first.
    /// </summary>
    public static bool Until(Func<bool> done, Action? step = null, Func<bool>? arrived = null)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > Limit) return false;
            step?.Invoke();
            if (!done()) SpinWait.SpinUntil(arrived ?? done, PollMs);
        }
        return true;
    }
}
