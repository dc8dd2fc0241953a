namespace Engine.Tests;

/// <summary>
/// A fresh data folder and store folder for one test, and the engine's static state put back
/// afterwards. Frames are advanced by hand.
/// </summary>
public sealed class EngineState : IDisposable
{
    public string DataFolder { get; }
    public string StoreFolder { get; }
    public List<(string message, LogType type)> Log { get; } = new();

    readonly string _root;

    public EngineState()
    {
        _root = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        DataFolder = Path.Combine(_root, "data");
        StoreFolder = Path.Combine(_root, "store");
        Directory.CreateDirectory(StoreFolder);
        Application.persistentDataPath = DataFolder;
        Debug.Sink = null;
        Debug.logMessageReceivedThreaded += Record;
    }

    void Record(string message, string stackTrace, LogType type)
    {
        lock (Log) Log.Add((message, type));
    }

    /// <summary>The repository's folder, where the game's own files are.</summary>
    public static string RepoRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Ruvo.slnx"))) dir = Path.GetDirectoryName(dir)!;
        return dir;
    }

    /// <summary>The pixels of a render texture, read back to the CPU as a script would.</summary>
    public static Texture2D ReadBack(RenderTexture target)
    {
        RenderTexture.active = target;
        var copy = new Texture2D(target.width, target.height, TextureFormat.ARGB32, false);
        copy.ReadPixels(new Rect(0, 0, target.width, target.height), 0, 0);
        RenderTexture.active = null;
        return copy;
    }

    /// <summary>Writes a file into the store folder, creating its folders.</summary>
    public string AddToStore(string relativePath, byte[] content)
    {
        var file = Path.Combine(StoreFolder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
        return file;
    }

    /// <summary>Ends the current frame and runs the pending operations of the next one.</summary>
    public static void NextFrame()
    {
        Time.frameCount++;
        AsyncOperation.StepAll();
    }

    public void Dispose()
    {
        Debug.logMessageReceivedThreaded -= Record;
        Debug.Sink = Console.Error;
        PlayerPrefs.Close();
        Resources.StoreRoot = "";
        AsyncOperation.ClearAll();
        Time.Reset();
        Application.Reset();
        SystemInfo.Reset();
        Screen.Reset();
        Directory.Delete(_root, recursive: true);
    }
}
