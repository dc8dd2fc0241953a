using System.Net.NetworkInformation;
using System.Reflection;

namespace Engine;

/// <summary>
/// Facts about the running application and the requests it makes of its host. The program sets
/// the folders and the version at start; the engine loop reads the frame rate, background and quit
/// requests and reports focus and play state; tests set any fact and call <see cref="Reset"/>.
/// </summary>
public static class Application
{
    static readonly object Gate = new();
    static string _persistentDataPath = "";
    static string? _createdDataPath;
    static NetworkReachability? _reachability;
    static NetworkReachability _probedReachability;
    static long? _probedAt;

    // Asking the OS costs most of a millisecond, and scripts may ask every frame.
    const long ReachabilityProbeIntervalMs = 1000;

    static Application() => Reset();

    /// <summary>
    /// Folder for everything the game writes and keeps across runs; created when first used. The
    /// program sets it (from --data, else the user's data folder); it has no trailing separator.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            var path = _persistentDataPath;
            if (path != _createdDataPath)
            {
                if (File.Exists(path)) throw new IOException($"the data folder {path} is a file");
                try { Directory.CreateDirectory(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The OS's own text rarely names the folder.
                    throw new IOException($"the data folder {path} cannot be used: {e.Message}", e);
                }
                _createdDataPath = path;
            }
            return path;
        }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            _persistentDataPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
        }
    }

    /// <summary>Read-only folder of files shipped beside the game; set by the program.</summary>
    public static string streamingAssetsPath { get; set; } = "";

    public static RuntimePlatform platform { get; set; }

    /// <summary>The app's version text, as the store lists it; set by the program.</summary>
    public static string version { get; set; } = "";

    /// <summary>The app's package identifier.</summary>
    public static string identifier { get; set; } = "";

    /// <summary>
    /// What the OS says about the network (a local area network when any interface other than
    /// loopback is up), unless a test or the platform layer has set a value.
    /// </summary>
    public static NetworkReachability internetReachability
    {
        get => _reachability ?? ProbeReachability();
        set => _reachability = value;
    }

    /// <summary>Whether the loop keeps running while the window is not focused.</summary>
    public static bool runInBackground { get; set; }

    /// <summary>Frames per second the loop aims at; -1 lets the platform choose.</summary>
    public static int targetFrameRate { get; set; }

    /// <summary>True while the engine loop runs.</summary>
    public static bool isPlaying { get; internal set; }

    public static bool isFocused { get; internal set; }

    /// <summary>Set by <see cref="Quit()"/>; the engine loop ends at the end of the frame.</summary>
    public static bool IsQuitRequested { get; private set; }

    /// <summary>The exit status asked for by the last quit request.</summary>
    public static int QuitExitCode { get; private set; }

    /// <summary>Entries logged on the main thread; the same event as <see cref="Debug.logMessageReceived"/>.</summary>
    public static event LogCallback? logMessageReceived
    {
        add => Debug.logMessageReceived += value;
        remove => Debug.logMessageReceived -= value;
    }

    /// <summary>Every log entry, raised on the logging thread.</summary>
    public static event LogCallback? logMessageReceivedThreaded
    {
        add => Debug.logMessageReceivedThreaded += value;
        remove => Debug.logMessageReceivedThreaded -= value;
    }

    public static void Quit() => Quit(0);

    public static void Quit(int exitCode)
    {
        IsQuitRequested = true;
        QuitExitCode = exitCode;
    }

    /// <summary>Every fact back to what this machine reports, with no quit pending.</summary>
    public static void Reset()
    {
        persistentDataPath = Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            "Ruvo");
        streamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        platform = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
            : RuntimePlatform.LinuxPlayer;
        version = "1.0";
        identifier = Assembly.GetEntryAssembly()?.GetName().Name ?? "";
        lock (Gate)
        {
            _reachability = null;
            _probedAt = null;
        }
        runInBackground = false;
        targetFrameRate = -1;
        isPlaying = false;
        isFocused = true;
        IsQuitRequested = false;
        QuitExitCode = 0;
    }

    static NetworkReachability ProbeReachability()
    {
        lock (Gate)
        {
            var now = Environment.TickCount64;
            if (_probedAt is not { } at || now - at >= ReachabilityProbeIntervalMs)
            {
                _probedReachability = NetworkInterface.GetIsNetworkAvailable()
                    ? NetworkReachability.ReachableViaLocalAreaNetwork
                    : NetworkReachability.NotReachable;
                _probedAt = now;
            }
            return _probedReachability;
        }
    }
}
