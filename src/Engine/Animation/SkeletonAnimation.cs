namespace Engine;

/// <summary>One animation playing on a track of a skeleton.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, string animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public string Animation { get; }
    public bool Loop { get; }

    /// <summary>Seconds played on this entry.</summary>
    public float TrackTime { get; internal set; }

    // The clip this entry poses and the bones it moves, found on its first pose.
    internal AnimationClip? clip;
    internal Transform?[]? bones;
}

/// <summary>The named clips of a skeleton; each moves the bones, the objects below the skeleton's object named by their paths.</summary>
public sealed class SkeletonData : Object
{
    readonly Dictionary<string, AnimationClip> _animations = new(StringComparer.Ordinal);

    public void AddAnimation(string name, AnimationClip clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _animations[name] = clip ?? throw new ArgumentNullException(nameof(clip));
    }

    public AnimationClip? FindAnimation(string name) => _animations.GetValueOrDefault(name);
}

/// <summary>The tracks of a skeleton: each plays one animation; setting one replaces what the track played.</summary>
public sealed class AnimationState
{
    readonly SortedDictionary<int, TrackEntry> _tracks = new();

    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        ArgumentException.ThrowIfNullOrEmpty(animationName);
        return _tracks[trackIndex] = new TrackEntry(trackIndex, animationName, loop);
    }

    public TrackEntry? GetCurrent(int trackIndex) => _tracks.GetValueOrDefault(trackIndex);

    public void ClearTrack(int trackIndex) => _tracks.Remove(trackIndex);

    public void ClearTracks() => _tracks.Clear();

    internal void Update(float delta)
    {
        foreach (var entry in _tracks.Values) entry.TrackTime += delta;
    }

    internal IEnumerable<TrackEntry> Tracks => _tracks.Values;
}

/// <summary>
/// A skeletal animation on its object: its animation state advances on game time times its time
/// scale, and every track whose animation the skeleton's data holds poses the bones (looping
/// clips wrap, the others hold their last pose). A track of a name the data lacks only counts time.
/// </summary>
public sealed class SkeletonAnimation : MonoBehaviour
{
    public AnimationState state { get; } = new();
    public float timeScale { get; set; } = 1f;
    public SkeletonData? skeletonData { get; set; }

    /// <summary>Whether <see cref="AnimationName"/> starts its animation looping.</summary>
    public bool loop { get; set; }

    /// <summary>
    /// The animation of track 0. Setting another name starts it from its beginning; setting the
    /// name it plays keeps it going; null or empty clears the track.
    /// </summary>
    public string? AnimationName
    {
        get => state.GetCurrent(0)?.Animation;
        set
        {
            if (string.IsNullOrEmpty(value)) state.ClearTrack(0);
            else if (value != AnimationName) state.SetAnimation(0, value, loop);
        }
    }

    protected override void Update()
    {
        state.Update(Time.deltaTime * timeScale);
        if (skeletonData is null) return;
        foreach (var entry in state.Tracks)
        {
            entry.clip ??= skeletonData.FindAnimation(entry.Animation);
            if (entry.clip is null) continue;
            entry.bones ??= entry.clip.Bind(transform);
            entry.clip.Sample(entry.bones, AnimationClip.ClipTime(entry.TrackTime, entry.clip.length, entry.Loop));
        }
    }
}
