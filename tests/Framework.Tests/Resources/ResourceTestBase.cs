using System.Reflection;
using Engine;
using Framework.Tests.Core.Log;
using Peers.Cdn;
using Peers.Packs;
using RuvoFramework;
using Scripting.Hooks;

namespace Framework.Tests.ResourceLoading;

/// <summary>
/// A built-in store, a read-only data folder and a persistent data folder of the test's own; file
/// lists written as the CDN publishes them; packs built by the pack builder; a wall clock that moves
/// when told; the engine log collected. Priority downloads are caught through the hook slot of
/// BGDownloadMgr.AddFirstDownload and landed by the test, as the download would land them.
/// </summary>
public abstract class ResourceTestBase : FrameworkTestBase
{
    protected readonly string Root = Directory.CreateTempSubdirectory("ruvo-res-").FullName;
    protected string Data => Path.Combine(Root, "data");
    protected string Store => Path.Combine(Root, "store");
    protected string Streaming => Path.Combine(Root, "streaming");
    protected readonly List<(LogType Type, string Text)> Logs = new();
    protected readonly FixedTime Wall = new(new DateTime(2026, 3, 1, 12, 0, 0));
    protected readonly List<(SingleFile File, Action<Action?>? Then)> PriorityDownloads = new();
    readonly List<FieldInfo> _hooks = new();
    int _packs;

    protected ResourceTestBase()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Store);
        Directory.CreateDirectory(Streaming);
        Application.persistentDataPath = Data;
        Application.streamingAssetsPath = Streaming;
        Engine.Resources.StoreRoot = Store;
        Engine.Debug.logMessageReceived += Collect;
        BGDownloadMgr.ResetInstance();
        DebugLog.showLog = true;
        ResourceMgr.showResourceLog = true;
        WallClock.Provider = Wall;
        LuaUtils.SystemMemoryCacheSize = 20;
        GamePool.rand = new Random(7);
        LuaManager.m_isInitialized = false;
        GamePoolManager.Instance = null!;
        foreach (var slot in HookSlots.Find(typeof(BGDownloadMgr), "AddFirstDownload"))
        {
            slot.SetValue(null, Delegate.CreateDelegate(slot.FieldType, this, nameof(RecordPriorityDownload)));
            _hooks.Add(slot);
        }
    }

    void RecordPriorityDownload(SingleFile file, Action<Action?>? then) => PriorityDownloads.Add((file, then));

    void Collect(string text, string stackTrace, LogType type) => Logs.Add((type, text));

    protected List<string> Errors => Logs.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text).ToList();

    protected static ResourceMgr Mgr => ResourceMgr.Instance;

    /// <summary>A built-in resource file; <paramref name="file"/> is its path with extension.</summary>
    protected void BuiltIn(string file, string text)
    {
        var path = Path.Combine(Store, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        Engine.Resources.StoreRoot = Store;
    }

    protected void BuiltInTemplate(string resourcePath, string rootName, params string[] children)
    {
        new PackFolder(Store).Template(resourcePath + ".template", rootName, children);
        Engine.Resources.StoreRoot = Store;
    }

    /// <summary>A fresh pack source folder.</summary>
    protected PackFolder Pack() => new(Path.Combine(Root, "src", (++_packs).ToString()));

    /// <summary>
    /// The built-in file list (entries of the app's own copies) and the server list of version 1,
    /// set up as the download manager sets them up; <paramref name="listed"/> are the server list's
    /// (folder, name, version) entries.
    /// </summary>
    protected void Lists((string Folder, string Name, int Version)[] listed, (string Folder, string Name, int Version)[]? builtIn = null)
    {
        if (builtIn is not null)
        {
            var local = new FileListWriter { Version = 1 };
            foreach (var (folder, name, version) in builtIn) local.Folder(folder).File(name, version, 10);
            File.WriteAllBytes(Path.Combine(Store, "files.bytes"), local.ToBytes());
            Engine.Resources.StoreRoot = Store;
        }
        var server = new FileListWriter { Version = 1 };
        // No length: the downloaded packs are written by the tests at any size.
        foreach (var (folder, name, version) in listed) server.Folder(folder).File(name, version, 0);
        server.WriteTo(Path.Combine(Data, "res", "1", BGDownloadMgr.NewestFiles));
        BGDownloadMgr.Instance.InitOnlyFile(1, null);
    }

    protected static SingleFile Record(string resourcePath) =>
        BGDownloadMgr.GetResourceStatus(resourcePath) ?? throw new InvalidOperationException("not listed: " + resourcePath);

    /// <summary>Puts the pack where the download of <paramref name="resourcePath"/> stores it.</summary>
    protected string Downloaded(string resourcePath, PackFolder pack)
    {
        var path = Record(resourcePath).getPathOnDisk();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return pack.BuildTo(path);
    }

    /// <summary>Lands the priority download number <paramref name="i"/>: the pack on disk, recorded, then the continuation.</summary>
    protected void LandPriorityDownload(int i, PackFolder pack)
    {
        var (file, then) = PriorityDownloads[i];
        Directory.CreateDirectory(Path.GetDirectoryName(file.getPathOnDisk())!);
        pack.BuildTo(file.getPathOnDisk());
        BGDownloadMgr.Instance.fileDownloaded(file);
        then?.Invoke(null);
    }

    protected static int SceneRoots() => SceneManager.GetActiveScene().rootCount;

    public override void Dispose()
    {
        foreach (var slot in _hooks) slot.SetValue(null, null);
        Engine.Debug.logMessageReceived -= Collect;
        base.Dispose();
        AssetBundleContainer.abContainers.Clear();
        ResourceMgr.PreLoadABDic.Clear();
        Rename.RenameDic.Clear();
        ResLoadPerFrameTool.tempCo.Clear();
        GamePool.rand = new Random();
        WallClock.Provider = TimeProvider.System;
        BGDownloadMgr.ResetInstance();
        DebugLog.showLog = false;
        Engine.Resources.StoreRoot = "";
        Application.Reset();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
