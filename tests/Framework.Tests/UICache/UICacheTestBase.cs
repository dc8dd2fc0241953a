using Engine;
using Framework.Tests.Update;
using Peers.Cdn;
using RuvoFramework;
using UI;

namespace Framework.Tests.UICache;

/// <summary>
/// A fresh store, data folder, download manager and UI per test, with helpers for the status
/// records of the server list, the downloaded core package and asset packs on disk.
/// </summary>
public abstract class UICacheTestBase : UpdateTestBase
{
    protected UICacheTestBase()
    {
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
        foreach (var path in paths) folder.File(path + ".ab", 3, 100);
        var file = DataPath("server-list.bin");
        list.WriteTo(file);
        BGDownloadMgr.Instance.ABFileLists.ParseFile(file);
        return paths.Select(p => BGDownloadMgr.GetResourceStatus(p)!).ToArray();
    }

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
            folder.File(name, 8, 100);
            Pack(DataPath("105/8/" + name), files);
        }
        cores.WriteTo(DataPath("105/8/Cores.bin"));
        PlayerPrefs.SetInt(BGDownloadMgr.ClientCoreResVersionKey(105), 8);
        BGDownloadMgr.Instance.GetClientVersion();
        BGDownloadMgr.Instance.GenCoreIndexPub();
    }

    /// <summary>A PNG of one colour.</summary>
    protected static byte[] Png(Color32 colour, int size = 2)
    {
        var texture = new Texture2D(size, size);
        texture.SetPixels32(Enumerable.Repeat(colour, size * size).ToArray());
        return texture.EncodeToPNG();
    }

    protected static byte[] Text(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    public override void Dispose()
    {
        GRoot.inst.RemoveChildren(dispose: true);
        UIPackage.RemoveAllPackages();
        UIObjectFactory.ResetLoaderExtension();
        base.Dispose();
    }
}
