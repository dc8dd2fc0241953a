using System.Reflection;
using Engine;
using Framework.Tests.Update;
using Peers.Cdn;
using RuvoFramework;
using Scripting.Hooks;
using UI;

namespace Framework.Tests.ResourceLoading;

/// <summary>
/// A fresh store, data folder, download manager and UI per test, with helpers for the status
/// records of the server list, the downloaded core package and asset packs on disk.
/// </summary>
public abstract class UICacheTestBase : UpdateTestBase
{
    readonly List<FieldInfo> _filledSlots = new();

    protected UICacheTestBase()
    {
        TextureManager.cache.Clear();
        TextureManager.deadTexture.Clear();
        TextureManager.REMOVE_OLD_DELAY = 10;
        TextureManager.lastCheckTime = 0;
        UIPackage.RemoveAllPackages();
        GRoot.inst.RemoveChildren(dispose: true);
        UIObjectFactory.ResetLoaderExtension();
        ResourceMgr.showResourceLog = true;
    }

    protected static ResourceMgr Manager => ResourceMgr.Instance;

    /// <summary>Lists resource paths (each as path + ".ab") in the server list, version 3, and returns their records.</summary>
    protected SingleFile[] ServerList(params string[] paths)
    {
        var list = new FileListWriter { Version = 3 };
        var folder = list.Folder("");
        // No length: the packs these records stand for are written by the tests at any size.
        foreach (var path in paths) folder.File(path + ".ab", 3, 0);
        var file = DataPath("server-list.bin");
        list.WriteTo(file);
        BGDownloadMgr.Instance.ABFileLists.ParseFile(file);
        return paths.Select(p => BGDownloadMgr.GetResourceStatus(p)!).ToArray();
    }

    /// <summary>The pack of a listed record, put where a finished download leaves it.</summary>
    protected string Downloaded(SingleFile record, params (string name, byte[] data)[] files) =>
        Pack(record.getPathOnDisk(), files);

    /// <summary>
    /// Makes a downloaded core package (core 8 of app 105, the shipped core being 3) active, listing
    /// <paramref name="packs"/> (names like "ui/main.ab") with the packs written into its folder.
    /// </summary>
    protected void ActiveCore(params (string name, (string file, byte[] data)[] files)[] packs)
    {
        BuiltIn("clientVersion.txt", "Dev.full.105.3.12");
        var cores = new FileListWriter();
        var folder = cores.Folder("");
        foreach (var (name, files) in packs)
        {
            folder.File(name, 8, 0);
            Pack(DataPath("105/8/" + name), files);
        }
        cores.WriteTo(DataPath("105/8/Cores.bin"));
        PlayerPrefs.SetInt(BGDownloadMgr.ClientCoreResVersionKey(105), 8);
        BGDownloadMgr.Instance.GetClientVersion();
        BGDownloadMgr.Instance.GenCoreIndexPub();
    }

    protected static byte[] Text(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    protected void FramesTill(Func<bool> done, int maxFrames = 60)
    {
        for (int i = 0; !done(); i++)
        {
            Assert.True(i < maxFrames, "not done after " + maxFrames + " frames");
            Frames(1);
        }
    }

    /// <summary>Fills the hook slot of a method with a replacement for this test (the method's body then does not run).</summary>
    protected void Hook(Type type, string method, Delegate replacement)
    {
        foreach (var slot in HookSlots.Find(type, method))
        {
            slot.SetValue(null, replacement);
            _filledSlots.Add(slot);
        }
    }

    public override void Dispose()
    {
        foreach (var slot in _filledSlots) slot.SetValue(null, null);
        WallClock.Provider = TimeProvider.System;
        GRoot.inst.RemoveChildren(dispose: true);
        UIPackage.RemoveAllPackages();
        UIObjectFactory.ResetLoaderExtension();
        base.Dispose();
    }
}

/// <summary>A wall clock that moves only when told to, in UTC.</summary>
public sealed class ManualWallClock : TimeProvider
{
    DateTimeOffset _now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public void Advance(double seconds) => _now = _now.AddSeconds(seconds);
}
