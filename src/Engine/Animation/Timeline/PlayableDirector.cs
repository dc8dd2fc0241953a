namespace Engine;

/// <summary>What a director does at the end of its asset.</summary>
public enum DirectorWrapMode { Hold = 0, Loop = 1, None = 2 }

/// <summary>The clock a director's time runs on.</summary>
public enum DirectorUpdateMode { GameTime = 0, UnscaledGameTime = 1, Manual = 2 }

/// <summary>
/// Plays a <see cref="PlayableAsset"/> (a timeline) on its object. <see cref="Play"/> builds the
/// asset's graph and runs the director's time on game time (slowed and stopped by the time scale)
/// or unscaled time; every frame the graph is evaluated at the new time, first frame at the time
/// it started from. At the end it holds the last frame, loops, or stops (<see cref="extrapolationMode"/>).
/// <see cref="Stop"/> throws the graph away and rewinds to <see cref="initialTime"/>; <see cref="Pause"/>
/// keeps it. A director that is destroyed throws its graph away without telling its clips that
/// they stop or pause: nothing plays on once its object is gone. With <see cref="playOnAwake"/> it
/// starts when its object first becomes active (when it has an asset by then).
/// Bindings (<see cref="SetGenericBinding"/>) give tracks the objects they play on; references
/// (<see cref="SetReferenceValue"/>) the scene objects clips name.
/// </summary>
public sealed class PlayableDirector : MonoBehaviour
{
    readonly Dictionary<TrackAsset, Object?> _bindings = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, Object?> _references = new(StringComparer.Ordinal);
    PlayableGraph? _graph;
    Playable? _root;
    double _time;
    // The next evaluation is at the time as set, without moving it on first.
    bool _jumped = true;

    public PlayableAsset? playableAsset { get; set; }
    public bool playOnAwake { get; set; } = true;
    public DirectorWrapMode extrapolationMode { get; set; } = DirectorWrapMode.None;
    public DirectorUpdateMode timeUpdateMode { get; set; } = DirectorUpdateMode.GameTime;
    public double initialTime { get; set; }

    public PlayState state { get; private set; } = PlayState.Paused;

    /// <summary>Seconds into the asset; setting it makes the next frame evaluate there.</summary>
    public double time
    {
        get => _time;
        set
        {
            _time = double.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a director's time must be finite");
            _jumped = true;
        }
    }

    public double duration => playableAsset ? playableAsset!.duration : 0;

    /// <summary>The graph of the asset while the director plays or is paused; null when stopped.</summary>
    public PlayableGraph? playableGraph => _graph;

    protected override void Awake()
    {
        _time = initialTime;
        if (playOnAwake && playableAsset) Play();
    }

    /// <summary>Plays from the current time; resumes when paused. Nothing happens without an asset.</summary>
    public void Play()
    {
        if (!playableAsset || IsDestroyed) return;
        if (_graph is null)
        {
            _graph = new PlayableGraph(this);
            _root = playableAsset!.CreatePlayable(_graph, gameObject);
            _root.behaviour.OnPlayableCreate(_root);
            _root.behaviour.OnGraphStart(_root);
            _jumped = true;
        }
        if (state == PlayState.Playing) return;
        state = PlayState.Playing;
        _root!.playing = true;
        _root.behaviour.OnBehaviourPlay(_root, new FrameData(0, PlayState.Playing));
    }

    /// <summary>Keeps the graph and the time; <see cref="Play"/> goes on from there.</summary>
    public void Pause()
    {
        if (_graph is null || state == PlayState.Paused) return;
        state = PlayState.Paused;
        PauseRoot();
    }

    /// <summary>Throws the graph away (its clips pause, then hear that the graph stopped) and rewinds to <see cref="initialTime"/>.</summary>
    public void Stop()
    {
        if (_graph is null) return;
        var root = _root!;
        state = PlayState.Paused;
        PauseRoot();
        root.behaviour.OnGraphStop(root);
        Discard();
        _time = initialTime;
        _jumped = true;
    }

    public void SetGenericBinding(Object key, Object? value)
    {
        if (key is TrackAsset track) _bindings[track] = value;
    }

    public Object? GetGenericBinding(Object key) =>
        key is TrackAsset track && _bindings.TryGetValue(track, out var value) && value ? value : null;

    public void ClearGenericBinding(Object key)
    {
        if (key is TrackAsset track) _bindings.Remove(track);
    }

    public void SetReferenceValue(string id, Object? value) => _references[id ?? ""] = value;

    /// <summary>The object set under <paramref name="id"/>; <paramref name="idValid"/> tells whether one was set.</summary>
    public Object? GetReferenceValue(string id, out bool idValid)
    {
        idValid = _references.TryGetValue(id ?? "", out var value);
        return value ? value : null;
    }

    public void ClearReferenceValue(string id) => _references.Remove(id ?? "");

    /// <summary>The object a track plays on: the one bound to it, else its component below this object at the track's binding path.</summary>
    internal object? ResolveBinding(TrackAsset track)
    {
        if (GetGenericBinding(track) is { } bound) return bound;
        if (track.outputTargetType is not { } type || string.IsNullOrEmpty(track.bindingPath)) return null;
        var found = transform.Find(track.bindingPath);
        if (found is null) return null;
        return type == typeof(GameObject) ? found.gameObject : found.GetComponent(type);
    }

    protected override void Update()
    {
        if (_graph is null || state != PlayState.Playing) return;
        float delta = timeUpdateMode switch
        {
            DirectorUpdateMode.GameTime => Time.deltaTime,
            DirectorUpdateMode.UnscaledGameTime => Time.unscaledDeltaTime,
            _ => 0f,
        };
        if (_jumped) delta = 0;
        else _time += delta;
        var end = duration;
        if (_time >= end)
        {
            switch (extrapolationMode)
            {
                case DirectorWrapMode.Hold: _time = end; break;
                case DirectorWrapMode.Loop: _time = end > 0 ? _time % end : 0; break;
                default:
                    _time = end;
                    EvaluateAt(delta);
                    Stop();
                    return;
            }
        }
        EvaluateAt(delta);
    }

    void EvaluateAt(float delta)
    {
        _jumped = false;
        var root = _root!;
        root.SetTime(_time);
        var info = new FrameData(delta, PlayState.Playing);
        root.behaviour.PrepareFrame(root, info);
        if (_graph is null || !root.IsValid()) return;
        root.behaviour.ProcessFrame(root, info, null);
    }

    void PauseRoot()
    {
        var root = _root!;
        if (!root.playing) return;
        root.playing = false;
        root.behaviour.OnBehaviourPause(root, new FrameData(0, PlayState.Paused));
    }

    void Discard()
    {
        var root = _root!;
        _graph!.destroyed = true;
        _graph = null;
        _root = null;
        root.behaviour.OnPlayableDestroy(root);
    }

    protected override void OnDestroy()
    {
        if (_graph is null) return;
        state = PlayState.Paused;
        Discard();
    }
}
