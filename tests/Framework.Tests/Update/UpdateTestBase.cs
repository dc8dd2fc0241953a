using System.Collections.Concurrent;
using Engine;
using RuvoFramework;

namespace Framework.Tests.Update;

/// <summary>
/// A fresh data folder and built-in store per test, a new download manager, the update
/// statics at their defaults, and every engine log line collected.
/// </summary>
public abstract class UpdateTestBase : FrameworkTestBase
{
    protected readonly string Root = Directory.CreateTempSubdirectory("ruvo-update-").FullName;
    protected readonly string Data;
    protected readonly string Store;
    protected readonly ConcurrentQueue<(LogType Type, string Text)> Logs = new();

    protected UpdateTestBase()
    {
        Data = Path.Combine(Root, "data");
        Store = Path.Combine(Root, "store");
        Directory.CreateDirectory(Store);
        Directory.CreateDirectory(Data);
        Application.persistentDataPath = Data;
        Application.streamingAssetsPath = Path.Combine(Root, "streaming");
        Resources.StoreRoot = Store;
        Debug.logMessageReceivedThreaded += Collect;
        BGDownloadMgr.ResetInstance();
        BGDownloadMgr.QualityPath = "High/";
        BGDownloadMgr.QualityAvatarPath = "Low/";
        FileLists.LanguageType = "CN";
        DebugLog.showLog = false;
    }

    void Collect(string text, string stackTrace, LogType type) => Logs.Enqueue((type, text));

    protected IEnumerable<string> LogLines(LogType type) => Logs.Where(l => l.Type == type).Select(l => l.Text);

    protected string DataPath(string relative) => Path.Combine(Data, relative);

    /// <summary>Builds an asset pack of <paramref name="files"/> (name -> bytes) at <paramref name="packFile"/>.</summary>
    protected string Pack(string packFile, params (string name, byte[] data)[] files)
    {
        var folder = Path.Combine(Root, "pack-src-" + Guid.NewGuid().ToString("N"));
        foreach (var (name, data) in files)
        {
            var path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, data);
        }
        Directory.CreateDirectory(folder);
        PackBuilder.Builder.Build(folder, packFile);
        return packFile;
    }

    /// <summary>A PNG of one colour.</summary>
    protected static byte[] Png(Color32 colour, int size = 2)
    {
        var texture = new Texture2D(size, size);
        texture.SetPixels32(Enumerable.Repeat(colour, size * size).ToArray());
        return texture.EncodeToPNG();
    }


    /// <summary>Puts a built-in resource file into the store (named by its path without extension).</summary>
    protected void BuiltIn(string file, byte[] content)
    {
        var path = Path.Combine(Store, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        Resources.StoreRoot = Store;
    }

    protected void BuiltIn(string file, string text) => BuiltIn(file, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Waits for the record's queued saves to be merged and written.</summary>
    protected static void Saved(DownloadedFiles record) => Assert.True(record.WhenSaved().Wait(Waits.Limit));

    public override void Dispose()
    {
        Debug.logMessageReceivedThreaded -= Collect;
        PlayerPrefs.Close();
        BGDownloadMgr.Destroy();
        BGDownloadMgr.ResetInstance();
        DebugLog.showLog = false;
        Resources.StoreRoot = "";
        // Download retries and the progress routine run on LuaManager's object; its teardown runs as at the end of the game.
        EngineLoop.Shutdown();
        base.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
