using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Presentation;

/// <summary>
/// 100 copies of the sample character animating headless, per frame: the engine step (every
/// animator's transitions, clip events and pose) and a CPU bake of every skinned mesh of every
/// copy. Half of them attack (by the "state" parameter, returning to idle by the end behaviour
/// and attacking again), half idle. The model comes from tools/CharacterMaker into a store of the
/// benchmark's own.
/// </summary>
[MemoryDiagnoser]
public class CharacterBenchmarks
{
    public const int Characters = 100;

    readonly string _root = Directory.CreateTempSubdirectory("ruvo-bench-hero-").FullName;
    Animator[] _animators = null!;
    (SkinnedMeshRenderer skin, Mesh baked)[] _skins = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Engine.Debug.Sink = null;
        var folder = Path.Combine(_root, CharacterMaker.Models.Folder);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "hero.glb"), CharacterMaker.Models.Hero());
        File.WriteAllText(Path.Combine(folder, "hero.controller"), CharacterMaker.Models.HeroController);
        Engine.Resources.StoreRoot = _root;
        var model = Engine.Resources.Load("Characters/hero")!;
        var heroes = Enumerable.Range(0, Characters).Select(_ => Engine.Object.Instantiate(model)).ToArray();
        _animators = heroes.Select(h => h.GetComponent<Animator>()!).ToArray();
        _skins = heroes.SelectMany(h => h.GetComponentsInChildren<SkinnedMeshRenderer>()).Select(s => (s, new Mesh())).ToArray();
        for (int i = 0; i < 60; i++) Frame();
    }

    [Benchmark(Description = "100 characters: animator step + BakeMesh, one frame")]
    public void Frame()
    {
        for (int i = 0; i < _animators.Length; i += 2)
            if (_animators[i].GetInteger("state") == 0) _animators[i].SetInteger("state", 1);
        EngineLoop.Step(1f / 30f);
        foreach (var (skin, baked) in _skins) skin.BakeMesh(baked);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.Reset();
        Engine.Resources.StoreRoot = "";
        Directory.Delete(_root, true);
    }
}
