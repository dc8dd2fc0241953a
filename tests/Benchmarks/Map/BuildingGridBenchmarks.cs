using BenchmarkDotNet.Attributes;
using Engine;
using RuvoFramework;

namespace Benchmarks.Map;

/// <summary>
/// The building grid at scale, per operation: a placement test of one building's 3 x 3 footprint
/// (free, and blocked at its first cell) among <see cref="Buildings"/> committed buildings on a
/// 200 x 200 cell field; a move of one
/// building to a free cell and back (two commits: freeing its old cells, marking the new ones);
/// and the fog refresh after an unlock that lifts 2,000 fog cells, switching at once.
/// </summary>
[MemoryDiagnoser]
public class BuildingGridBenchmarks
{
    const int Field = 200;
    const int Footprint = 3;
    const int LiftedCells = 2000;

    [Params(1000, 10000)]
    public int Buildings;

    EntityBuild _probe = null!;
    sGridIndex _home, _away;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Engine.Debug.Sink = null;
        DebugLog.showLog = false;
        LayerMask.SetLayerName(8, "MapLayer");
        var registry = BuildCtrl.Instance;
        registry.ClearAll();
        // Buildings stand on a lattice of the field; past the field's room they stack on it again.
        int perRow = Field / Footprint;
        for (int id = 0; id < Buildings; id++)
        {
            int slot = id % (perRow * perRow);
            int x = slot % perRow * Footprint, y = slot / perRow * Footprint;
            registry.InitBuildToScene(id + 1, "b", x, y, 40, 30, 0, 0, 0, 0, 0, "MapLayer");
            var build = registry.MapBuildings[id + 1];
            build.BaseInfo.GridInfo = new sGridInfo(Footprint, Footprint);
            build.RefreshBuildPos(build.BaseInfo.GridIndex);
        }
        _probe = registry.MapBuildings[1];
        _home = _probe.BaseInfo.GridIndex;
        _away = new sGridIndex(Field + 10, Field + 10);

        var grids = MapGridsCtrl.Instance;
        grids.MapFogInfo.Clear();
        for (int i = 0; i < LiftedCells; i++)
        {
            var index = new sGridIndex(i % 50, i / 50);
            grids.MapFogInfo[index] = new MapFogGrid { GridIndex = index };
            _probe.AddUnlockFogData(index.GridX, index.GridY);
        }
        _probe.HasUnlocked = 1;
    }

    /// <summary>Every cell of the footprint looked up: a free place.</summary>
    [Benchmark]
    public bool PlacementTestFree() => MapGridsCtrl.Instance.IsBuildCanPlaced(_probe, _away);

    /// <summary>The first cell is held by a neighbour.</summary>
    [Benchmark]
    public bool PlacementTestBlocked() => MapGridsCtrl.Instance.IsBuildCanPlaced(_probe, new sGridIndex(Footprint, 0));

    [Benchmark]
    public void MoveAndBack()
    {
        _probe.RefreshBuildPos(_away);
        _probe.RefreshBuildPos(_home);
    }

    [Benchmark]
    public void FogRefreshAfterUnlock() => BuildCtrl.Instance.RefreshFogData(false);
}
