namespace Engine;

/// <summary>
/// The frame times of a run that repeats exactly: every frame after the first advances game and real
/// time by the same number of seconds, and waits first for the answers of the HTTP requests in flight,
/// so that each lands on the frame after its request however fast the network and the machine are.
/// Real time is then this run's own clock, not the wall clock.
/// </summary>
public sealed class FixedFrameTime
{
    // Every request ends by its own time-outs; this only keeps a stuck one from freezing the run.
    static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(60);

    readonly ManualClock _clock = new();
    readonly float _seconds;
    bool _started;

    public FixedFrameTime(float seconds)
    {
        _seconds = seconds;
        Time.RealClock = _clock;
    }

    /// <summary>The time the next frame advances by, once the answers it is to deliver are in.</summary>
    public float Next()
    {
        HttpManager.WaitForAnswers(AnswerWait);
        float dt = _started ? _seconds : 0;
        _started = true;
        _clock.Advance(dt);
        return dt;
    }
}
