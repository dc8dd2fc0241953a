using Engine;

namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine options;
        try { options = CommandLine.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        try
        {
            Setup(options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"start failed: {e.Message}");
            return 1;
        }

        // Without its scripts the game cannot do anything: say why and end, rather than idle.
        RuvoFramework.LuaManager.StartFailed += e =>
        {
            Console.Error.WriteLine($"start failed: the script module \"GlobalManager\" did not start: {e.Message}");
            Application.Quit(1);
        };
        StartScene.Register();
        SceneManager.LoadScene(0);

        if (options.Headless) RunHeadless(options.Frames);
        else
        {
            using var window = new RaylibWindow(1280, 720, "Ruvo");
            window.Run(options.Frames, options.ScreenshotPath);
        }
        EngineLoop.Shutdown();
        return Application.QuitExitCode;
    }

    static void Setup(CommandLine options)
    {
        Engine.Debug.SetMainThread();
        var programDir = AppContext.BaseDirectory;
        var store = Path.Combine(programDir, "store");
        StoreFolders.RemoveStale();
        if (options.ContentFolders.Count > 0) store = LayerContent(store, options.ContentFolders);
        Resources.StoreRoot = store;
        Application.streamingAssetsPath = store;
        if (options.DataFolder is not null) Application.persistentDataPath = options.DataFolder;
        CheckDataFolder();
        LaunchSettings.Set(options.Settings);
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
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(layered, true); } catch (IOException) { }
        };
        return layered;
    }

    /// <summary>The same loop as the window's, paced to the target frame rate in real time.</summary>
    static void RunHeadless(int? maxFrames)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        for (int frame = 0; !Application.IsQuitRequested && (maxFrames is null || frame < maxFrames); frame++)
        {
            double now = watch.Elapsed.TotalSeconds;
            EngineLoop.Step(frame == 0 ? 0 : (float)(now - last));
            last = now;
            int fps = Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
            var wait = 1.0 / fps - (watch.Elapsed.TotalSeconds - now);
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }
}
