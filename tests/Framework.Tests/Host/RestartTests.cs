/*
 * Runs real scripts through restarts and teardowns, and also checks the periodic and low-memory
 * clean-ups. Each test writes the entry module, launches the game and waits for the managers
 * before it acts. The module logs its calls as "lua:" lines, so counting "lua:initialize" and
 * "lua:destroy" in Logs tells how many script lives have begun and ended. Where a test needs the
 * environment after its teardown, it takes the reference beforehand.
 */
using System.Diagnostics;
using Engine;
using RuvoFramework;

namespace Framework.Tests.Host;

public class RestartTests : GameFixture
{
    /// <summary>
    /// The static hook field that a script fills through bridge.hook; reading it shows whether a
    /// hook is in place. Indexing with [0] fails at once if the method has no slot.
    /// </summary>
    static readonly System.Reflection.FieldInfo Slot =
        Scripting.Hooks.HookSlots.Find(typeof(LuaManager), "GmClearPoolAndPrint")[0];

    /// <summary>
    /// Counts the process's open descriptors. The path exists on Linux, and elsewhere GetFiles
    /// throws.
    /// </summary>
    static long Handles() => Directory.GetFiles("/proc/self/fd").Length;

    /// <summary>
    /// Objects with finalizers survive the first collection; once their finalizers have run, the
    /// second can free them. Without this the figure would include garbage and vary from one
    /// restart to the next.
    /// </summary>
    static long Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    void Restart()
    {
        // The count is taken before the request because m_isInitialized may still be true from the
        // old life. Only a further "lua:initialize" line proves that new scripts have started.
        int before = Logs.Count(l => l == "lua:initialize");
        Launcher.S!.ReStartLuaEnv();
        FramesUntil(() => LuaManager.m_isInitialized && Logs.Count(l => l == "lua:initialize") > before, describe: () => "the scripts did not start again");
        // The half-second real-time wait passes with the manual clock; the new scripts then run.
        Frames(2);
    }

    [Fact]
    public void Ten_restarts_each_end_the_old_scripts_and_start_fresh_ones_without_growing()
    {
        WriteModule("GlobalManager", RecordingModule + "\nstamp = stamp or os.clock()");
        Launch();
        RunUntilStarted();
        Frames(5);
        var figures = new List<(long memory, long handles)>();
        for (int i = 0; i < 10; i++)
        {
            // Leaves two traces in the old environment, a global and a filled hook slot, so that
            // the checks after the restart can tell a fresh environment from a reused one.
            Lua("marker = 'old'; bridge.hook(native.LuaManager, 'GmClearPoolAndPrint', function(self) end)");
            Assert.NotNull(Slot.GetValue(null));
            Restart();
            Assert.Null(Lua("return marker")[0]);                   // a fresh environment
            Assert.Null(Slot.GetValue(null));                       // the old scripts' hooks are gone
            Assert.True(LuaManager.Instance.Test);
            figures.Add((Memory(), Handles()));
        }
        // The launch adds one initialize to the ten restarts. The eleventh life is still running,
        // so only ten have been destroyed.
        Assert.Equal(11, Logs.Count(l => l == "lua:initialize"));
        Assert.Equal(10, Logs.Count(l => l == "lua:destroy"));
        Assert.Equal(10, Logs.Count(l => l == "~Lua VM was destroyed!"));
        // After a warm-up restart, neither memory nor open handles keep growing.
        var (memory2, handles2) = figures[2];
        var (memory9, handles9) = figures[9];
        // Compares the third restart with the tenth, seven restarts apart. The small allowances
        // absorb noise, while a leak of one handle per restart would add seven and fail.
        Assert.True(handles9 <= handles2 + 2, $"handles grew from {handles2} to {handles9}");
        Assert.True(memory9 < memory2 + 4_000_000, $"memory grew from {memory2} to {memory9}");
        File.WriteAllLines(Path.Combine(Path.GetTempPath(), "ruvo-restart-figures.txt"),
            figures.Select((f, i) => $"restart {i + 1}: {f.memory} bytes, {f.handles} handles"));
    }

    [Fact]
    public void The_first_scene_loaded_again_wakes_the_entry_which_restarts_the_scripts_through_the_latch()
    {
        WriteModule("GlobalManager", RecordingModule);
        Launch();
        RunUntilStarted();
        var launcher = Launcher.S!;

        // Loading the scene again creates a second entry object. The launcher must stay the same
        // single instance, and the scripts must end once and start once more.
        SceneManager.LoadScene(0);
        FramesUntil(() => LuaManager.m_isInitialized && Logs.Count(l => l == "lua:initialize") == 2, describe: () => "the scripts did not start again");
        Assert.Equal(1, Logs.Count(l => l == "lua:destroy"));
        Assert.Same(launcher, Launcher.S);
        Assert.Single(Engine.Object.FindObjectsOfType<Launcher>());
        Assert.True(LuaManager.Instance.Test);
    }

    [Fact]
    public void A_restart_asked_from_inside_a_script_finishes_after_the_call_returned()
    {
        WriteModule("GlobalManager", RecordingModule + @"
function restartNow() native.Launcher.S:ReStartLuaEnv() return 'still running' end");
        Launch();
        RunUntilStarted();
        // The returned text proves that the running call got to its end; a restart that tore the
        // environment down on the spot would have cut it off.
        Assert.Equal("still running", Lua("return restartNow()")[0]);
        FramesUntil(() => Logs.Count(l => l == "lua:initialize") == 2);
    }

    [Fact]
    public void A_script_tearing_down_from_inside_its_own_call_does_not_pull_the_state_from_under_it()
    {
        WriteModule("GlobalManager", RecordingModule + @"
function teardown()
  native.LuaManager.Instance:OnDestruct()
  return 'returned'
end");
        Launch();
        RunUntilStarted();
        // Held here because the check for disposal comes after the teardown, when the manager can
        // no longer be relied on to give it out.
        var env = LuaVMManager.Instance.Lua_Env!;
        Assert.Equal("returned", env.DoString("return teardown()")[0]);
        // One frame is allowed for the disposal, as the environment was still executing the script
        // when the teardown was asked for.
        Frames(1);
        Assert.True(env.IsDisposed);
        Assert.Contains("lua:destroy", Logs);
    }

    [Fact]
    public void A_script_call_in_flight_at_the_teardown_answers_nothing_into_the_disposed_scripts()
    {
        using var peer = new Peers.HttpPeer();
        peer.Route("/slow", _ => Peers.HttpPeerReply.Text(200, "late"));
        // Holds the reply back, so the request is sure to be open when the teardown comes; the
        // wait below confirms that it has reached the peer.
        peer.Gate("/slow");
        WriteModule("GlobalManager", RecordingModule);
        Launch();
        RunUntilStarted();
        var env = LuaVMManager.Instance.Lua_Env!;
        Lua($"native.NetworkManager.HttpGetString('{peer.BaseUrl}/slow', function(t) record('ok') end, function(e) record('error') end, 5, 30)");
        FramesUntil(() => peer.CountFor("/slow") == 1);

        LuaManager.Instance.OnDestruct();
        // Taken after the teardown so that its own lines are left out. Either callback would add
        // "lua:ok" or "lua:error" beyond this mark.
        int logged = Logs.Count;
        // The gate is still closed, so no reply can be what ends the request. Only then is the
        // late answer let go, and it must find nobody listening.
        FramesUntil(() => HttpManager.RequestsInFlight == 0 && MainThread.Pending == 0);
        peer.Open("/slow");
        Frames(3);

        Assert.True(env.IsDisposed);
        Assert.Empty(Logs.Skip(logged));
        Assert.Equal(1, peer.CountFor("/slow"));
    }

    [Fact]
    public void A_teardown_called_from_the_scripts_update_ends_that_frames_step_without_touching_the_cleared_environment()
    {
        WriteModule("GlobalManager", RecordingModule + @"
function update()
  record('update')
  if tearDown then tearDown = false native.LuaManager.Instance:OnDestruct() end
end");
        Launch();
        RunUntilStarted();
        var vm = LuaVMManager.Instance;
        var env = vm.Lua_Env!;
        // The script clears this flag before it calls OnDestruct, so the teardown is asked for
        // once only.
        Lua("tearDown = true");
        // The reference tick follows "update" in the same step this frame.
        vm.needGC = true;
        Frames(2);

        Assert.True(env.IsDisposed);
        Assert.Contains("lua:destroy", Logs);
        Assert.DoesNotContain(Logs, l => l.Contains("[LuaVMManager]"));
    }

    /// <summary>
    /// The rows fit this rule for call n: full when n % period is 0, otherwise light when n %
    /// period equals period / 2 in whole numbers. With period 4, call 2 is light, 4 is full and 6
    /// is light. With period 1 every call is full, which leaves no turn for a light one.
    /// </summary>
    [Theory]
    [InlineData(10, new[] { 5, 15 }, new[] { 10, 20 })]
    [InlineData(4, new[] { 2, 6, 10, 14, 18 }, new[] { 4, 8, 12, 16, 20 })]
    [InlineData(1, new int[0], new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20 })]
    [InlineData(0, new int[0], new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20 })]   // below 1 acts as 1
    public void ClearResource_collects_lightly_every_half_period_and_fully_every_period(int period, int[] light, int[] full)
    {
        WriteModule("GlobalManager", RecordingModule);
        Launch();
        RunUntilStarted();
        var manager = LuaManager.Instance;
        manager._gcBattleTimes = period;
        // The schedule depends on this counter, so it must start at 0 for call 1 to be the first
        // of a period.
        manager.ClearTimes = 0;
        // The light clean-up is the reference tick plus a full collection; a recorder in its slot sees it.
        int lightCalls = 0;
        var slot = Scripting.Hooks.HookSlots.Find(typeof(LuaVMManager), "GC")[0];
        slot.SetValue(null, new Action<LuaVMManager>(_ => lightCalls++));
        var lights = new List<int>();
        var waited = new List<int>();
        try
        {
            for (int call = 1; call <= 20; call++)
            {
                // A full clean-up is recognised by its callback not having run when ClearResource
                // returns, a light one by the recorder having been called inside it. Both must
                // therefore be read before any frame runs.
                bool done = false;
                int before = lightCalls;
                manager.ClearResource(() => done = true);
                if (!done) waited.Add(call);          // only a full clean-up waits for the asset unloading
                if (lightCalls > before) lights.Add(call);
                // Gives a full clean-up time to finish, so that it cannot overlap with the next
                // call.
                Frames(3);
                Assert.True(done);
            }
        }
        finally { slot.SetValue(null, null); }
        Assert.Equal(full, waited);
        Assert.Equal(light, lights);
        // The counter runs on across periods and is not set back by a full clean-up.
        Assert.Equal(20, manager.ClearTimes);
    }

    [Fact]
    public void The_low_memory_clean_up_runs_at_most_once_per_interval()
    {
        WriteModule("GlobalManager", RecordingModule);
        Launch();
        RunUntilStarted();
        var manager = LuaManager.Instance;
        manager.lastGcTime = 0;
        manager.OnLowMemory();                        // within the first 10 s: only the log line
        Assert.Equal(0, manager.lastGcTime);
        Frames(330);                                  // 11 s
        // The clock has now passed 10 s since lastGcTime, so this call cleans up and stores its
        // time. The warning is logged on both calls, hence two lines for one clean-up.
        manager.OnLowMemory();
        Assert.True(manager.lastGcTime > 10);
        Assert.Equal(2, Logs.Count(l => l == "收到低内存警报"));
    }
}
