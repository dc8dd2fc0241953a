/*
 * Checks the device and application facts that Application, SystemInfo and Screen expose as static
 * properties. They start from the real machine or from fixed defaults, can be overwritten one by
 * one, and go back when the Reset method of their class is called. Because this state is shared by
 * the whole process, each test works within its own EngineState, which is disposed afterwards and
 * supplies the data and store folders and the captured log. The device id is the one fact here
 * that is also kept on disk, in the current data folder.
 */
using System.Runtime.InteropServices;

namespace Engine.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps tests in it from changing
/// the same static facts at the same time.
/// </summary>
[Collection("Engine")]
public sealed class DeviceFactsTests : IDisposable
{
    readonly EngineState _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Facts_start_as_this_machine_reports_them()
    {
        Assert.Equal(Environment.ProcessorCount, SystemInfo.processorCount);
        Assert.Equal(Environment.MachineName, SystemInfo.deviceName);
        Assert.Equal(RuntimeInformation.OSDescription, SystemInfo.operatingSystem);
        Assert.InRange(SystemInfo.systemMemorySize, 64, int.MaxValue);
        Assert.NotEmpty(SystemInfo.deviceModel);
        Assert.Equal(SystemInfo.NullGraphicsDevice, SystemInfo.graphicsDeviceName);
        // The platform is asserted only on Linux; on other systems this line checks nothing.
        if (OperatingSystem.IsLinux()) Assert.Equal(RuntimePlatform.LinuxPlayer, Application.platform);
        Assert.Equal(-1, Application.targetFrameRate);
        Assert.False(Application.IsQuitRequested);
    }

    [Fact]
    public void Every_fact_can_be_set_and_Reset_brings_the_machine_back()
    {
        Application.platform = RuntimePlatform.Android;
        Application.version = "105";
        Application.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Application.runInBackground = true;
        Application.targetFrameRate = 30;
        Application.streamingAssetsPath = "/read-only";
        SystemInfo.systemMemorySize = 2049;
        SystemInfo.deviceModel = "xiaomi mi 3";
        SystemInfo.deviceName = "phone";
        SystemInfo.deviceUniqueIdentifier = "fixed";
        SystemInfo.graphicsDeviceName = "Adreno (TM) 640";
        SystemInfo.processorCount = 1;
        SystemInfo.supportsRenderTextures = false;
        Screen.width = 2340;
        Screen.height = 1080;
        Screen.dpi = 0;
        Screen.safeArea = new Rect(80, 0, 2180, 1080);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Screen.orientation = ScreenOrientation.LandscapeRight;

        Assert.Equal(
            (RuntimePlatform.Android, "105", NetworkReachability.ReachableViaCarrierDataNetwork, true, 30, "/read-only"),
            (Application.platform, Application.version, Application.internetReachability, Application.runInBackground,
                Application.targetFrameRate, Application.streamingAssetsPath));
        Assert.Equal((2049, "xiaomi mi 3", "phone", "fixed", "Adreno (TM) 640", 1, false),
            (SystemInfo.systemMemorySize, SystemInfo.deviceModel, SystemInfo.deviceName, SystemInfo.deviceUniqueIdentifier,
                SystemInfo.graphicsDeviceName, SystemInfo.processorCount, SystemInfo.supportsRenderTextures));
        // The -1 is the value of SleepTimeout.NeverSleep set above.
        Assert.Equal((2340, 1080, 0f, new Rect(80, 0, 2180, 1080), -1, ScreenOrientation.LandscapeRight),
            (Screen.width, Screen.height, Screen.dpi, Screen.safeArea, Screen.sleepTimeout, Screen.orientation));

        // Each class resets only its own facts, so all three calls are needed before the defaults
        // are compared.
        Application.Reset();
        SystemInfo.Reset();
        Screen.Reset();

        Assert.Equal(Environment.ProcessorCount, SystemInfo.processorCount);
        Assert.Equal(Environment.MachineName, SystemInfo.deviceName);
        Assert.NotEqual("fixed", SystemInfo.deviceUniqueIdentifier);
        Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight, Screen.DefaultDpi), (Screen.width, Screen.height, Screen.dpi));
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);
        Assert.Equal(-1, Application.targetFrameRate);
    }

    [Fact]
    public void The_safe_area_is_the_whole_screen_unless_set()
    {
        Screen.width = 1920;
        Screen.height = 1080;
        // While no safe area has been set, it is worked out from the current width and height.
        Assert.Equal(new Rect(0, 0, 1920, 1080), Screen.safeArea);

        Screen.safeArea = new Rect(100, 0, 1720, 1080);
        // An area set explicitly no longer follows the screen: widening to 2000 leaves its width
        // at 1720.
        Screen.width = 2000;
        Assert.Equal(new Rect(100, 0, 1720, 1080), Screen.safeArea);
    }

    [Fact]
    public void The_unique_id_is_made_once_and_kept_in_the_data_folder()
    {
        var id = SystemInfo.deviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);

        // Reset brings back the stored id and does not make a new one, as the equal value shows.
        SystemInfo.Reset();
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);

        // The id belongs to the data folder. Another folder yields another id, and returning to
        // the first folder finds the first id again, so switching must not overwrite it.
        Application.persistentDataPath = Path.Combine(_engine.StoreFolder, "another-install");
        Assert.NotEqual(id, SystemInfo.deviceUniqueIdentifier);

        Application.persistentDataPath = _engine.DataFolder;
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);
    }

    [Fact]
    public void A_damaged_id_file_is_replaced_by_a_new_id()
    {
        // Has to be written before the id is first read. The text is not 32 lowercase hex digits,
        // so it must be rejected with a warning and the file replaced by exactly the new id, with
        // no line break added.
        File.WriteAllText(Path.Combine(Application.persistentDataPath, "device-id"), "half-writ");

        var id = SystemInfo.deviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(Path.Combine(_engine.DataFolder, "device-id")));
        Assert.Contains(_engine.Log, e => e.type == LogType.Warning && e.message.Contains("device id"));
    }

    [Fact]
    public void The_data_folder_exists_once_used_and_has_no_trailing_separator()
    {
        Application.persistentDataPath = Path.Combine(_engine.StoreFolder, "fresh") + Path.DirectorySeparatorChar;

        // Reading the property is what has to guarantee that the folder exists; the test never
        // creates it. The separator added at the end is trimmed from the result.
        var path = Application.persistentDataPath;

        Assert.Equal(Path.Combine(_engine.StoreFolder, "fresh"), path);
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void Quit_is_a_request_the_loop_reads()
    {
        // Quit only records the request and an exit code, 0 by default, so the test carries on
        // after it. A later call replaces the code, and Reset withdraws the request.
        Application.Quit();
        Assert.True(Application.IsQuitRequested);
        Assert.Equal(0, Application.QuitExitCode);

        Application.Quit(3);
        Assert.Equal(3, Application.QuitExitCode);

        Application.Reset();
        Assert.False(Application.IsQuitRequested);
    }

    [Fact]
    public void Application_log_events_carry_the_engine_log()
    {
        // Registers the test's own thread as the main thread before anything is logged.
        Debug.SetMainThread();
        var seen = new List<(string, LogType)>();
        LogCallback main = (m, _, t) => seen.Add((m, t));
        Application.logMessageReceived += main;
        try
        {
            Debug.LogWarning("low memory");
        }
        finally
        {
            // The event is static, so a handler left attached would go on receiving messages from
            // later tests. The message logged after this must not reach the list.
            Application.logMessageReceived -= main;
        }
        Debug.Log("after");

        Assert.Equal([("low memory", LogType.Warning)], seen);
    }
}
