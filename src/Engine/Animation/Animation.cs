using System.Collections;

namespace Engine;

public enum WrapMode { Once = 1, Loop = 2, PingPong = 4, ClampForever = 8 }

/// <summary>A clip of the clip-animation component: its name, length and how it wraps at its end.</summary>
public sealed class AnimationClip : Object
{
    public float length { get; set; }
    public WrapMode wrapMode { get; set; } = WrapMode.Once;

    /// <summary>The clip's named moments, in the clip's order.</summary>
    public AnimationEvent[] events { get; set; } = Array.Empty<AnimationEvent>();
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
            if (state.time < state.length || wrap == WrapMode.ClampForever) continue;
            if (wrap is WrapMode.Loop or WrapMode.PingPong && state.length > 0) state.time %= state.length;
            else
            {
                state.time = 0;
                state.enabled = false;
            }
        }
    }
}
