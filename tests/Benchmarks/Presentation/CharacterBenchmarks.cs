using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Presentation;

/// <summary>
/// 100 copies of the sample character animating headless, per frame: the engine step (every
/// animator's transitions, clip events and pose) and a CPU bake of every skinned mesh of every
/// copy. Half of them attack (by the "state" parameter, returning to idle by the end behaviour
/// and attacking again), half idle.
/// </summary>
[MemoryDiagnoser]
public class CharacterBenchmarks
{
    public const int Characters = 100;

    HeroCrowd _crowd = null!;
    (SkinnedMeshRenderer skin, Mesh baked)[] _skins = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Engine.Debug.Sink = null;
        _crowd = new HeroCrowd(Characters);
        _skins = _crowd.Skins.Select(s => (s, new Mesh())).ToArray();
        for (int i = 0; i < 60; i++) Frame();
    }

    [Benchmark(Description = "100 characters: animator step + BakeMesh, one frame")]
    public void Frame()
    {
        _crowd.KeepAttacking();
        EngineLoop.Step(1f / 30f);
        foreach (var (skin, baked) in _skins) skin.BakeMesh(baked);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.Reset();
        _crowd.Dispose();
    }
}
