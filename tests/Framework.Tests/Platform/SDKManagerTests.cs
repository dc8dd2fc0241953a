/*
 * Starts the game and checks the SDK hub from both sides: what its start sets up, and how platform
 * messages travel to the Lua scripts. A test writes the GlobalManager module, launches, and then
 * sends messages through MessageRouter, which delivers them in a later frame. The Lua functions
 * record what they receive, and the tests read that back through Calls() or as log lines starting
 * with "lua:". Module and backend replacements have to be in place before the launch that uses
 * them.
 */
using Engine;
using Framework.Tests.Host;
using RuvoFramework;

namespace Framework.Tests.Platform;

/// <summary>The SDK hub in a started game: its start, its own messages and platform answers to the scripts.</summary>
public class SDKManagerTests : GameFixture
{
    /// <summary>
    /// Adds a keyboard handler and a signIn function to the recording module. The login callback is
    /// created inside signIn, so a test calls it again to have a callback belonging to the current
    /// Lua environment.
    /// </summary>
    const string Module = RecordingModule + @"
function KeyboardSendCallBack(kind) record('keyboard:' .. kind) end
function signIn() native.PlaySDKManager.Instance:Login(function(data) record('login:' .. data) end, nil) end
";

    void Start()
    {
        WriteModule("GlobalManager", Module);
        Launch();
        RunUntilStarted();
    }

    /// <summary>
    /// Sending only queues the message; the extra frame is what delivers it before the test goes
    /// on.
    /// </summary>
    void Answer(string objectName, string method, string text)
    {
        MessageRouter.Send(objectName, method, text);
        Frames(1);
    }

    /// <summary>
    /// Restarts the Lua environment after changing the app id. The reporter must still hold the
    /// first id, which shows the second start did not reach it, and there must still be one
    /// OstrelSDKManager.
    /// </summary>
    [Fact]
    public void Every_start_of_the_managers_starts_the_crash_reporter_once_and_the_ostrel_and_attribution_bridges()
    {
        var reporter = new SilentCrashReporter();
        CrashReporter.Backend = reporter;
        Start();
        Assert.True(reporter.IsStarted && reporter.IsCapturing);
        Assert.Equal(SDKManager.Instance.CrashReportAndroidAppID, reporter.AppId);
        Assert.NotNull(GameObject.Find("/Launcher/OstrelSDKManager"));
        Assert.True(AFManager.Instantiated);

        SDKManager.Instance.CrashReportAndroidAppID = "abcdef0123";
        Launcher.S!.ReStartLuaEnv();
        // The initialised flag alone may still be set from the first run, so the wait also asks
        // for a second "lua:initialize" line.
        FramesUntil(() => LuaManager.m_isInitialized && Logs.Count(l => l == "lua:initialize") == 2, describe: () => "the scripts did not start again");
        Assert.Equal(ServiceKeys.CrashReportAndroidAppID, reporter.AppId);     // started once per process
        Assert.Single(Engine.Object.FindObjectsOfType<OstrelSDKManager>());
    }

    [Fact]
    public void The_hub_takes_the_keyboard_notice_for_the_scripts_and_logs_the_advertising_id_status()
    {
        Start();
        Answer("SDKManager", "KeyboardSendCallBack", "send");
        Assert.Contains("keyboard:send", Calls().Split(','));

        // Counts the lines not written by the scripts. A global that is nil or a number must be
        // passed over quietly, so this count may not grow.
        int before = Logs.Count(l => !l.StartsWith("lua:"));
        foreach (var notFunction in new[] { "nil", "42" })
        {
            Lua("KeyboardSendCallBack = " + notFunction);
            Answer("SDKManager", "KeyboardSendCallBack", "done");
        }
        Assert.Equal(before, Logs.Count(l => !l.StartsWith("lua:")));

        Answer("SDKManager", "IDFACallBack", "authorized");
        Assert.Contains("IDFACallBack status : authorized", Logs);
        SDKManager.Instance.RequestIDFA();
        // The callback throws, so the test fails if ShowAd invokes it straight away.
        SDKManager.Instance.ShowAd(_ => throw new InvalidOperationException("never called"));
    }

    /// <summary>
    /// The scripts queue three calls during update, and one frame must run them in the order they
    /// were added.
    /// </summary>
    [Fact]
    public void Deferred_calls_queued_by_the_scripts_update_run_in_that_frames_pass_in_order()
    {
        // Replace needs the exact text of the module's update function; if that text changes,
        // nothing is replaced and the queue stays empty. The queue flag starts as nil, so the
        // frames of the launch queue nothing.
        WriteModule("GlobalManager", RecordingModule.Replace("function update() record('update') end", @"
function update()
    if queue then
        queue = false
        local sdk = native.SDKManager.Instance
        local function later(n) record('later:' .. n) end
        sdk:AddCallBack(later, 2)
        sdk:AddCallBack(later, 1)
        sdk:AddCallBack(later, 2)
    end
end"));
        Launch();
        RunUntilStarted();
        Lua("queue = true");
        Frames(1);
        // The result 2, 1, 2 shows that the number does not sort the calls and that equal entries
        // are not merged.
        Assert.EndsWith("later:2,later:1,later:2", Calls().Replace(",update", ""));
        Assert.Empty(SDKManager.Instance.CBIList);
    }

    /// <summary>
    /// Covers the gap between two Lua environments: a login callback is still registered from the
    /// first one, and calling it would run code of a disposed environment.
    /// </summary>
    [Fact]
    public void An_answer_arriving_while_no_scripts_run_is_dropped_and_never_reaches_the_old_environment()
    {
        Start();
        Lua("signIn()");
        Answer("PlaySDKManager", "LoginCallback", "one");
        Assert.Contains("login:one", Calls().Split(','));

        // The answer is on its way when the scripts stop; it is delivered between two environments.
        MessageRouter.Send("PlaySDKManager", "LoginCallback", "two");
        // Ends the environment by hand and clears the flag, with the second answer already queued;
        // the next frame then finds no scripts running.
        LuaManager.Instance.OnDestruct();
        LuaManager.m_isInitialized = false;
        Frames(1);
        Assert.Contains("Platform message LoginCallback for \"PlaySDKManager\" dropped: nothing runs to take it", Logs);
        Assert.DoesNotContain(Logs, l => l.Contains("after its Lua environment was disposed"));
        Assert.DoesNotContain("lua:login:two", Logs);

        // A new environment takes answers again.
        LuaManager.Instance.InitLuaManagers();
        Lua("signIn()");
        Answer("PlaySDKManager", "LoginCallback", "three");
        Assert.Contains("login:three", Calls().Split(','));
    }

    /// <summary>
    /// A platform message names a method as text, so only methods declared as answers may be
    /// reached; other public methods are refused with a log line even if their parameters would
    /// fit.
    /// </summary>
    [Fact]
    public void Messages_reach_only_the_answers_a_bridge_or_manager_declares_with_one_text_or_none()
    {
        var shell = new FakeDesktopShell();
        DesktopShell.Backend = shell;
        Start();
        QQGameManager.Instance.envArguments = ["ruvo", "key=SECRET"];
        // Touching the instance makes its object exist, so the refusals below come from the method
        // and not from a missing object.
        _ = PlaySDKManager.Instance;
        // Shows first that a declared answer taking no text does get through.
        Answer("LuaManager", "OnLowMemory", "");
        Assert.Contains("收到低内存警报", Logs);

        foreach (var (objectName, method) in new[]
        {
            ("QQGameManager", "StartOhterProcess"),   // a public method taking one text, not an answer
            ("QQGameManager", "SendWs"),
            ("PlaySDKManager", "SetUserUniqueId"),
            ("PlaySDKManager", "Close"),              // a public method taking nothing, not an answer
            ("LuaManager", "GmClearPoolAndPrint"),
        })
        {
            int before = Logs.Count;
            Answer(objectName, method, "/bin/sh");
            var line = Assert.Single(Logs.Skip(before), l => !l.StartsWith("lua:"));
            Assert.Equal($"Platform message {method} for \"{objectName}\" dropped: no component there answers to that method", line);
        }
        // The fake shell would list a started process; an empty list proves the refused message
        // did not run StartOhterProcess.
        Assert.Empty(shell.Started);
    }
}
