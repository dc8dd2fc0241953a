/*
 * Exercises the static SpeedLimit on a fake clock, so throttled waits cost no real time and can be
 * checked to the microsecond. Acquire asks the limiter for bytes, and its first use also creates a
 * refresh that the main thread's update list later runs to read the network kind. That reading
 * decides whether later calls are throttled.
 */
using Engine;
using RateLimiting;
using RuvoFramework;

namespace Framework.Tests.Update;

/// <summary>The process-wide throttle: its first use, the network-kind refresh, and its limiter.</summary>
public sealed class SpeedLimitTests : FrameworkTestBase
{
    readonly FakeStopwatch _clock = new();

    /// <summary>
    /// The throttle is process-wide, so it is reset before and after each test. The limiter is
    /// assigned after the reset and grants 100 bytes a second.
    /// </summary>
    public SpeedLimitTests()
    {
        SpeedLimit.Reset();
        SpeedLimit.saveLimiter = RateLimiter.Create(_clock, 100);
    }

    public override void Dispose()
    {
        SpeedLimit.Reset();
        base.Dispose();
    }

    /// <summary>Frames with the per-frame callbacks run, as the frame loop of the started game runs them.</summary>
    void LogicFrames(int count, float dt)
    {
        for (int i = 0; i < count; i++)
        {
            // The frame comes first because it is what brings a queued refresh into m_OnUpdate,
            // where LogicUpdate then runs it.
            Frames(1, dt);
            GameLogicMgr.Instance.LogicUpdate();
        }
    }

    [Fact]
    public void The_first_acquire_from_a_worker_thread_is_safe_and_the_refresh_joins_the_main_threads_list()
    {
        Task.WaitAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => SpeedLimit.Acquire(10))).ToArray());
        var refresh = SpeedLimit.ti;
        Assert.NotNull(refresh);
        Assert.Empty(GameLogicMgr.Instance.m_OnUpdate);

        Frames(1);

        // Four workers raced for the first use, yet a single refresh exists. It joins the list in
        // a frame, not on the worker that created it.
        Assert.Single(GameLogicMgr.Instance.m_OnUpdate);
        Assert.Same(refresh, SpeedLimit.ti);
    }

    [Fact]
    public void On_a_local_network_nothing_waits_once_the_first_reading_was_taken_10_s_after_the_first_use()
    {
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        SpeedLimit.Acquire(100);
        SpeedLimit.Acquire(100);
        // Throttled before the first reading: the second 100 bytes waited a second.
        Assert.Equal(1_000_000, _clock.Now);

        // 90 frames of 0.1 s make 9 s, still before the first reading. The next 12 bring it to
        // 10.2 s, just past it.
        LogicFrames(90, 0.1f);
        Assert.NotEqual(NetworkReachability.ReachableViaLocalAreaNetwork, SpeedLimit.netWorkReachability);
        LogicFrames(12, 0.1f);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, SpeedLimit.netWorkReachability);

        int reads = _clock.Reads;
        SpeedLimit.Acquire(100_000);
        // An unchanged read count shows that the limiter was not consulted at all, not merely that
        // it granted the bytes at once.
        Assert.Equal(reads, _clock.Reads);
    }

    [Fact]
    public void Over_the_carrier_network_every_acquire_goes_through_the_limiter()
    {
        Application.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        SpeedLimit.Acquire(1);
        LogicFrames(110, 0.1f);

        SpeedLimit.Acquire(300);
        SpeedLimit.Acquire(1);

        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, SpeedLimit.netWorkReachability);
        // Each acquire pays for the one before it: the first byte costs the 300-byte call 10,000
        // µs, and those 300 bytes cost the last call 3,000,000 µs.
        Assert.Equal(3_000_000 + 10_000, _clock.Now);
        Assert.Throws<ArgumentOutOfRangeException>(() => SpeedLimit.Acquire(0));
    }

    [Fact]
    public void A_replaced_limiter_starts_empty_at_the_new_rate()
    {
        SpeedLimit.ReplaceRateLimiter(1000);
        Assert.Equal(1000, SpeedLimit.saveLimiter.GetRate(), 6);
        Assert.Equal(307200, SpeedLimit.SpeedLimitNum);
    }

    [Fact]
    public void Dates_count_whole_seconds_from_the_first_of_August_2019_in_local_time()
    {
        var epoch = new DateTime(2019, 8, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime();
        Assert.Equal(0, SpeedLimit.ConvertDateTimeToInt(epoch));
        Assert.Equal(90, SpeedLimit.ConvertDateTimeToInt(epoch.AddSeconds(90.9)));
        // The fraction is cut towards zero, so -1.5 gives -1 and not -2.
        Assert.Equal(-1, SpeedLimit.ConvertDateTimeToInt(epoch.AddSeconds(-1.5)));
        // The kind is not looked at, only the ticks.
        Assert.Equal(90, SpeedLimit.ConvertDateTimeToInt(DateTime.SpecifyKind(epoch.AddSeconds(90), DateTimeKind.Utc)));
    }
}
