using System.Collections;

namespace Engine;

public enum WrapMode { Once = 1, Loop = 2, PingPong = 4, ClampForever = 8 }

/// <summary>
/// A clip: its name, length, how it wraps at its end, its named moments and the curves that move
/// the objects below the root it is played on.
/// </summary>
public sealed class AnimationClip : Object
{
    TransformCurve[] _curves = Array.Empty<TransformCurve>();

    public float length { get; set; }
    public WrapMode wrapMode { get; set; } = WrapMode.Once;

    /// <summary>The clip's named moments, in the clip's order.</summary>
    public AnimationEvent[] events { get; set; } = Array.Empty<AnimationEvent>();

    public TransformCurve[] curves
    {
        get => (TransformCurve[])_curves.Clone();
        set => _curves = (TransformCurve[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    internal int CurveCount => _curves.Length;

    /// <summary>Poses the objects below <paramref name="root"/> as the clip has them <paramref name="time"/> seconds in; objects it does not find are left out.</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        Sample(Bind(root.transform), time);
    }

    /// <summary>Per curve, the object it moves below <paramref name="root"/>, or null where there is none.</summary>
    internal Transform?[] Bind(Transform root)
    {
        var targets = new Transform?[_curves.Length];
        for (int i = 0; i < _curves.Length; i++) targets[i] = root.Find(_curves[i].path);
        return targets;
    }

    /// <summary>Poses the objects <see cref="Bind"/> found.</summary>
    internal void Sample(Transform?[] targets, float time)
    {
        for (int i = 0; i < _curves.Length; i++)
            if (targets[i] is { } t && !t.IsDestroyed) _curves[i].Apply(t, time);
    }

    /// <summary>The time in the clip after <paramref name="played"/> seconds of play: wrapped for a looping clip, held at the end otherwise.</summary>
    internal static float ClipTime(float played, float length, bool loop)
    {
        if (length <= 0) return 0;
        if (!loop) return Math.Clamp(played, 0, length);
        float t = played % length;
        return t < 0 ? t + length : t;
    }
}

/// <summary>One clip of an <see cref="Animation"/> as it plays: its time and speed. (The skeleton kit has the name AnimationState.)</summary>
public sealed class AnimationClipState
{
    internal AnimationClipState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
    }

    public string name { get; }
    public AnimationClip clip { get; }
    public float time { get; set; }
    public float speed { get; set; } = 1f;
    public bool enabled { get; set; }
    public float length => clip.length;

    // The objects the clip's curves move, found on the first pose.
    internal Transform?[]? targets;
}

/// <summary>
/// Plays clips on game time, one at a time; each clip has a state with its own speed. A clip
/// that does not loop stops at its end.
/// </summary>
public sealed class Animation : Behaviour, ISimulated, IEnumerable<AnimationClipState>
{
    readonly List<AnimationClipState> _states = new();

    public Animation() => Simulation.Join(this);

    internal override void OnRemoved() => Simulation.Leave(this);

    /// <summary>The clip <see cref="Play()"/> plays.</summary>
    public AnimationClip? clip { get; set; }

    public bool isPlaying => _states.Any(s => s.enabled);

    public AnimationClipState? this[string name] => _states.FirstOrDefault(s => s.name == name);

    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _states.RemoveAll(s => s.name == newName);
        _states.Add(new AnimationClipState(newName, clip));
    }

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play()
    {
        if (clip is null) return false;
        var state = _states.FirstOrDefault(s => ReferenceEquals(s.clip, clip));
        if (state is null)
        {
            AddClip(clip, clip.name);
            state = _states[^1];
        }
        return Play(state.name);
    }

    /// <summary>Plays the named clip from its start, stopping the others; false when there is no such clip.</summary>
    public bool Play(string animation)
    {
        var state = this[animation];
        if (state is null) return false;
        foreach (var s in _states) s.enabled = false;
        state.time = 0;
        state.enabled = true;
        return true;
    }

    /// <summary>Stops every clip and rewinds it.</summary>
    public void Stop()
    {
        foreach (var s in _states)
        {
            s.enabled = false;
            s.time = 0;
        }
    }

    public IEnumerator<AnimationClipState> GetEnumerator() => _states.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    void ISimulated.Simulate(float deltaTime, float unscaledDeltaTime)
    {
        if (!isActiveAndEnabled) return;
        foreach (var state in _states)
        {
            if (!state.enabled) continue;
            state.time += deltaTime * state.speed;
            var wrap = state.clip.wrapMode;
            if (state.time >= state.length && wrap != WrapMode.ClampForever)
            {
                if (wrap is WrapMode.Loop or WrapMode.PingPong && state.length > 0) state.time %= state.length;
                else
                {
                    // A clip that ends holds its last pose.
                    state.enabled = false;
                    Pose(state, state.length);
                    state.time = 0;
                    continue;
                }
            }
            Pose(state, state.time);
        }
    }

    void Pose(AnimationClipState state, float time)
    {
        state.targets ??= state.clip.Bind(transform);
        state.clip.Sample(state.targets, AnimationClip.ClipTime(time, state.length, loop: false));
    }
}
