namespace Engine;

public enum ParticleSystemScalingMode { Hierarchy = 0, Local = 1, Shape = 2 }

public enum ParticleSystemStopBehavior { StopEmittingAndClear = 0, StopEmitting = 1 }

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
/// on unscaled time with <see cref="MainModule.useUnscaledTime"/>, times its simulation speed; its
/// <see cref="ParticleSystemRenderer"/> draws the particles, sized by the object's scale as
/// <see cref="MainModule.scalingMode"/> says.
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
        /// <summary>A factor on every start size drawn.</summary>
        public float startSizeMultiplier { get; set; } = 1f;
        public Color startColor { get; set; } = Color.white;
        public float simulationSpeed { get; set; } = 1f;
        public bool useUnscaledTime { get; set; }
        public int maxParticles { get; set; } = 1000;
        public bool playOnAwake { get; set; } = true;
        public ParticleSystemScalingMode scalingMode { get; set; } = ParticleSystemScalingMode.Local;
    }

    public sealed class EmissionModule
    {
        readonly List<Burst> _bursts = new();

        public bool enabled { get; set; } = true;
        public MinMaxCurve rateOverTime { get; set; } = 10f;
        /// <summary>A factor on the rate over time.</summary>
        public float rateOverTimeMultiplier { get; set; } = 1f;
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

    /// <summary>
    /// Where particles are born: switched off, at the object's position; switched on, anywhere in a
    /// box of size <see cref="scale"/> (a unit cube scaled) around <see cref="position"/>, turned by
    /// <see cref="rotation"/> (Euler degrees), in the object's space; the box's turn also turns
    /// the directions particles leave in.
    /// </summary>
    public sealed class ShapeModule
    {
        public bool enabled { get; set; }
        public Vector3 position { get; set; }
        public Vector3 rotation { get; set; }
        public Vector3 scale { get; set; } = Vector3.one;
    }

    /// <summary>One live particle as <see cref="GetParticles"/> reads it and <see cref="SetParticles"/> writes it back.</summary>
    public struct Particle
    {
        public Vector3 position { get; set; }
        public Vector3 velocity { get; set; }
        public float startLifetime { get; set; }
        public float remainingLifetime { get; set; }
        public float startSize { get; set; }
        public Color32 startColor { get; set; }
    }

    readonly List<Particle> _particles = new();
    readonly Random _random = new(1);
    float _cycleTime, _emitCarry;
    bool _playing, _started;

    public MainModule main { get; } = new();
    public EmissionModule emission { get; } = new();
    public ShapeModule shape { get; } = new();

    public ParticleSystem() => Simulation.Join(this);

    internal override void OnRemoved() => Simulation.Leave(this);

    /// <summary>
    /// Emitting, or still showing particles after a stop that lets them finish. A system that plays
    /// on awake counts as playing from its creation on an active object, before its first step.
    /// </summary>
    public bool isPlaying => isEmitting || (_started && _particles.Count > 0);

    public bool isEmitting => _playing || (!_started && main.playOnAwake && !IsDestroyed && gameObject.activeInHierarchy);

    public bool isStopped => !isPlaying;

    public int particleCount => _particles.Count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => _cycleTime;

    internal IReadOnlyList<Particle> Particles => _particles;

    /// <summary>The factor the object's scale puts on particle sizes.</summary>
    internal float SizeScale => main.scalingMode switch
    {
        ParticleSystemScalingMode.Local => MathF.Abs(transform.localScale.x),
        ParticleSystemScalingMode.Hierarchy => MathF.Abs(transform.lossyScale.x),
        _ => 1f,
    };

    IEnumerable<ParticleSystem> AndChildren(bool withChildren) =>
        withChildren ? gameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true) : new[] { this };

    /// <summary>Starts emitting; a system that was stopped starts its cycle over.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var ps in AndChildren(withChildren))
        {
            if (!ps._playing)
            {
                ps._cycleTime = 0;
                ps._emitCarry = 0;
            }
            ps._started = true;
            ps._playing = true;
        }
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var ps in AndChildren(withChildren))
        {
            ps._playing = false;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) ps._particles.Clear();
        }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var ps in AndChildren(withChildren)) ps._particles.Clear();
    }

    /// <summary>Copies the first live particles into <paramref name="particles"/>, as many as fit; returns how many.</summary>
    public int GetParticles(Particle[] particles) => GetParticles(particles, int.MaxValue);

    /// <summary>Copies at most <paramref name="size"/> of the first live particles into <paramref name="particles"/>; returns how many.</summary>
    public int GetParticles(Particle[] particles, int size)
    {
        ArgumentNullException.ThrowIfNull(particles);
        int n = Math.Max(0, Math.Min(Math.Min(particles.Length, size), _particles.Count));
        _particles.CopyTo(0, particles, 0, n);
        return n;
    }

    /// <summary>The first <paramref name="size"/> live particles become those of the array; a particle without lifetime left is removed.</summary>
    public void SetParticles(Particle[] particles, int size)
    {
        ArgumentNullException.ThrowIfNull(particles);
        int n = Math.Min(Math.Min(size, particles.Length), _particles.Count);
        for (int i = n - 1; i >= 0; i--)
        {
            if (particles[i].remainingLifetime <= 0) _particles.RemoveAt(i);
            else _particles[i] = particles[i];
        }
    }

    void ISimulated.Simulate(float deltaTime, float unscaledDeltaTime)
    {
        if (IsDestroyed || !gameObject.activeInHierarchy) return;
        if (!_started && main.playOnAwake) Play(withChildren: false);
        float dt = (main.useUnscaledTime ? unscaledDeltaTime : deltaTime) * main.simulationSpeed;
        if (dt <= 0) return;

        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0) { _particles.RemoveAt(i); continue; }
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
        _emitCarry += emission.rateOverTime.Evaluate(_random.NextSingle()) * emission.rateOverTimeMultiplier * dt;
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
        var turn = shape.enabled ? Quaternion.Euler(shape.rotation) : Quaternion.identity;
        for (int i = 0; i < count && _particles.Count < main.maxParticles; i++)
        {
            var dir = new Vector3(_random.NextSingle() * 2 - 1, _random.NextSingle() * 2 - 1, 0).normalized;
            if (shape.enabled) dir = transform.TransformDirection(turn * dir);
            float lifetime = main.startLifetime.Evaluate(_random.NextSingle());
            _particles.Add(new Particle
            {
                position = shape.enabled ? transform.TransformPoint(shape.position + turn * Vector3.Scale(shape.scale, InUnitBox())) : transform.position,
                velocity = dir * main.startSpeed.Evaluate(_random.NextSingle()),
                startLifetime = lifetime,
                remainingLifetime = lifetime,
                startSize = main.startSize.Evaluate(_random.NextSingle()) * main.startSizeMultiplier,
                startColor = main.startColor,
            });
        }
    }

    Vector3 InUnitBox() => new(_random.NextSingle() - 0.5f, _random.NextSingle() - 0.5f, _random.NextSingle() - 0.5f);
}
