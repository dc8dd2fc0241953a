namespace Engine;

/// <summary>Whether a director or a playable is running.</summary>
public enum PlayState { Paused = 0, Playing = 1 }

/// <summary>What a playable's notifications are told about the frame they belong to.</summary>
public readonly struct FrameData
{
    internal FrameData(float deltaTime, PlayState effectivePlayState)
    {
        this.deltaTime = deltaTime;
        this.effectivePlayState = effectivePlayState;
    }

    /// <summary>Seconds the director moved on since its last frame (0 on a jump or the first frame).</summary>
    public float deltaTime { get; }

    public PlayState effectivePlayState { get; }
}

/// <summary>
/// The running form of one timeline: made by a director when it starts playing and thrown away
/// when it stops. Its playables are one per clip.
/// </summary>
public sealed class PlayableGraph
{
    internal PlayableGraph(PlayableDirector director) => this.director = director;

    /// <summary>The director whose bindings and exposed references the graph's playables use.</summary>
    public PlayableDirector director { get; }

    /// <summary>False once the graph was thrown away.</summary>
    public bool IsValid() => !destroyed;

    internal bool destroyed;
}

/// <summary>
/// One clip of a timeline at play: its behaviour and its local time (seconds into the clip, scaled
/// by the clip's time scale).
/// </summary>
public class Playable
{
    internal Playable(PlayableGraph graph, PlayableBehaviour behaviour)
    {
        this.graph = graph;
        this.behaviour = behaviour;
    }

    readonly PlayableGraph graph;
    internal readonly PlayableBehaviour behaviour;
    internal TimelineClip? clip;
    internal bool playing;
    double _time;

    public PlayableGraph GetGraph() => graph;
    public double GetTime() => _time;
    internal void SetTime(double time) => _time = time;

    public bool IsValid() => graph.IsValid();
}

/// <summary>A playable whose behaviour is a <typeparamref name="T"/>, made fresh for it.</summary>
public sealed class ScriptPlayable<T> : Playable where T : PlayableBehaviour, new()
{
    ScriptPlayable(PlayableGraph graph, T behaviour) : base(graph, behaviour) { }

    public static ScriptPlayable<T> Create(PlayableGraph graph) => new(graph, new T());

    public T GetBehaviour() => (T)behaviour;
}

/// <summary>
/// What a clip does while its timeline plays. The director tells it, in this order: the playable
/// was made, the graph started; then in every frame the clip is active: it starts playing (when it
/// was not), it is prepared for the frame (every active clip first), then it processes the frame
/// with the object its track is bound to; it pauses when the time leaves it or the director pauses;
/// when the director stops: the graph stopped, the playable is destroyed.
/// </summary>
public abstract class PlayableBehaviour
{
    public virtual void OnPlayableCreate(Playable playable) { }
    public virtual void OnGraphStart(Playable playable) { }
    public virtual void OnBehaviourPlay(Playable playable, FrameData info) { }
    public virtual void PrepareFrame(Playable playable, FrameData info) { }
    public virtual void ProcessFrame(Playable playable, FrameData info, object? playerData) { }
    public virtual void OnBehaviourPause(Playable playable, FrameData info) { }
    public virtual void OnGraphStop(Playable playable) { }
    public virtual void OnPlayableDestroy(Playable playable) { }
}

/// <summary>
/// An asset that makes playables: a timeline, or the asset of one clip. Clip assets of a game's
/// own derive from it and make a <see cref="ScriptPlayable{T}"/> of their behaviour.
/// </summary>
public abstract class PlayableAsset : Object
{
    /// <summary>Makes the playable of this asset in <paramref name="graph"/>, for the director on <paramref name="owner"/>.</summary>
    public abstract Playable CreatePlayable(PlayableGraph graph, GameObject owner);

    /// <summary>Seconds the asset plays for when a director plays it.</summary>
    public virtual double duration => 0;
}

/// <summary>
/// A scene object a clip names by <see cref="exposedName"/>, found in the playing director's
/// references (<see cref="PlayableDirector.SetReferenceValue"/>); while the director has none of
/// that name, the object at <see cref="defaultPath"/> below the director's object, when given.
/// </summary>
public struct ExposedReference<T> where T : Object
{
    public string exposedName;
    public string? defaultPath;

    public T? Resolve(PlayableDirector director)
    {
        var value = director.GetReferenceValue(exposedName ?? "", out bool valid);
        if (valid) return value as T;
        if (string.IsNullOrEmpty(defaultPath)) return null;
        var found = director.transform.Find(defaultPath);
        if (found is null) return null;
        return typeof(T) == typeof(GameObject) ? found.gameObject as T : found.GetComponent(typeof(T)) as T;
    }
}
