/*
 * Measures two resource paths against real managers set up in a temporary folder. Setup first
 * resets the engine, then fills one pool with copies, and lastly writes a file list and a pack
 * file where the download manager expects them. The timed methods only repeat calls on that state,
 * passing results through fields that the stored callbacks fill. Cleanup resets the engine before
 * deleting the folder.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Peers.Cdn;
using Peers.Packs;
using RuvoFramework;

namespace Benchmarks.Resources;

/// <summary>
/// Template pools and pack loads, per operation: a take-and-return cycle of a pooled copy (100
/// templates in one pool, the copies cycled in turn), and a synchronous load of a downloaded pack's
/// template (open, load, close).
/// </summary>
[MemoryDiagnoser]
public class PoolAndPackBenchmarks
{
    /// <summary>
    /// Each count is both the loop length and OperationsPerInvoke, so reported times and
    /// allocations are per single cycle or load.
    /// </summary>
    const int Cycles = 10_000;
    const int Loads = 1_000;
    const int Templates = 100;

    readonly string _root = Directory.CreateTempSubdirectory("ruvo-bench-res-").FullName;
    readonly string[] _paths = Enumerable.Range(0, Templates).Select(i => "Bench/t" + i).ToArray();
    GamePoolManager _pools = null!;
    GameObject? _taken;
    Action<GameObject> _take = null!;
    Action<Engine.Object?> _loaded = null!;
    Engine.Object? _asset;

    [GlobalSetup]
    public void Setup()
    {
        QuietEngine.Start(_root);
        LuaUtils.SystemMemoryCacheSize = 1000;

        // The callback is built once and kept, because a new delegate in the timed loop would show
        // up in the measured allocations.
        _take = go => _taken = go;
        _pools = GamePoolManager.Instance;
        _pools.OnInitialize();
        var pool = _pools.GetPool("Other");
        foreach (var path in _paths)
        {
            var copy = new GameObject(path);
            pool.SaveObject(path, copy, Template.Empty(path), null, null);
            _pools.ReturnToPool(copy);
        }

        var list = new FileListWriter { Version = 1 };
        list.Folder("Bench").File("pack.ab", 2, 10);
        list.WriteTo(Path.Combine(Application.persistentDataPath, "res", "1", BGDownloadMgr.NewestFiles));
        BGDownloadMgr.Instance.InitOnlyFile(1, null);
        // The pack's place on disk comes from the download manager, so the list naming it must be
        // written and initialised before this call.
        var packFile = BGDownloadMgr.GetResourceStatus("Bench/pack")!.getPathOnDisk();
        Directory.CreateDirectory(Path.GetDirectoryName(packFile)!);
        new PackFolder(Path.Combine(_root, "src"))
            .Template("hero.template", "Hero", "Body", "Head", "Hat")
            .Text("skin.txt", new string('x', 4096))
            .BuildTo(packFile);
        _loaded = asset => _asset = asset;
    }

    [Benchmark(OperationsPerInvoke = Cycles)]
    public void TakeAndReturnPooledCopy()
    {
        for (int i = 0; i < Cycles; i++)
        {
            _pools.GetFromPool("Other", _paths[i % Templates], _take, Vector3.zero, false);
            // Relies on the callback having set _taken before GetFromPool returned. The path index
            // wraps: i = 250 takes path 50, and 10,000 cycles use each path 100 times.
            _pools.ReturnToPool(_taken);
        }
    }

    [Benchmark(OperationsPerInvoke = Loads)]
    public Engine.Object? LoadFromDownloadedPack()
    {
        var resources = ResourceMgr.Instance;
        for (int i = 0; i < Loads; i++) resources.Load("Bench/pack", _loaded);
        return _asset;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.Reset();
        Directory.Delete(_root, recursive: true);
    }
}
