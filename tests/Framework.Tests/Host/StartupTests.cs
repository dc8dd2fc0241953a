/*
 * Starts the framework the way the game does and watches the launcher, the script managers and the
 * log over simulated frames. A test first writes the script module GlobalManager, then calls
 * Launch, then RunUntilStarted, and only then drives frames, focus changes or messages; the order
 * matters because the start loads the module. What the scripts did is mostly read back from log
 * lines they write with the prefix "lua:". EntryEdgeTests covers a launcher object that already
 * exists, the reset of the touch callbacks and the rename step.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Host;

public class StartupTests : GameFixture
{
    /// <summary>
    /// Counts exact matches only, so a longer line that merely contains the text is not included.
    /// </summary>
    int Count(string log) => Logs.Count(l => l == log);

    [Fact]
    public void The_entry_starts_the_launcher_the_latch_enters_once_and_the_scripts_run_every_frame()
    {
        WriteModule("GlobalManager", RecordingModule);
        Launch();
        var launcher = Launcher.S!;
        Assert.Same(launcher, GameObject.Find("Launcher")!.GetComponent<Launcher>());
        Assert.Equal(1, launcher.enterGameState);
        Assert.True(DebugLog.showLog);

        RunUntilStarted();
        // The launch leaves the latch at 1, and it must be back at 0 once the scripts run, or the
        // game state would be entered again.
        Assert.Equal(0, launcher.enterGameState);
        Assert.Equal(0, launcher.GameState);        // the next fixed step copied 0 back
        Frames(30);
        Assert.Equal(1, Count("lua:initialize"));
        Assert.True(Count("lua:update") >= 30);
        // Every component singleton lives under the launcher, named after its class.
        Assert.NotNull(GameObject.Find("/Launcher/LuaManager"));
        Assert.NotNull(GameObject.Find("/Launcher/SDKManager"));
        Assert.Equal(30, Application.targetFrameRate);
    }

    [Fact]
    public void Focus_and_pause_reach_only_the_entries_the_module_defines()
    {
        WriteModule("GlobalManager", @"
function update() end
function fixedUpdate() end
function onReceiveMsg(m) end
function dispatcher(id, v) end
function onAppUnFocus() native.DebugLog.Log('lua:unfocus') end
function onAppPause() native.DebugLog.Log('lua:pause') end
");
        Launch();
        RunUntilStarted();
        // The module defines only the unfocus and pause entries. Gaining focus and resuming
        // therefore find no function to call, and the list below has to hold exactly two lines in
        // this order.
        EngineLoop.SendFocus(false);
        EngineLoop.SendFocus(true);
        EngineLoop.SendPause(true);
        EngineLoop.SendPause(false);
        Assert.Equal(new[] { "lua:unfocus", "lua:pause" }, Logs.Where(l => l.StartsWith("lua:")));
        Assert.NotEqual(AudioState.Pause, AudioManager.Instance.GetGroupState(GroupId.BG));
    }

    [Fact]
    public void Messages_are_dropped_before_the_start_and_handed_to_the_scripts_after_it()
    {
        WriteModule("GlobalManager", RecordingModule);
        Launch();
        // Sent before the start, so this "A" must be lost and not queued. The second message has a
        // zero byte in its middle and must arrive as "B\0C", three characters long, which shows
        // that it is not cut at the zero.
        LuaManager.Instance.OnReceiveMsg(new byte[] { 0x41 });
        RunUntilStarted();
        LuaManager.Instance.OnReceiveMsg(new byte[] { 0x42, 0x00, 0x43 });
        Assert.Equal(0, Count("lua:msg:A"));
        Assert.Equal(1, Count("lua:msg:B\0C"));
    }

    [Fact]
    public void A_module_without_initialize_starts_and_a_missing_required_entry_is_reported_once_at_the_start()
    {
        WriteModule("GlobalManager", "function fixedUpdate() end function onReceiveMsg(m) end function dispatcher(i, v) end");
        Launch();
        RunUntilStarted();
        Frames(10);
        // Ten frames pass without an update function, yet a single line may name it: the gap is
        // reported at the start and not once per frame.
        Assert.Equal("GlobalManager does not define the required function 'update': its calls are skipped",
            Assert.Single(Logs, l => l.Contains("'update'")));
        Assert.True(LuaManager.m_isInitialized);
    }

    [Fact]
    public void A_script_fixedUpdate_failing_every_step_is_logged_once_with_its_repeats()
    {
        WriteModule("GlobalManager", @"
broken, failures = true, 0
function update() end
function fixedUpdate() if broken then failures = failures + 1 error('fixedUpdate is broken') end end
function onReceiveMsg(m) end
function dispatcher(id, v) end
");
        Launch();
        RunUntilStarted();
        Frames(10);
        Assert.Single(Logs, l => l.Contains("fixedUpdate is broken"));
        // The script's position and message first, then its traceback.
        Assert.Contains(Logs, l => l.StartsWith("[fixedUpdate] ") && l.Contains(":4: fixedUpdate is broken\nstack traceback:"));

        // The script counts its own failures because the number of fixed steps is not known
        // beforehand. The first failure is logged in full and the rest are only counted, so 12
        // failures give "repeated 11 more times". That line is looked for after the function has
        // succeeded again.
        var failures = (long)Lua("broken = false return failures")[0]!;
        Assert.True(failures > 10, "several fixed steps failed");
        Frames(2);
        Assert.Contains($"[fixedUpdate] the error above repeated {failures - 1} more times", Logs);
    }

    [Fact]
    public void A_first_start_whose_information_server_address_is_malformed_still_starts()
    {
        // The bracket of the IPv6 host is never closed, so no URI can be made of this text. It is
        // set before the launch because the start already uses it.
        LuaUtils.AndroidInfoServerAddress = "http://[::1/";
        WriteModule("GlobalManager", RecordingModule);
        Launch();
        RunUntilStarted();
        Assert.Equal("initialize", Calls().Split(',')[0]);
    }

    [Fact]
    public void A_failing_GlobalManager_keeps_the_frame_loop_idle()
    {
        WriteModule("GlobalManager", "error('broken module')");
        Launch();
        // Waits for the module's error first, then gives the loop five more frames in which it
        // could wrongly count as initialized.
        FramesUntil(() => Logs.Any(l => l.Contains("broken module")));
        Frames(5);
        Assert.False(LuaManager.m_isInitialized);
    }

    [Fact]
    public void A_script_update_failing_every_frame_keeps_the_later_steps_running_and_is_logged_once_with_its_repeats()
    {
        WriteModule("GlobalManager", @"
broken, failures = true, 0
function update() if broken then failures = failures + 1 error('update is broken') end end
function fixedUpdate() end
function onReceiveMsg(m) end
function dispatcher(id, v) end
");
        Launch();
        RunUntilStarted();
        int ticks = 0;
        // The delegate is kept in a variable because RemoveUpdate at the end needs the same one.
        Action tick = () => ticks++;
        GameLogicMgr.Instance.AddUpdate(tick);
        Frames(10);
        // Ten ticks in ten frames show that the script error does not cut the frame short: steps
        // registered with GameLogicMgr still run. The two frames after the repair bring the count
        // to 12.
        Assert.Equal(10, ticks);
        Assert.Single(Logs, l => l.Contains("update is broken"));
        Assert.Contains(Logs, l => l.Contains("[LuaVMManager]") && l.Contains("update is broken"));

        var failures = (long)Lua("broken = false return failures")[0]!;
        Frames(2);
        Assert.Contains($"[LuaVMManager] the error above repeated {failures - 1} more times", Logs);
        Assert.Equal(12, ticks);
        GameLogicMgr.Instance.RemoveUpdate(tick);
    }

    [Fact]
    public void DoFile_requires_a_dotted_name_from_its_folder()
    {
        WriteModule("GlobalManager", RecordingModule);
        WriteModule("game.ui.title", "return 'title module'");
        Launch();
        RunUntilStarted();
        // The dots become folders, so this name is read from Lua/game/ui/title.lua. The module's
        // return value must end up in package.loaded, where a later require finds it.
        LuaVMManager.Instance.DoFile("game.ui.title", "chunk", null);
        Assert.Equal("title module", Lua("return package.loaded['game.ui.title']")[0]);
        // CallFunction is tried on a global that is missing, then on a number and on a table. Each
        // gives null and does not throw, so callers need not check that a script defines the
        // function.
        Assert.Null(LuaVMManager.Instance.CallFunction("KeyboardSendCallBack", "text"));
        Lua("KeyboardSendCallBack = 42; SomeTable = {}");
        Assert.Null(LuaVMManager.Instance.CallFunction("KeyboardSendCallBack", "text"));
        Assert.Null(LuaVMManager.Instance.CallFunction("SomeTable"));
        Assert.Throws<Scripting.LuaException>(() => LuaVMManager.Instance.DoFile("game.ui.missing", "chunk", null));
        Assert.Contains("No This Lua File :Lua/game/ui/missing.lua", Logs);
    }

    [Fact]
    public void The_reference_tick_is_paced_by_game_time_with_a_follow_up_on_the_next_frame()
    {
        WriteModule("GlobalManager", RecordingModule);
        // Done before the launch, so that pace left over from an earlier test cannot shift the
        // first tick.
        LuaVMManager.ResetTickPace();
        Launch();
        RunUntilStarted();
        var vm = LuaVMManager.Instance;
        var paced = new List<int>();
        for (int frame = 0; frame < 90; frame++)
        {
            Frames(1);
            if (vm.needGC) paced.Add(frame);
        }
        // About one paced tick per second at 30 frames per second, never on two frames in a row.
        Assert.InRange(paced.Count, 2, 3);
        // Frames 0 to 89 hold at most three ticks that are 30 frames apart, such as 0, 30 and 60.
        // Zip pairs each tick with the next one, so every gap is checked.
        Assert.All(paced.Zip(paced.Skip(1)), p => Assert.True(p.Second - p.First >= 30));

        Time.timeScale = 0;
        // One frame passes uncounted after time stops, so a follow-up still due from the last tick
        // is not taken for a new one.
        Frames(1);
        paced.Clear();
        for (int frame = 0; frame < 90; frame++)
        {
            Frames(1);
            if (vm.needGC) paced.Add(frame);
        }
        Assert.Empty(paced);
    }
}

public class EntryEdgeTests : GameFixture
{
    [Fact]
    public void An_existing_launcher_object_without_its_component_gets_one()
    {
        WriteModule("GlobalManager", RecordingModule);
        // Made before the launch under the name the entry looks for, so the entry has to add the
        // component here and not create a second object.
        var existing = new GameObject("Launcher");
        Engine.Object.DontDestroyOnLoad(existing);
        Launch();
        Assert.NotNull(existing.GetComponent<Launcher>());
        Assert.Same(existing.GetComponent<Launcher>(), Launcher.S);
        RunUntilStarted();
    }

    [Fact]
    public void The_touch_relay_start_drops_every_script_callback_click_and_double_click_included()
    {
        // The callbacks and the flag are set first, since null and false afterwards would prove
        // nothing if they had been so from the beginning.
        EasyTouchManager.Instance.OnTouchClick = p => { };
        EasyTouchManager.Instance.OnTouchDoubleClick = p => { };
        EasyTouchManager.Instance.OnAndroidHome = () => { };
        EasyTouchManager.Instance.EnableTouch = true;
        EasyTouchManager.Instance.OnInitialize();
        Assert.Null(EasyTouchManager.Instance.OnTouchClick);
        Assert.Null(EasyTouchManager.Instance.OnTouchDoubleClick);
        Assert.Null(EasyTouchManager.Instance.OnAndroidHome);
        Assert.False(EasyTouchManager.Instance.EnableTouch);
    }

    [Theory]
    [InlineData("UI/Hero/Hero", "UI/Hero/Villain")]          // the folder of the same name keeps its name
    [InlineData("Hero.png", "Villain.png")]
    [InlineData("Other/Hero", "Other/Hero")]                  // not listed: unchanged
    public void The_rename_step_replaces_only_the_last_component(string path, string expected)
    {
        // The dictionary is static, so it is emptied before and after. Its key is the whole path
        // and its value only the new last name without extension: "Hero.png" finds "Villain" and
        // becomes "Villain.png", while "Other/Hero" is no key although its last part is the same.
        Rename.RenameDic.Clear();
        Rename.RenameDic["UI/Hero/Hero"] = "Villain";
        Rename.RenameDic["Hero.png"] = "Villain";
        Assert.Equal(expected, Rename.Apply(path));
        Rename.RenameDic.Clear();
    }
}
