namespace Engine;

public enum ParticleSystemCurveMode { Constant = 0, Curve = 1, TwoCurves = 2, TwoConstants = 3 }

/// <summary>
/// A value of a particle setting: one constant, or a random pick between two constants. The
/// constant of the one-constant form is the maximum of the two-constant form.
/// </summary>
public struct MinMaxCurve
{
    public ParticleSystemCurveMode mode { get; set; }
    public float constantMin { get; set; }
    public float constantMax { get; set; }

    public float constant { readonly get => constantMax; set => constantMax = value; }

    public MinMaxCurve(float constant) : this()
    {
        mode = ParticleSystemCurveMode.Constant;
        constantMax = constant;
    }

    public MinMaxCurve(float min, float max) : this()
    {
        mode = ParticleSystemCurveMode.TwoConstants;
        constantMin = min;
        constantMax = max;
    }

    /// <summary>The value for a random pick <paramref name="random"/> from 0 to 1.</summary>
    public readonly float Evaluate(float random) =>
        mode == ParticleSystemCurveMode.Constant ? constantMax : constantMin + (constantMax - constantMin) * random;

    public static implicit operator MinMaxCurve(float constant) => new(constant);
}

/// <summary>A number of particles emitted at once, at a time within each cycle of the system.</summary>
public struct Burst
{
    public float time { get; set; }
    public MinMaxCurve count { get; set; }
    public int cycleCount { get; set; }
    public float repeatInterval { get; set; }
    public float probability { get; set; }

    public Burst(float time, float count) : this()
    {
        this.time = time;
        this.count = count;
        cycleCount = 1;
        repeatInterval = 0.01f;
        probability = 1;
    }
}

/// <summary>
/// Emits particles from its object's position at a rate over time and in bursts, moves them
/// outwards at their start speed and removes them after their lifetime. It runs on game time, or
/// on unscaled time with <see cref="MainModule.useUnscaledTime"/>; its <see cref="ParticleSystemRenderer"/>
/// draws the particles.
/// </summary>
public sealed class ParticleSystem : Component, ISimulated
{
    public sealed class MainModule
    {
        public float duration { get; set; } = 5f;
        public bool loop { get; set; } = true;
        public MinMaxCurve startLifetime { get; set; } = 5f;
        public MinMaxCurve startSpeed { get; set; } = 5f;
        public MinMaxCurve startSize { get; set; } = 1f;
        public Color startColor { get; set; } = Color.white;
        public float simulationSpeed { get; set; } = 1f;
        public bool useUnscaledTime { get; set; }
        public int maxParticles { get; set; } = 1000;
        public bool playOnAwake { get; set; } = true;
    }

    public sealed class EmissionModule
    {
        readonly List<Burst> _bursts = new();

        public bool enabled { get; set; } = true;
        public MinMaxCurve rateOverTime { get; set; } = 10f;
        public int burstCount => _bursts.Count;

        /// <summary>Copies up to the array's length of bursts into it; returns how many.</summary>
        public int GetBursts(Burst[] bursts)
        {
            ArgumentNullException.ThrowIfNull(bursts);
            int n = Math.Min(bursts.Length, _bursts.Count);
            _bursts.CopyTo(0, bursts, 0, n);
            return n;
        }

        /// <summary>The system's bursts become the first <paramref name="size"/> of the array (all of it without a size).</summary>
        public void SetBursts(Burst[] bursts, int size = -1)
        {
            ArgumentNullException.ThrowIfNull(bursts);
            int n = size < 0 ? bursts.Length : Math.Min(size, bursts.Length);
            _bursts.Clear();
            _bursts.AddRange(bursts.Take(n));
        }

        internal IReadOnlyList<Burst> Bursts => _bursts;
    }

    internal struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime, size;
        public Color color;
    }

    readonly List<Particle> _particles = new();
    readonly Random _random = new(1);
    float _cycleTime, _emitCarry;
    bool _playing, _started;

    public MainModule main { get; } = new();
    public EmissionModule emission { get; } = new();

    public ParticleSystem() => Simulation.Join(this);

    internal override void OnRemoved() => Simulation.Leave(this);

    public bool isPlaying => _playing;
    public int particleCount => _particles.Count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => _cycleTime;

    internal IReadOnlyList<Particle> Particles => _particles;

    public void Play()
    {
        _started = true;
        _playing = true;
    }

    public void Stop() => _playing = false;

    public void Clear() => _particles.Clear();

    void ISimulated.Simulate(float deltaTime, float unscaledDeltaTime)
    {
        if (IsDestroyed || !gameObject.activeInHierarchy) return;
        if (!_started && main.playOnAwake) Play();
        float dt = (main.useUnscaledTime ? unscaledDeltaTime : deltaTime) * main.simulationSpeed;
        if (dt <= 0) return;

        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) { _particles.RemoveAt(i); continue; }
            p.position += p.velocity * dt;
            _particles[i] = p;
        }
        if (_playing && emission.enabled) Emit(dt);
    }

    void Emit(float dt)
    {
        float from = _cycleTime, to = _cycleTime + dt;
        foreach (var burst in emission.Bursts)
            if (burst.time >= from && burst.time < to && _random.NextSingle() <= burst.probability)
                Emit((int)burst.count.Evaluate(_random.NextSingle()));
        _emitCarry += emission.rateOverTime.Evaluate(_random.NextSingle()) * dt;
        int whole = (int)_emitCarry;
        _emitCarry -= whole;
        Emit(whole);

        _cycleTime = to;
        if (_cycleTime < main.duration) return;
        if (main.loop) _cycleTime -= main.duration;
        else _playing = false;
    }

    /// <summary>Emits <paramref name="count"/> particles at once (up to the maximum).</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && _particles.Count < main.maxParticles; i++)
        {
            var dir = new Vector3(_random.NextSingle() * 2 - 1, _random.NextSingle() * 2 - 1, 0).normalized;
            _particles.Add(new Particle
            {
                position = transform.position,
                velocity = dir * main.startSpeed.Evaluate(_random.NextSingle()),
                lifetime = main.startLifetime.Evaluate(_random.NextSingle()),
                size = main.startSize.Evaluate(_random.NextSingle()),
                color = main.startColor,
            });
        }
    }
}
