/*
 * Follows messages from the engine's log, DebugLog and direct script calls into LogManager and on
 * to its log window. LogTestBase sets up the world with the current thread as main thread, and
 * StartLog initializes the manager. The tests then write messages and read the window's record
 * list, which fills without the window being shown. Covered are level mapping and thresholds,
 * thread hand-over, restart and teardown, and the ErrorTriggle callback, including errors raised
 * inside it.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Core.Log;

public class LogManagerTests : LogTestBase
{
    /// <summary>
    /// Attribute arguments must be constants, so the theory names a writer by its key and the
    /// delegate is looked up here.
    /// </summary>
    static readonly Dictionary<string, Action> Writers = new()
    {
        ["error"] = () => Engine.Debug.LogError("m"),
        ["assert"] = () => Engine.Debug.LogAssertion("m"),
        ["warning"] = () => Engine.Debug.LogWarning("m"),
        ["log"] = () => Engine.Debug.Log("m"),
        ["exception"] = () => Engine.Debug.LogException(new InvalidOperationException("m")),
    };

    [Theory]
    [InlineData("error", LogLevel.ERROR, true)]
    [InlineData("assert", LogLevel.ASSERT, true)]
    [InlineData("warning", LogLevel.WARNING, false)]
    [InlineData("log", LogLevel.LOG, false)]
    [InlineData("exception", LogLevel.ERROR, true)]
    public void Engine_messages_map_to_levels_and_only_errors_and_assertions_reach_the_window_by_default(string kind, LogLevel level, bool byDefault)
    {
        var manager = StartLog();
        var window = Window(manager);

        // The same message is written twice. The first write shows whether the default threshold
        // lets it through; the second comes after lowering the threshold to LOG, so a record
        // surely exists whose level can be read.
        Writers[kind]();
        Assert.Equal(byDefault ? 1 : 0, window.logs.Count);

        manager.uiOutputLogLevel = LogLevel.LOG;
        Writers[kind]();
        Assert.Equal(level, window.logs[^1].Level);
        Assert.Equal(Now.Local.ToString(System.Globalization.CultureInfo.CurrentCulture), window.logs[^1].recordTime);
    }

    [Fact]
    public void A_script_record_of_the_script_level_enters_the_full_list_but_not_the_errors()
    {
        var manager = StartLog();
        // Scripts pass levels as plain numbers, and 5 is the value of LUALOG. The record is listed
        // but does not count as an error.
        manager.OutputToScreen("from a script", "trace", (LogLevel)5);
        var record = Assert.Single(Window(manager).logs);
        Assert.Equal(LogLevel.LUALOG, record.Level);
        Assert.Equal(0, manager.GetErrorNum());
    }

    [Fact]
    public void A_worker_thread_record_arrives_at_the_next_frame_after_the_main_thread_ones()
    {
        var manager = StartLog();
        manager.uiOutputLogLevel = LogLevel.LOG;
        var window = Window(manager);

        var worker = new Thread(() => Engine.Debug.Log("worker"));
        worker.Start();
        // Join makes sure that the worker has logged before the main thread does. Seeing "main"
        // first therefore proves that the worker's record was held until the next frame and not
        // just late.
        worker.Join();
        Engine.Debug.Log("main");
        Assert.Equal(new[] { "main" }, window.logs.Select(l => l.Log));

        Frames(1);
        Assert.Equal(new[] { "main", "worker" }, window.logs.Select(l => l.Log));
    }

    [Fact]
    public void The_gate_keeps_every_line_back_while_it_is_off()
    {
        // LogTestBase turns showLog off, and errors pass the default window threshold, so the gate
        // alone keeps "hidden" out.
        var manager = StartLog();
        DebugLog.LogError("hidden");
        DebugLog.LogFormat("{0} {1}", "hidden", 2);
        Assert.Empty(Window(manager).logs);

        DebugLog.showLog = true;
        DebugLog.LogError("shown");
        Assert.Equal("shown", Assert.Single(Window(manager).logs).Log);
    }

    [Fact]
    public void A_second_start_without_a_teardown_listens_once()
    {
        var manager = StartLog();
        // Subscribing to the engine's log a second time would list the error twice.
        manager.OnInitialize();
        Engine.Debug.LogError("once");
        Assert.Single(Window(manager).logs);
    }

    [Fact]
    public void A_restart_keeps_the_records_the_error_count_and_the_thresholds_the_scripts_set()
    {
        var manager = StartLog();
        var window = Window(manager);
        Engine.Debug.LogError("before");
        manager.uiOutputLogLevel = LogLevel.WARNING;

        // Between teardown and restart the manager does not listen, so "while down" is lost for
        // good. The window object itself survives, and with it the records and the error count of
        // 1.
        manager.OnDestruct();
        Engine.Debug.LogError("while down");
        manager.OnInitialize();
        Engine.Debug.LogWarning("after");

        Assert.Same(window, Window(manager));
        Assert.Equal(new[] { "before", "after" }, window.logs.Select(l => l.Log));
        Assert.Equal(1, manager.GetErrorNum());
        Assert.Equal(LogLevel.WARNING, manager.uiOutputLogLevel);
    }

    [Fact]
    public void Before_the_first_start_there_are_no_errors_and_unknown_types_are_refused()
    {
        var manager = LogManager.Instance;
        Assert.Equal(0, manager.GetErrorNum());
        manager.OnInitialize();
        // 9 is no known LogType. The lookup of its level throws before a record is made, so the
        // window stays empty.
        Assert.Throws<KeyNotFoundException>(() => manager.Output("x", "", (LogType)9));
        Assert.Empty(Window(manager).logs);
    }

    /// <summary>
    /// The first trigger call logs another error. If that were delivered inside the call, depth
    /// would reach 2; instead it is queued and delivered after the trigger returns, which gives 2
    /// calls at depth 1 and keeps the records in order.
    /// </summary>
    [Fact]
    public void An_error_raised_while_an_error_is_delivered_waits_its_turn()
    {
        var manager = StartLog();
        var window = Window(manager);
        int depth = 0, deepest = 0, calls = 0;
        manager.ErrorTriggle = () =>
        {
            depth++;
            deepest = Math.Max(deepest, depth);
            if (++calls == 1) Engine.Debug.LogError("raised by the trigger");
            depth--;
        };

        Engine.Debug.LogError("first");

        Assert.Equal(1, deepest);
        Assert.Equal(2, calls);
        Assert.Equal(new[] { "first", "raised by the trigger" }, window.logs.Select(l => l.Log));
    }

    /// <summary>
    /// The failure is itself recorded as a line after "a", and it must not set the trigger off in a
    /// loop. "b" is followed by no second failure line. Teardown leaves the callback null.
    /// </summary>
    [Fact]
    public void A_failing_error_trigger_is_logged_once()
    {
        var manager = StartLog();
        var window = Window(manager);
        manager.ErrorTriggle = () => throw new InvalidOperationException("script broke");

        Engine.Debug.LogError("a");
        Engine.Debug.LogError("b");

        Assert.Equal(new[] { "a", "ErrorTriggle failed: script broke", "b" }, window.logs.Select(l => l.Log));
        manager.OnDestruct();
        Assert.Null(manager.ErrorTriggle);
    }

    [Fact]
    public void The_step_and_gui_callbacks_run_in_their_engine_steps()
    {
        var manager = StartLog();
        int updates = 0, guis = 0;
        manager.updateCallback = () => updates++;
        manager.onGUICallback = () => guis++;
        Frames(3);
        Assert.Equal((3, 3), (updates, guis));
    }

    [Fact]
    public void A_destroyed_manager_stops_listening()
    {
        var manager = StartLog();
        var window = Window(manager);
        // The component is destroyed without OnDestruct being called, so destruction itself must
        // end the subscription. The window reference is taken before, since it is needed
        // afterwards.
        Engine.Object.DestroyImmediate(manager.gameObject);
        Engine.Debug.LogError("after");
        Assert.Empty(window.logs);
    }
}
