namespace Engine;

/// <summary>
/// A timeline: root tracks, each with clips and child tracks. It lasts until the end of its last
/// clip. Stored as a ".timeline" file (see <see cref="TimelineFile"/>); a director plays it.
/// </summary>
public sealed class TimelineAsset : PlayableAsset
{
    internal readonly List<TrackAsset> rootTracks = new();

    public IEnumerable<TrackAsset> GetRootTracks() => rootTracks;

    /// <summary>The root track at <paramref name="index"/>; null past the last.</summary>
    public TrackAsset? GetRootTrack(int index) => index >= 0 && index < rootTracks.Count ? rootTracks[index] : null;

    /// <summary>Every track, each before its child tracks, root tracks in order.</summary>
    public IEnumerable<TrackAsset> GetOutputTracks() => rootTracks.SelectMany(Walk);

    static IEnumerable<TrackAsset> Walk(TrackAsset track) => track.childTracks.SelectMany(Walk).Prepend(track);

    public override double duration
    {
        get
        {
            double end = 0;
            foreach (var track in GetOutputTracks())
                foreach (var clip in track.clips) end = Math.Max(end, clip.end);
            return end;
        }
    }

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner)
    {
        var player = new TimelinePlayer();
        var root = new Playable(graph, player);
        foreach (var track in GetOutputTracks())
            foreach (var clip in track.clips)
            {
                var playable = clip.asset.CreatePlayable(graph, owner);
                playable.clip = clip;
                player.clips.Add(playable);
            }
        player.timeline = this;
        return root;
    }
}

/// <summary>
/// The behaviour of a timeline's playable: it plays the clips whose span holds the director's time
/// (a clip from its start up to its end; at the timeline's end, the clips that end there too).
/// </summary>
sealed class TimelinePlayer : PlayableBehaviour
{
    internal TimelineAsset? timeline;
    internal readonly List<Playable> clips = new();

    public override void OnPlayableCreate(Playable playable)
    {
        foreach (var c in clips) c.behaviour.OnPlayableCreate(c);
    }

    public override void OnGraphStart(Playable playable)
    {
        foreach (var c in clips) c.behaviour.OnGraphStart(c);
    }

    public override void PrepareFrame(Playable playable, FrameData info)
    {
        double time = playable.GetTime();
        double end = timeline!.duration;
        foreach (var c in clips)
        {
            var clip = c.clip!;
            bool active = time >= clip.start && (time < clip.end || time >= end && clip.end >= end);
            if (active != c.playing)
            {
                c.playing = active;
                if (active) c.behaviour.OnBehaviourPlay(c, info);
                else c.behaviour.OnBehaviourPause(c, info);
            }
            if (active)
            {
                c.SetTime(clip.ToLocalTime(time));
                c.behaviour.PrepareFrame(c, info);
            }
            // A clip's behaviour may stop the director, which throws the graph away.
            if (!playable.IsValid()) return;
        }
    }

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        var director = playable.GetGraph().director;
        foreach (var c in clips)
        {
            if (!playable.IsValid()) return;
            if (c.playing) c.behaviour.ProcessFrame(c, info, director.ResolveBinding(c.clip!.parentTrack));
        }
    }

    public override void OnBehaviourPause(Playable playable, FrameData info)
    {
        foreach (var c in clips)
            if (c.playing)
            {
                c.playing = false;
                c.behaviour.OnBehaviourPause(c, info);
            }
    }

    public override void OnGraphStop(Playable playable)
    {
        foreach (var c in clips) c.behaviour.OnGraphStop(c);
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        foreach (var c in clips) c.behaviour.OnPlayableDestroy(c);
    }
}
