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
}

/// <summary>A skeletal animation on its object: its animation state advances on game time times its time scale.</summary>
public sealed class SkeletonAnimation : MonoBehaviour
{
    public AnimationState state { get; } = new();
    public float timeScale { get; set; } = 1f;

    protected override void Update() => state.Update(Time.deltaTime * timeScale);
}
