using System.Runtime.InteropServices;
using Engine;
using Scripting;

namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine options;
        try { options = CommandLine.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{e.Message} (--help lists the options)");
            return 2;
        }
        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return 0;
        }

        DataFolderLock? dataLock = null;
        RaylibWindow? window;
        try
        {
            if (options.ScreenshotPath is { } screenshot) CheckScreenshotPath(screenshot);
            dataLock = Setup(options, Path.Combine(AppContext.BaseDirectory, "store"));
            window = options.Headless ? null : new RaylibWindow(1280, 720, "Ruvo");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or WindowUnavailableException)
        {
            dataLock?.Dispose();
            Console.Error.WriteLine($"start failed: {e.Message}");
            return 1;
        }

        // Sound plays on the machine's device where one opens; headless, and without one, it is silent.
        using var audio = window is null ? null : RaylibAudio.TryOpen();
        if (audio is not null) AudioSystem.Backend = audio;
        using (dataLock)
        using (window)
        using (StopOnSignal(PosixSignal.SIGINT))
        using (StopOnSignal(PosixSignal.SIGTERM))
        {
            // Without its scripts the game cannot do anything: say why and end, rather than idle.
            RuvoFramework.LuaManager.StartFailed += e =>
            {
                // A launch setting a screen does not know is the user's typing, not a script fault.
                if (LaunchSettings.Refused is { } refused)
                {
                    Console.Error.WriteLine($"{refused} (--help lists the settings)");
                    Application.Quit(2);
                    return;
                }
                Console.Error.WriteLine($"start failed: the script module \"GlobalManager\" did not start: {e.Message}");
                if (e is LuaException { LuaTraceback.Length: > 0 } script) Console.Error.WriteLine(script.LuaTraceback);
                Application.Quit(1);
            };
            StartScene.Register();
            SceneManager.LoadScene(0);

            if (window is null) RunHeadless(options.Frames, options.FrameTime);
            else window.Run(options.Frames, options.ScreenshotPath, options.FrameTime);
            EngineLoop.Shutdown();
            VideoDecoder.Backend.Dispose();
            // The teardown's last messages (the lobby's exit among them) leave before the process ends.
            WebSocketClient.WaitForClosingLinks(WebSocketClient.Limits.Goodbye);

            if (window?.ScreenshotFailure is { } failure)
            {
                Console.Error.WriteLine(failure.Message);
                return 1;
            }
        }
        return Application.QuitExitCode;
    }

    /// <summary>
    /// Ctrl+C or SIGTERM ends the game as closing the window does: the loop stops at the end of the
    /// frame and the teardown runs. A second one, for a teardown that hangs, ends the process without it.
    /// </summary>
    static PosixSignalRegistration StopOnSignal(PosixSignal signal)
    {
        int received = 0;
        return PosixSignalRegistration.Create(signal, context =>
        {
            if (Interlocked.Increment(ref received) > 1) return;
            context.Cancel = true;
            Console.Error.WriteLine($"{signal}: stopping");
            MainThread.Post(() => Application.Quit());
        });
    }

    /// <summary>Everything the game needs before its first scene, with the built-in store at <paramref name="store"/>.</summary>
    public static DataFolderLock Setup(CommandLine options, string store)
    {
        Engine.Debug.SetMainThread();
        StoreFolders.RemoveStale();
        if (options.ContentFolders.Count > 0) store = LayerContent(store, options.ContentFolders);
        Resources.StoreRoot = store;
        Application.streamingAssetsPath = store;
        if (options.DataFolder is not null) Application.persistentDataPath = options.DataFolder;
        CheckDataFolder();
        var dataLock = DataFolderLock.Take(Application.persistentDataPath);
        LaunchSettings.Set(options.Settings, options.SettingArguments);
        if (options.Seed is { } seed) RandomValues.InitState(seed);
        // A desktop has no phone classes; the crash reporter writes unhandled exceptions to the log;
        // the shell is this program's window and the OS's process start; videos decode through the
        // machine's FFmpeg (without it, each video ends at once saying what to install).
        PhonePlatform.Backend = new NullPhonePlatform();
        CrashReporter.Backend = new LogCrashReporter();
        DesktopShell.Backend = new RaylibDesktopShell();
        VideoDecoder.Backend = new FFmpegVideoDecoder();
        return dataLock;
    }

    /// <summary>The screenshot's folder exists (or can be made) and takes a file: a run does not go its length to end without its picture.</summary>
    static void CheckScreenshotPath(string path)
    {
        try
        {
            if (Directory.Exists(path)) throw new IOException("it is a folder");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var probe = path + $".write-test-{Environment.ProcessId}";
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw RaylibWindow.ScreenshotCannotBeWritten(path, e.Message);
        }
    }

    /// <summary>The data folder exists (or can be made) and takes a file; else the start fails naming it.</summary>
    static void CheckDataFolder()
    {
        var folder = Application.persistentDataPath;
        try
        {
            var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the data folder {folder} cannot be used: {e.Message}", e);
        }
    }

    /// <summary>A store of the built-in files with the content folders packed over them.</summary>
    static string LayerContent(string builtIn, IReadOnlyList<string> folders)
    {
        var layered = StoreFolders.ForThisProcess();
        if (Directory.Exists(layered)) Directory.Delete(layered, true);
        StorePacker.Packer.Pack(new[] { builtIn }.Concat(folders).ToList(), layered);
        // Errors in these files name the file the user wrote, not its packed copy.
        Resources.ContentFiles = StorePacker.Packer.Layout(folders.ToList());
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(layered, true); } catch (IOException) { }
        };
        return layered;
    }

    /// <summary>
    /// The same loop as the window's, paced to the target frame rate in real time; with
    /// <paramref name="frameTime"/> its frames repeat exactly (see <see cref="FixedFrameTime"/>).
    /// </summary>
    static void RunHeadless(int? maxFrames, float? frameTime)
    {
        var fixedTime = frameTime is { } seconds ? new FixedFrameTime(seconds) : null;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        for (int frame = 0; !Application.IsQuitRequested && (maxFrames is null || frame < maxFrames); frame++)
        {
            double now = watch.Elapsed.TotalSeconds;
            EngineLoop.Step(fixedTime?.Next() ?? (frame == 0 ? 0 : (float)(now - last)));
            last = now;
            int fps = Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
            var wait = 1.0 / fps - (watch.Elapsed.TotalSeconds - now);
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }
}
