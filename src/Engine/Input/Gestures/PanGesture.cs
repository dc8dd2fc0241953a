namespace Engine;

/// <summary>
/// Recognises a pan: one or more fingers whose common centre moves. The pan begins once the centre
/// has moved <see cref="MovementThreshold"/> pixels from where the first finger went down, changes
/// while the fingers move, and ends in the frame the last finger lifts, with <see cref="Velocity"/>
/// the centre's speed over the last <see cref="VelocityWindow"/> seconds. A finger that joins or
/// leaves does not make the centre jump. Listeners hear every change of <see cref="State"/>; after
/// an end or a cancel the recogniser goes back to <see cref="GestureState.Possible"/> at once.
/// Takes part only while in the kit's list (<see cref="Gestures.Add"/>).
/// </summary>
public sealed class PanGesture
{
    /// <summary>Pixels the centre must move before a pan begins, so a tap with an unsteady finger stays a tap.</summary>
    public const float MovementThreshold = 10f;

    /// <summary>Seconds of movement the end velocity is measured over: the fling the finger gave as it lifted.</summary>
    public const float VelocityWindow = 0.1f;

    /// <summary>Movement samples kept; more than the frames of one velocity window at any usual frame rate.</summary>
    const int SampleCount = 32;

    readonly float[] _sampleTimes = new float[SampleCount];
    readonly Vector2[] _samplePoints = new Vector2[SampleCount];
    int _samples, _newest;
    bool _tracking;
    int _fingers;
    Vector2 _start, _centre, _lastRaw;

    public GestureState State { get; private set; }

    /// <summary>The centre's speed in pixels per second as the last pan ended.</summary>
    public Vector2 Velocity { get; private set; }

    /// <summary>The centre of the fingers in screen pixels, kept continuous as fingers join and leave.</summary>
    public Vector2 ScreenPosition => _centre;

    /// <summary>Raised after every change of <see cref="State"/>.</summary>
    public event Action<PanGesture>? StateChanged;

    internal void Update()
    {
        int seen = 0, down = 0;
        bool cancelled = false;
        var sum = Vector2.zero;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.phase == TouchPhase.Canceled) { cancelled = true; continue; }
            sum += touch.position;
            seen++;
            if (touch.phase != TouchPhase.Ended) down++;
        }
        if (cancelled || seen == 0)
        {
            if (State is GestureState.Began or GestureState.Changed) Finish(GestureState.Cancelled);
            else _tracking = false;
            return;
        }

        var raw = sum / seen;
        if (!_tracking)
        {
            if (down == 0) return;
            _tracking = true;
            _start = _centre = _lastRaw = raw;
            _fingers = seen;
            _samples = 0;
            Sample();
            return;
        }
        if (seen == _fingers) _centre += raw - _lastRaw;
        _fingers = seen;
        _lastRaw = raw;
        Sample();

        if (State == GestureState.Possible && (_centre - _start).magnitude >= MovementThreshold) Change(GestureState.Began);
        else if (State == GestureState.Began) Change(GestureState.Changed);

        if (down > 0) return;
        if (State is GestureState.Began or GestureState.Changed)
        {
            Velocity = MeasureVelocity();
            Finish(GestureState.Ended);
        }
        else _tracking = false;
    }

    void Sample()
    {
        _newest = (_newest + 1) % SampleCount;
        _sampleTimes[_newest] = Time.unscaledTime;
        _samplePoints[_newest] = _centre;
        if (_samples < SampleCount) _samples++;
    }

    Vector2 MeasureVelocity()
    {
        float newestTime = _sampleTimes[_newest];
        int oldest = _newest;
        for (int n = 1; n < _samples; n++)
        {
            int i = (_newest - n + SampleCount) % SampleCount;
            if (newestTime - _sampleTimes[i] > VelocityWindow) break;
            oldest = i;
        }
        float span = newestTime - _sampleTimes[oldest];
        return span > 0 ? (_samplePoints[_newest] - _samplePoints[oldest]) / span : Vector2.zero;
    }

    void Finish(GestureState end)
    {
        Change(end);
        _tracking = false;
        Change(GestureState.Possible);
    }

    void Change(GestureState state)
    {
        State = state;
        StateChanged?.Invoke(this);
    }

    /// <summary>Forgets the fingers it follows, without telling the listeners.</summary>
    internal void Reset()
    {
        State = GestureState.Possible;
        _tracking = false;
        _samples = 0;
    }
}
