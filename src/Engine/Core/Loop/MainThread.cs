using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Work handed to the main thread from any thread (HTTP completions, platform answers, log records
/// raised elsewhere). It runs at the start of the next frame, before the per-frame steps, in the
/// order it was posted; a failing item is logged and the rest still run.
/// </summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> Queue = new();

    public static void Post(Action work) => Queue.Enqueue(work ?? throw new ArgumentNullException(nameof(work)));

    public static int Pending => Queue.Count;

    /// <summary>Runs what was posted before this call; items posted meanwhile wait for the next frame.</summary>
    internal static void Drain()
    {
        for (int n = Queue.Count; n > 0 && Queue.TryDequeue(out var work); n--)
        {
            try { work(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void Clear() => Queue.Clear();
}
