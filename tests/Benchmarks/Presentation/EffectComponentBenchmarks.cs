/*
 * Times one headless engine frame in two ways over the same scene: with WaterCollect and
 * UVChainLightning doing the work, and with plain loops doing a simpler version of it. Scene
 * builds the shared bursts, particle systems and lines; each set-up calls it first, then runs ten
 * frames of its own benchmark as a warm-up. Only SetupComponents adds the components, so Baseline
 * pays for nothing but the engine step and its own loops. The lists are only ever appended to, so
 * Scene expects to run once per instance.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Presentation;

/// <summary>
/// One engine frame headless with 50 water-collect effects of 18 drops, every drop in flight
/// (the flight is made long enough that none arrives), and 50 chain-lightning bolts of 17 points
/// drawn anew. The baseline is the same frame over the same particle systems and lines with the
/// plain work in place of the components: each drop moved straight towards the water box, each
/// line given 17 points on the straight line. A frame at 30 frames a second has 33 ms.
/// </summary>
[MemoryDiagnoser]
public class EffectComponentBenchmarks
{
    const int Effects = 50;
    const int Drops = 18;
    const int Bolts = 50;
    const int BoltPoints = 17;
    static readonly Vector3 Bottle = new(0, 3, 0);
    static readonly Vector3 WaterBox = new(0, 1.5f, 0);

    readonly List<GameObject> _bursts = new();
    readonly List<ParticleSystem> _systems = new();
    readonly List<LineRenderer> _lines = new();
    readonly List<UVChainLightning> _bolts = new();
    readonly ParticleSystem.Particle[] _buffer = new ParticleSystem.Particle[Drops];
    readonly Vector3[] _points = new Vector3[BoltPoints];
    int _frame;

    void Scene()
    {
        EngineLoop.Reset();
        Engine.Debug.Sink = null;
        // A fixed seed gives both cases the same random sequence to start from.
        RandomValues.InitState(1);
        for (int e = 0; e < Effects; e++)
        {
            var burst = new GameObject("WaterBurst");
            // Ten bursts to a row, five rows deep: burst 23 stands at x = 23 % 10 - 5 = -2 and z =
            // 23 / 10 = 2.
            burst.transform.position = new Vector3(e % 10 - 5, -2, e / 10);
            _bursts.Add(burst);
            var zong = new GameObject("zong");
            zong.transform.SetParent(burst.transform, false);
            // Two systems per burst make 100 systems in all, so the baseline moves up to 50 * 2 *
            // 18 = 1800 particles a frame.
            foreach (var name in new[] { "feijian1guangyun", "feijian1" })
            {
                var go = new GameObject(name);
                go.transform.SetParent(zong.transform, false);
                var ps = go.AddComponent<ParticleSystem>();
                ps.main.playOnAwake = false;
                // A lifetime this long keeps the emitted particles from expiring during the run,
                // so the load stays constant.
                ps.main.startLifetime = 1e6f;
                ps.main.startSpeed = 0.5f;
                ps.Emit(Drops);
                _systems.Add(ps);
            }
        }
        for (int b = 0; b < Bolts; b++)
        {
            var go = new GameObject("Bolt");
            _lines.Add(go.AddComponent<LineRenderer>());
            _lines[^1].sharedMaterial = new Material(Shader.Find("Sprites/Default")!);
        }
    }

    [GlobalSetup(Target = nameof(Components))]
    public void SetupComponents()
    {
        Scene();
        for (int e = 0; e < Effects; e++)
        {
            var wc = new GameObject("Collector").AddComponent<WaterCollect>();
            wc.StartCollect(_bursts[e], -2.5f, Bottle, WaterBox, 0.1f, 1e5f);
        }
        // Added in the order of _lines and before the warm-up, because Components indexes _bolts
        // right away.
        foreach (var line in _lines) _bolts.Add(line.gameObject.AddComponent<UVChainLightning>());
        for (int i = 0; i < 10; i++) Components();
    }

    [GlobalSetup(Target = nameof(Baseline))]
    public void SetupBaseline()
    {
        Scene();
        for (int i = 0; i < 10; i++) Baseline();
    }

    [Benchmark(Description = "50 water collections of 18 drops in flight + 50 bolts, one frame")]
    public void Components()
    {
        _frame++;
        EngineLoop.Step(1f / 30f);
        // The low bit of _frame switches the far end between x = 5 and x = 6, so two frames in a
        // row never ask for the same bolt.
        for (int b = 0; b < Bolts; b++)
            _bolts[b].Show(new Vector3(-5, b, 0), new Vector3(5 + (_frame & 1), b, 0));
    }

    [Benchmark(Baseline = true, Description = "the same particles moved straight and lines drawn straight, one frame")]
    public void Baseline()
    {
        _frame++;
        EngineLoop.Step(1f / 30f);
        float dt = Time.deltaTime;
        foreach (var ps in _systems)
        {
            int live = ps.GetParticles(_buffer, Drops);
            // At 30 frames a second the factor is about 3.3e-7 of the remaining way, so the write
            // happens but the drops hardly move.
            for (int i = 0; i < live; i++)
                _buffer[i].position = Vector3.Lerp(_buffer[i].position, WaterBox, dt * 1e-5f);
            ps.SetParticles(_buffer, live);
        }
        for (int b = 0; b < Bolts; b++)
        {
            var from = new Vector3(-5, b, 0);
            var to = new Vector3(5 + (_frame & 1), b, 0);
            // The float divisor avoids integer division: point 0 gets 0, point 8 gets 0.5 and
            // point 16 gets 1, so both ends are hit.
            for (int i = 0; i < BoltPoints; i++) _points[i] = Vector3.Lerp(from, to, i / (BoltPoints - 1f));
            var line = _lines[b];
            line.positionCount = BoltPoints;
            for (int i = 0; i < BoltPoints; i++) line.SetPosition(i, _points[i]);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();
}
