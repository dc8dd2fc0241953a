using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Engine;
using TestSupport;

namespace Benchmarks.Presentation;

/// <summary>
/// Whole 1280x720 window frames of five sample characters and a box, drawn plain, with the five
/// outlined (the outline's hidden silhouette camera, its downsample, two blur passes and the
/// composite), with the box glowing (the same passes for the glow line) and with both, all on the
/// GPU. Needs a display: run under tools/virtual-display.sh, whose GL is Mesa's software renderer
/// (llvmpipe), so the figures measure the CPU drawing GL, not a graphics card.
/// </summary>
[Config(typeof(Settings))]
public class OutlineWindowBenchmarks
{
    const int FramesPerInvoke = 30;
    const float FrameTime = 1f / 30f;
    const string StoreVariable = "RUVO_BENCH_STORE";
    const int Characters = 5;

    /// <summary>The built-in store packed next to this assembly holds the character and the halo shaders; each case's process is told where.</summary>
    sealed class Settings : ManualConfig
    {
        // More iterations than a short run: the frames vary with what else the machine draws.
        public Settings() => AddJob(Job.ShortRun.WithIterationCount(12)
            .WithEnvironmentVariable(StoreVariable, Path.Combine(AppContext.BaseDirectory, "store")));
    }

    public const string Plain = "plain", Outline = "outline", Glow = "glow", Both = "outline+glow";

    [Params(Plain, Outline, Glow, Both)]
    public string Effects { get; set; } = Both;

    RaylibWindow _window = null!;

    [GlobalSetup]
    public void Open()
    {
        _window = BenchWindow.Open(nameof(OutlineWindowBenchmarks), "outlines");
        Engine.Resources.StoreRoot = Environment.GetEnvironmentVariable(StoreVariable) ?? Path.Combine(AppContext.BaseDirectory, "store");
        var camera = ModelScenes.PerspectiveCamera(new Vector3(0, 1.6f, -7), 8);
        var model = Engine.Resources.Load("Characters/hero")!;
        var heroes = Enumerable.Range(0, Characters)
            .Select(i => Engine.Object.Instantiate(model, new Vector3((i - (Characters - 1) / 2f) * 1.6f, 0, 0), Quaternion.Euler(0, 180, 0)))
            .ToArray();
        var box = ModelScenes.Rigid("box", new ModelScenes.MeshBuilder().Box(Vector3.zero, new Vector3(0.8f, 0.8f, 0.8f)).Build(),
            new Vector3(0, 2.6f, 0), ModelScenes.Plain(new Color(1, 0.85f, 0.35f, 1)));
        box.gameObject.layer = HBLineEffect.GlowLayer;
        if (Effects is Outline or Both)
        {
            camera.gameObject.AddComponent<HBOutLineEffect>();
            foreach (var hero in heroes) hero.AddComponent<HBOutLine>();
        }
        if (Effects is Glow or Both)
        {
            camera.gameObject.AddComponent<HBLineEffect>();
            box.gameObject.AddComponent<HBLine>();
        }
        _window.Run(5, null, FrameTime);
        // A case whose effect turned itself off (no halo shaders in the store) would measure the plain frame.
        foreach (var effect in camera.GetComponents<LineEffectBase>())
            if (!effect.enabled) throw new InvalidOperationException($"{effect.GetType().Name} is off: the store at {Engine.Resources.StoreRoot} lacks the halo shaders");
    }

    [GlobalCleanup]
    public void Close()
    {
        foreach (var outline in Engine.Object.FindObjectsOfType<HBOutLine>(true)) Engine.Object.DestroyImmediate(outline);
        HBLineEffect.hbsources.Clear();
        _window.Dispose();
        EngineLoop.Reset();
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void Frame() => _window.Run(FramesPerInvoke, null, FrameTime);
}
