using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Engine;
using TestSupport;

namespace Benchmarks.Presentation;

/// <summary>
/// Whole window frames of the sample character: 100 copies animating (the animator's step, half of
/// them attacking over and over) and drawn as GPU-skinned models, against the same copies standing
/// still and drawn static (the same meshes and draws, no animator, no skinning) and against the
/// frame without them. Needs a display: run under
/// tools/virtual-display.sh, whose GL is Mesa's software renderer (llvmpipe), so the figures measure
/// the CPU drawing GL, not a graphics card. Without a display the cases stop at their set-up with a message saying so.
/// </summary>
[Config(typeof(Settings))]
[MemoryDiagnoser]
public class ModelWindowBenchmarks
{
    const int FramesPerInvoke = 30;
    const float FrameTime = 1f / 30f;

    sealed class Settings : ManualConfig
    {
        public Settings() => AddJob(Job.ShortRun);
    }

    /// <summary>Sends the attackers back into their attack each frame.</summary>
    sealed class Keeper : MonoBehaviour
    {
        public HeroCrowd Crowd = null!;
        protected override void Update() => Crowd.KeepAttacking();
    }

    public const string None = "none", Static = "100 static", Skinned = "100 skinned";

    [Params(None, Static, Skinned)]
    public string Characters { get; set; } = Skinned;

    RaylibWindow _window = null!;
    HeroCrowd? _crowd;

    [GlobalSetup]
    public void Open()
    {
        _window = BenchWindow.Open(nameof(ModelWindowBenchmarks), "models");
        var camera = ModelScenes.PerspectiveCamera(new Vector3(0, 8, -14), 28);
        _crowd = new HeroCrowd(Characters == None ? 0 : CharacterBenchmarks.Characters);
        if (Characters == Static) StandStill(_crowd);
        else camera.gameObject.AddComponent<Keeper>().Crowd = _crowd;
        _window.Run(5, null, FrameTime);
    }

    /// <summary>Each copy's skinned meshes drawn as plain ones with the same materials, its animator off.</summary>
    static void StandStill(HeroCrowd crowd)
    {
        foreach (var animator in crowd.Animators) animator.enabled = false;
        foreach (var skin in crowd.Skins)
        {
            var (go, mesh, materials) = (skin.gameObject, skin.sharedMesh, skin.sharedMaterials);
            Engine.Object.DestroyImmediate(skin);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterials = materials;
        }
    }

    [GlobalCleanup]
    public void Close()
    {
        _window.Dispose();
        EngineLoop.Reset();
        _crowd?.Dispose();
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void Frame() => _window.Run(FramesPerInvoke, null, FrameTime);
}
