using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Engine;
using RuvoFramework;

namespace Benchmarks.Map;

/// <summary>
/// Whole frames of the sample game's home map (show=map) in the 1280x720 window, uncapped: the
/// engine's step, the scripts, drawing and the buffer swap. Plain against the same map with the
/// ripple and the old-TV look on the main camera, whose image effects run as render-texture passes
/// on the GPU. Needs a display: run under tools/virtual-display.sh, whose GL is Mesa's software
/// renderer (llvmpipe), so the figures measure the CPU drawing GL, not a graphics card.
/// </summary>
[Config(typeof(Settings))]
public class MapWindowFrameBenchmarks
{
    // One second of game time: the ripple, reopened at each invoke, lasts 1.5 seconds.
    const int FramesPerInvoke = 30;
    const float FrameTime = 1f / 30f;
    const string StoreVariable = "RUVO_BENCH_STORE";

    /// <summary>
    /// Each case in a process of its own, as the game runs once per process; the built-in store is
    /// the one packed next to this assembly in the build, which the case's process is told of.
    /// </summary>
    sealed class Settings : ManualConfig
    {
        public Settings()
        {
            var store = Path.Combine(AppContext.BaseDirectory, "store");
            AddJob(Job.ShortRun.WithEnvironmentVariable(StoreVariable, store));
        }
    }

    string _data = null!;
    IDisposable _dataLock = null!;
    RaylibWindow _window = null!;

    [GlobalSetup]
    public void EnterMap()
    {
        var store = Environment.GetEnvironmentVariable(StoreVariable) ?? Path.Combine(AppContext.BaseDirectory, "store");
        _data = Directory.CreateTempSubdirectory("ruvo-bench-window-").FullName;
        _dataLock = Game.Program.Setup(Game.CommandLine.Parse(new[] { "--data", _data, "--seed", "7", "show=map" }), store);
        _window = new RaylibWindow(1280, 720, "Ruvo") { Uncapped = true };
        Game.StartScene.Register();
        SceneManager.LoadScene(0);
        _window.Run(60, null, FrameTime);   // the map has entered and settled
    }

    [GlobalCleanup]
    public void Close()
    {
        EngineLoop.Shutdown();
        _window.Dispose();
        _dataLock.Dispose();
        Directory.Delete(_data, true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerInvoke)]
    public void PlainFrame() => _window.Run(FramesPerInvoke, null, FrameTime);

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void RippleAndOldTvFrame()
    {
        var graphics = GraphicManager.Instance;
        graphics.SetTVEffect(true);
        graphics.SetWaterWave(new Vector3(640, 360, 0));
        _window.Run(FramesPerInvoke, null, FrameTime);
    }
}
