using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Engine;
using TestSupport;

namespace Benchmarks.Presentation;

/// <summary>
/// Whole window frames of skinned characters: box-men of fifteen bones built in code, walking (their
/// bones turned every frame), each drawn as a GPU-skinned model, against the same frame without
/// them; the difference over the count is the cost of a character. Needs a display: run under
/// xvfb-run, whose GL is Mesa's software renderer (llvmpipe), so the figures measure the CPU drawing
/// GL, not a graphics card. Without a display the cases stop at their set-up with a message saying so.
/// </summary>
[Config(typeof(Settings))]
public class ModelWindowBenchmarks
{
    const int FramesPerInvoke = 30;
    const float FrameTime = 1f / 30f;

    sealed class Settings : ManualConfig
    {
        public Settings() => AddJob(Job.ShortRun);
    }

    sealed class Walker : MonoBehaviour
    {
        public SkinnedMeshRenderer Man = null!;
        public float Phase;
        protected override void Update() => ModelScenes.Walk(Man, Time.time + Phase);
    }

    [Params(0, 100)]
    public int Characters { get; set; }

    RaylibWindow _window = null!;

    [GlobalSetup]
    public void Open()
    {
        EngineLoop.Reset();
        try { _window = new RaylibWindow(1280, 720, "models") { Uncapped = true }; }
        catch (WindowUnavailableException e)
        {
            Console.WriteLine($"ModelWindowBenchmarks skipped: {e.Message}");
            throw;
        }
        var camera = ModelScenes.FrontCamera();
        camera.orthographic = false;
        camera.transform.position = new Vector3(0, 6, -16);
        camera.transform.rotation = Quaternion.Euler(20, 0, 0);
        for (int i = 0; i < Characters; i++)
        {
            var man = ModelScenes.BoxMan(new Vector3(i % 10 * 1.4f - 6.3f, 0, i / 10 * 1.4f), ModelScenes.Plain(new Color(0.8f, 0.5f, 0.4f, 1)));
            var walker = man.transform.parent!.gameObject.AddComponent<Walker>();
            walker.Man = man;
            walker.Phase = i * 0.37f;
        }
        _window.Run(5, null, FrameTime);
    }

    [GlobalCleanup]
    public void Close()
    {
        _window.Dispose();
        EngineLoop.Reset();
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void Frame() => _window.Run(FramesPerInvoke, null, FrameTime);
}
