using Engine;
using RateLimiting;

namespace RuvoFramework;

/// <summary>
/// A process-wide byte-rate throttle: the caller asks for one permit per byte it is about to move
/// and waits on its own thread until the limiter grants them; on a local-area network nothing waits.
/// The network kind is read 10 s after the first use and on every frame after that, so until then
/// every request is throttled. Nothing in the framework calls it yet, and the scripts do not see it.
/// </summary>
internal class SpeedLimit
{
    public static int SpeedLimitNum = 307200;
    public static RateLimiter saveLimiter = RateLimiter.Create(SpeedLimitNum);
    public static NetworkReachability netWorkReachability = NetworkReachability.NotReachable;
    public static long NetworkCheckTime;
    public static TickItem? ti;

    static readonly object SetUpLock = new();

    /// <summary>Holds the calling thread until <paramref name="size"/> bytes may go.</summary>
    public static void Acquire(int size)
    {
        if (Volatile.Read(ref ti) is null) SetUp();
        if (netWorkReachability == NetworkReachability.ReachableViaLocalAreaNetwork) return;
        saveLimiter.Acquire(size);
    }

    /// <summary>A new bursty limiter of <paramref name="limitNum"/> bytes per second; callers already waiting keep their turn on the old one.</summary>
    public static void ReplaceRateLimiter(int limitNum) => saveLimiter = RateLimiter.Create(limitNum);

    /// <summary>Whole seconds from 2019-08-01 00:00 (UTC, as local time) to <paramref name="time"/>, by its ticks.</summary>
    public static long ConvertDateTimeToInt(DateTime time)
    {
        var epoch = new DateTime(2019, 8, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime();
        return (time.Ticks - epoch.Ticks) / 10_000_000;
    }

    /// <summary>
    /// Makes the reachability refresh once. The per-frame list belongs to the main thread, so the
    /// refresh joins it there, also when the first caller is a worker.
    /// </summary>
    static void SetUp()
    {
        TickItem item;
        lock (SetUpLock)
        {
            if (ti is not null) return;
            item = new TickItem();
            item.Refresh(() => netWorkReachability = Application.internetReachability, 10);
            Volatile.Write(ref ti, item);
        }
        MainThread.Post(() => GameLogicMgr.Instance.AddUpdate(item.Update));
    }

    /// <summary>Forgets the refresh and the readings, and puts a fresh limiter in place (tests).</summary>
    internal static void Reset()
    {
        lock (SetUpLock) ti = null;
        netWorkReachability = NetworkReachability.NotReachable;
        saveLimiter = RateLimiter.Create(SpeedLimitNum);
    }
}
