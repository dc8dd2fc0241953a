namespace Engine;

/// <summary>One output of a track: what a director binds to it (its key is <see cref="sourceObject"/>).</summary>
public readonly struct PlayableBinding
{
    internal PlayableBinding(string streamName, TrackAsset sourceObject, Type? outputTargetType)
    {
        this.streamName = streamName;
        this.sourceObject = sourceObject;
        this.outputTargetType = outputTargetType;
    }

    public string streamName { get; }
    public TrackAsset sourceObject { get; }

    /// <summary>The kind of object the output takes; null when the track takes none.</summary>
    public Type? outputTargetType { get; }
}

/// <summary>
/// A track of a timeline: its clips in order and its child tracks. What its clips play on comes
/// from its binding: the object a director binds to the track, else the object at
/// <see cref="bindingPath"/> below the director's object (its component of the track's
/// <see cref="outputTargetType"/>), the stand-in for bindings saved with a scene.
/// </summary>
public abstract class TrackAsset : Object
{
    internal readonly List<TimelineClip> clips = new();
    internal readonly List<TrackAsset> childTracks = new();

    public TrackAsset? parent { get; internal set; }
    public string? bindingPath { get; set; }

    /// <summary>The kind of object the track's output binds to; null for tracks that bind nothing.</summary>
    public virtual Type? outputTargetType => null;

    public IEnumerable<TimelineClip> GetClips() => clips;
    public IEnumerable<TrackAsset> GetChildTracks() => childTracks;

    public IEnumerable<PlayableBinding> outputs
    {
        get { yield return new PlayableBinding(name, this, outputTargetType); }
    }

    internal TimelineClip AddClip(PlayableAsset asset)
    {
        var clip = new TimelineClip(this, asset);
        clips.Add(clip);
        return clip;
    }
}

/// <summary>A track that only holds other tracks.</summary>
public sealed class GroupTrack : TrackAsset { }

/// <summary>Clips that move the transforms below the bound animator's object.</summary>
public sealed class AnimationTrack : TrackAsset
{
    public override Type outputTargetType => typeof(Animator);
}

/// <summary>Clips that switch scene objects on while they play.</summary>
public sealed class ControlTrack : TrackAsset { }

/// <summary>Clips of a game's own clip assets (script playables).</summary>
public sealed class PlayableTrack : TrackAsset { }
