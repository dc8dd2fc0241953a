using BenchmarkDotNet.Attributes;
using Engine;
using RuvoFramework;
using Scripting;

namespace Benchmarks.Presentation;

/// <summary>
/// Effects and sound, per call: a CreateFx and its return over 50 effect resources (stopped at
/// once, parked by the manager's pass after every 50), and PlayerEAXAudio over 100 clips whose
/// loads have landed (an engine frame after every 100 lets the short clips end, so records are
/// reused). Templates and clips come from a built-in store of the benchmark's own.
/// </summary>
[MemoryDiagnoser]
public class EffectAndSoundBenchmarks
{
    const int Effects = 50;
    const int Clips = 100;
    const int CreateCalls = 1_000;
    const int SoundCalls = 10_000;

    readonly string _root = Directory.CreateTempSubdirectory("ruvo-bench-fx-").FullName;
    readonly LuaEnv _lua = new();
    LuaTable[] _configs = null!;
    string[] _clipNames = null!;
    Action<EffectItem> _stop = null!;

    [GlobalSetup]
    public void Setup()
    {
        QuietEngine.Start(_root);
        var store = Path.Combine(_root, "store");
        Directory.CreateDirectory(Path.Combine(store, "Effect"));
        Directory.CreateDirectory(Path.Combine(store, "Audio"));
        for (int i = 0; i < Effects; i++)
            File.WriteAllText(Path.Combine(store, "Effect", $"e{i}.template"),
                """{ "name": "fx", "components": [ { "type": "Engine.SpriteRenderer" } ], "children": [ { "name": "sparks", "components": [ { "type": "Engine.ParticleSystem" } ] } ] }""");
        for (int i = 0; i < Clips; i++)
            File.WriteAllBytes(Path.Combine(store, "Audio", $"c{i}.wav"), SoundMaker.Wav.Tone(0.01f, sampleRate: 8000));
        Engine.Resources.StoreRoot = store;

        EffectManager.Instance.OnInitialize();
        _configs = Enumerable.Range(0, Effects)
            .Select(i => (LuaTable)_lua.DoString($"return {{ ID = 'e{i}', realResname = 'Effect/e{i}', Lifetime = 1000 }}")[0]!).ToArray();
        _stop = item => item.Stop(true);
        CreateAndReturn();

        AudioManager.Instance.OnInitialize();
        _clipNames = Enumerable.Range(0, Clips).Select(i => "c" + i).ToArray();
        foreach (var name in _clipNames) AudioManager.Instance.PlayerEAXAudio(name);
        for (int i = 0; i < 3; i++) EngineLoop.Step(0.05f);
    }

    [Benchmark(OperationsPerInvoke = CreateCalls)]
    public void CreateAndReturn()
    {
        var fx = EffectManager.Instance;
        for (int i = 0; i < CreateCalls; i++)
        {
            fx.CreateFx(_configs[i % Effects], Vector3.zero, Quaternion.identity, _stop);
            if (i % Effects == Effects - 1) fx.OnUpdate();
        }
    }

    [Benchmark(OperationsPerInvoke = SoundCalls)]
    public AudioSourceData? PlayerEAXAudio()
    {
        var audio = AudioManager.Instance;
        AudioSourceData? last = null;
        for (int i = 0; i < SoundCalls; i++)
        {
            last = audio.PlayerEAXAudio(_clipNames[i % Clips]);
            if (i % Clips == Clips - 1) EngineLoop.Step(0.05f);
        }
        return last;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        EngineLoop.Reset();
        Directory.Delete(_root, true);
    }
}
