namespace Engine;

/// <summary>
/// One clip of a track: where it starts on the timeline and how long it lasts (seconds), the
/// speed its own time runs at, and the asset that makes its playable. Start, duration and time
/// scale may change at any time; a playing director follows them from its next frame.
/// </summary>
public sealed class TimelineClip
{
    double _start, _duration, _timeScale = 1;

    internal TimelineClip(TrackAsset parentTrack, PlayableAsset asset)
    {
        this.parentTrack = parentTrack;
        this.asset = asset;
    }

    public TrackAsset parentTrack { get; }
    public PlayableAsset asset { get; }
    public string displayName { get; set; } = "";

    public double start
    {
        get => _start;
        set => _start = double.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a clip's start must be a finite time");
    }

    public double duration
    {
        get => _duration;
        set => _duration = double.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a clip's duration must be a finite time of 0 or more");
    }

    public double timeScale
    {
        get => _timeScale;
        set => _timeScale = double.IsFinite(value) && value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a clip's time scale must be above 0");
    }

    public double end => _start + _duration;

    /// <summary>Seconds into the clip's own time at timeline time <paramref name="time"/>, held within the clip.</summary>
    public double ToLocalTime(double time) => Math.Clamp(time - _start, 0, _duration) * _timeScale;
}
