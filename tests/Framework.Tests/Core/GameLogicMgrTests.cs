/*
 * Checks the per-frame services that run callbacks: GameLogicMgr's update list, TickItem's
 * countdown, CompassUtils' keyed listeners and SDKManager's queue. Most tests register callbacks
 * that append to a list, run one or more passes by hand and compare the order of what ran. The
 * main concern is change during a pass, when a callback adds, removes or throws while the list is
 * being walked. The managers are reached through a static Instance, while _ran belongs to one
 * test.
 */
using RuvoFramework;

namespace Framework.Tests.Core;

public class GameLogicMgrTests : FrameworkTestBase
{
    readonly List<string> _ran = new();
    GameLogicMgr Mgr => GameLogicMgr.Instance;

    void A() => _ran.Add("A");
    void B() => _ran.Add("B");
    void C() => _ran.Add("C");

    [Fact]
    public void An_equal_callable_is_registered_once_found_and_revived_in_place()
    {
        Mgr.AddUpdate(A);
        Mgr.AddUpdate(A);           // a fresh delegate for the same method and target
        Mgr.AddUpdate(B);
        Assert.Equal(2, Mgr.m_OnUpdate.Count);
        Assert.NotNull(Mgr.FindUpdate(A));

        Mgr.RemoveUpdate(A);
        Mgr.AddUpdate(A);           // removed and added again before the next pass: stays first
        Mgr.LogicUpdate();
        Assert.Equal(new[] { "A", "B" }, _ran);
        // A null callback and the removal of one never registered are both ignored, so the count
        // stays at 2.
        Mgr.AddUpdate(null);
        Mgr.RemoveUpdate(C);
        Assert.Equal(2, Mgr.m_OnUpdate.Count);
    }

    /// <summary>
    /// In the first pass the first callback appends C and marks B as removed, so B is skipped and
    /// C, now at the end, still runs. B stays in the list until the next pass. There the first
    /// callback adds C again, which is already present, so two entries remain.
    /// </summary>
    [Fact]
    public void Callbacks_added_during_a_pass_run_in_it_and_removed_ones_are_skipped()
    {
        Mgr.AddUpdate(() => { _ran.Add("first"); Mgr.AddUpdate(C); Mgr.RemoveUpdate(B); });
        Mgr.AddUpdate(B);
        Mgr.LogicUpdate();
        Assert.Equal(new[] { "first", "C" }, _ran);
        Mgr.LogicUpdate();
        Assert.Equal(2, Mgr.m_OnUpdate.Count);   // B purged at the start of the second pass
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_pass_goes_on()
    {
        var errors = new List<string>();
        Engine.Debug.logMessageReceived += (m, _, t) => { if (t == Engine.LogType.Error) errors.Add(m); };
        Mgr.AddUpdate(() => throw new InvalidOperationException("boom"));
        Mgr.AddUpdate(A);
        Mgr.LogicUpdate();
        Assert.Equal(new[] { "A" }, _ran);
        Assert.Single(errors);
        Assert.StartsWith("[Error] ", errors[0]);
        Assert.EndsWith("  boom", errors[0]);
    }

    /// <summary>
    /// Equal failures in a row are counted instead of logged. Passes 1 to 3 throw "boom": one full
    /// line and 2 repeats held back. Pass 4 throws "bang", which first writes out that count and
    /// then its own line; pass 5 is 1 more repeat, reported only once the callback is removed. That
    /// makes 4 lines.
    /// </summary>
    [Fact]
    public void A_callback_failing_the_same_way_every_pass_is_logged_once_and_its_repeats_when_it_is_removed()
    {
        var errors = new List<string>();
        Engine.Debug.logMessageReceived += (m, _, t) => { if (t == Engine.LogType.Error) errors.Add(m); };
        int pass = 0;
        Action failing = () => throw new InvalidOperationException(++pass < 4 ? "boom" : "bang");
        Mgr.AddUpdate(failing);
        for (int i = 0; i < 5; i++) Mgr.LogicUpdate();
        Mgr.RemoveUpdate(failing);
        Mgr.LogicUpdate();
        Assert.Equal(4, errors.Count);
        Assert.EndsWith("  boom", errors[0]);
        Assert.Equal("[Error] the error above repeated 2 more times", errors[1]);
        Assert.EndsWith("  bang", errors[2]);
        Assert.Equal("[Error] the error above repeated 1 more times", errors[3]);
    }

    [Fact]
    public void The_frame_rate_is_set_only_when_it_changes()
    {
        Engine.Application.targetFrameRate = 15;
        Mgr.SetGameFrame(0);
        Assert.Equal(15, Engine.Application.targetFrameRate);
        Mgr.SetGameFrame(60);
        Engine.Application.targetFrameRate = 15;
        // The rate was changed behind the manager's back, yet asking for 60 again leaves 15. The
        // manager compares with the value it was last asked for, not with the engine's current
        // one.
        Mgr.SetGameFrame(60);
        Assert.Equal(15, Engine.Application.targetFrameRate);
    }

    [Fact]
    public void A_tick_item_fires_from_its_lifetime_on_every_update_until_refreshed()
    {
        var item = new TickItem();
        int fired = 0;
        item.Refresh(() => fired++, 10);
        Mgr.AddUpdate(item.Update);
        void Run(int frames)
        {
            // The manager's pass is called by hand after each frame, so one round is 0.25 s and
            // exactly one item update.
            for (int i = 0; i < frames; i++) { Frames(1, 0.25f); Mgr.LogicUpdate(); }
        }
        Run(39);                    // 9.75 s of unscaled time
        Assert.Equal(0, fired);
        // Round 40 reaches 10 s and fires, and round 41 fires again because the item does not stop
        // by itself. Refresh then restarts the countdown, so the next round is silent.
        Run(2);                     // 10 s reached, then one more update
        Assert.Equal(2, fired);
        item.Refresh(() => fired++, 10);
        Run(1);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void A_compass_listener_with_a_key_already_present_replaces_it()
    {
        var heard = new List<string>();
        CompassUtils.Instance.AddAction("k", h => heard.Add("old"));
        CompassUtils.Instance.AddAction("k", h => heard.Add("new"));
        // This listener removes "k" while the listeners are being run. "k" is heard in the first
        // update and is gone in the second, hence a single "new".
        CompassUtils.Instance.AddAction("other", h => CompassUtils.Instance.RemoveAction("k"));
        CompassUtils.Instance.Update();
        CompassUtils.Instance.Update();
        Assert.Equal(new[] { "new" }, heard);
        CompassUtils.Instance.ClearActions();
    }

    /// <summary>
    /// The first update runs 1 and 2, puts 9 behind the rest and lets the exception of 3 escape.
    /// The second runs 4, passes over the null callback and ends with 9. A pair must leave the
    /// queue before it is called, or 3 would throw again.
    /// </summary>
    [Fact]
    public void The_platform_queue_runs_each_pair_once_and_defers_pairs_queued_by_a_callback()
    {
        var sdk = SDKManager.Instance;
        var seen = new List<int>();
        sdk.AddCallBack(i => seen.Add(i), 1);
        sdk.AddCallBack(i => { seen.Add(i); sdk.AddCallBack(j => seen.Add(j), 9); }, 2);
        sdk.AddCallBack(_ => throw new InvalidOperationException("fails"), 3);
        sdk.AddCallBack(i => seen.Add(i), 4);
        sdk.AddCallBack(null, 5);
        Assert.Throws<InvalidOperationException>(sdk.OnUpdate);
        Assert.Equal(new[] { 1, 2 }, seen);
        sdk.OnUpdate();             // the failed pair is gone; the pair behind it and the deferred one run
        Assert.Equal(new[] { 1, 2, 4, 9 }, seen);
        sdk.AddCallBack(i => seen.Add(i), 6);
        // Teardown drops what is still queued, so 6 is never seen.
        sdk.OnDestruct();
        sdk.OnUpdate();
        Assert.Equal(new[] { 1, 2, 4, 9 }, seen);
    }
}
