namespace Engine;

/// <summary>Where a player shows its frames.</summary>
public enum VideoRenderMode
{
    /// <summary>Only in <see cref="VideoPlayer.texture"/>.</summary>
    APIOnly = 0,

    /// <summary>Over everything its target camera draws, on the whole of that camera's view.</summary>
    CameraNearPlane = 1,
}

/// <summary>How a frame fills the area it is shown on.</summary>
public enum VideoAspectRatio
{
    /// <summary>Stretched to the whole area, whatever its shape.</summary>
    Stretch = 5,
}

/// <summary>
/// Plays a video clip. A worker thread decodes the frames through the video decoder into a short
/// queue; the player shows each frame in <see cref="texture"/> (a CPU image, uploaded to the GPU
/// when the window draws it) when its time has come, on unscaled frame time, and never skips one:
/// a frame decoded late is shown late. Its events come on the main thread, from the engine's frame
/// after the sound sources: <see cref="started"/> with the first frame of a play, then
/// <see cref="frameReady"/> for every frame shown (when <see cref="sendFrameReadyEvents"/>),
/// <see cref="loopPointReached"/> after the last frame, and <see cref="errorReceived"/> when the
/// clip cannot be probed or decoded; an end or an error stops the player. Where no decoder is
/// installed the player logs one line naming what to install and raises the error.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    enum State { Stopped, Playing, Paused }

    static readonly List<VideoPlayer> All = new();
    static readonly List<VideoPlayer> Batch = new();

    VideoClip? _clip;
    State _state;
    VideoRun? _run;
    bool _started;           // this play's start was told
    bool _clockRuns;         // the run's first entry has come: its clock runs from there
    double _clock;           // seconds since the run's first frame was shown
    long _frame = -1, _startFrame, _lastShown;
    Texture2D? _texture;

    public VideoPlayer() => All.Add(this);

    internal override void OnRemoved()
    {
        Stop();
        All.Remove(this);
    }

    /// <summary>The clip to play; changing it stops the player.</summary>
    public VideoClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    public VideoRenderMode renderMode { get; set; }

    /// <summary>The camera whose view the frames cover in <see cref="VideoRenderMode.CameraNearPlane"/>.</summary>
    public Camera? targetCamera { get; set; }

    public VideoAspectRatio aspectRatio { get; set; } = VideoAspectRatio.Stretch;

    public bool sendFrameReadyEvents { get; set; }

    public event Action<VideoPlayer>? started;
    public event Action<VideoPlayer, long>? frameReady;
    public event Action<VideoPlayer>? loopPointReached;
    public event Action<VideoPlayer, string>? errorReceived;

    /// <summary>From <see cref="Play"/> until it pauses, stops, ends or fails.</summary>
    public bool isPlaying => _state == State.Playing;

    public bool isPaused => _state == State.Paused;

    /// <summary>
    /// The frame shown, -1 before the first; setting it jumps there: playing or paused, decoding
    /// starts again from that frame (at or past the end, the clip ends); stopped, the next play
    /// starts there.
    /// </summary>
    public long frame
    {
        get => _frame;
        set
        {
            value = Math.Max(0, value);
            if (_state == State.Stopped)
            {
                _startFrame = value;
                return;
            }
            _frame = value;
            Begin(value);
        }
    }

    public ulong frameCount => _clip?.frameCount ?? 0;
    public float frameRate => (float)(_clip?.frameRate ?? 0);
    public double length => _clip?.length ?? 0;

    /// <summary>Seconds into the clip of the frame shown.</summary>
    public double time => _frame >= 0 && _clip is { frameRate: > 0 } c ? _frame / c.frameRate : 0;

    /// <summary>The frame shown, or null before the first.</summary>
    public Texture2D? texture => _texture;

    /// <summary>Plays the clip from the start (or the frame set while stopped), or goes on after a pause.</summary>
    public void Play()
    {
        if (_clip is null || IsDestroyed) return;
        if (_state == State.Paused) _state = State.Playing;
        if (_state == State.Playing) return;
        _state = State.Playing;
        _started = false;
        Begin(_startFrame);
    }

    /// <summary>Holds the frame shown; decoding goes on until the queue is full.</summary>
    public void Pause()
    {
        if (_state == State.Playing) _state = State.Paused;
    }

    /// <summary>Stops decoding (its decoder is stopped at once); the next play starts from the first frame.</summary>
    public void Stop()
    {
        _run?.Cancel();
        _run = null;
        _state = State.Stopped;
        _started = false;
        _frame = -1;
        _startFrame = 0;
    }

    void Begin(long first)
    {
        _run?.Cancel();
        _run = new VideoRun(_clip!, VideoDecoder.Backend, first);
        _clockRuns = false;
        _clock = 0;
        _lastShown = first - 1;
    }

    /// <summary>Every player's step of one frame.</summary>
    internal static void StepAll(float unscaledDeltaTime)
    {
        Batch.Clear();
        Batch.AddRange(All);
        foreach (var player in Batch)
        {
            try { player.Step(unscaledDeltaTime); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    void Step(float dt)
    {
        var run = _run;
        if (run is null || _state != State.Playing || !isActiveAndEnabled) return;
        if (_clockRuns) _clock += dt;
        // Handlers may stop, seek or replace the clip: the loop goes on only with the same run.
        while (ReferenceEquals(run, _run) && _state == State.Playing && run.TryPeek(out var entry))
        {
            if (entry.Error is { } error)
            {
                Stop();
                if (error is VideoDecoderMissingException) Debug.LogWarning(error.Message);
                errorReceived?.Invoke(this, error.Message);
                return;
            }
            if (!_clockRuns)
            {
                // A seek's frames keep the pace from the first of them, not from the seek.
                _clockRuns = true;
                _clock = 0;
            }
            if (!_started)
            {
                _started = true;
                started?.Invoke(this);
                continue;
            }
            long index = entry.IsEnd ? _lastShown + 1 : entry.Index;
            if (!IsDue(index, run, entry.Info!.FrameRate)) return;
            run.Take();
            if (entry.IsEnd)
            {
                Stop();
                loopPointReached?.Invoke(this);
                return;
            }
            run.Recycle(Show(entry));
            _frame = _lastShown = entry.Index;
            if (sendFrameReadyEvents) frameReady?.Invoke(this, entry.Index);
        }
    }

    /// <summary>Frame <paramref name="index"/> is due once the run's clock has reached its place after the run's first frame.</summary>
    bool IsDue(long index, VideoRun run, double rate) => rate <= 0 || index - run.FirstFrame <= _clock * rate + 1e-6;

    /// <summary>The frame's pixels become the texture's; its pixels before are handed back.</summary>
    Color32[] Show(VideoRun.Entry entry)
    {
        var info = entry.Info!;
        if (_texture is null || _texture.width != info.Width || _texture.height != info.Height)
            _texture = new Texture2D(info.Width, info.Height, TextureFormat.RGBA32, false) { name = _clip?.name ?? "" };
        var before = _texture.SwapPixels(entry.Pixels!);
        _texture.Apply();
        return before;
    }

    /// <summary>The frames of the players on <paramref name="camera"/>'s near plane, over what it drew, stretched to its view.</summary>
    internal static void DrawNearPlane(IDrawContext context, Camera camera)
    {
        foreach (var player in All)
        {
            if (player.renderMode != VideoRenderMode.CameraNearPlane || player._state == State.Stopped || player._texture is not { } frame
                || !ReferenceEquals(player.targetCamera, camera) || !player.isActiveAndEnabled) continue;
            var px = camera.pixelRect;
            context.DrawTexture(frame, new Rect(0, 0, frame.width, frame.height),
                new Rect(px.x, context.Height - px.y - px.height, px.width, px.height), Vector2.zero, 0, Color.white);
        }
    }

    /// <summary>Stops every player; for a fresh start.</summary>
    internal static void ResetAll()
    {
        foreach (var player in All.ToList()) player.Stop();
        All.Clear();
    }
}
