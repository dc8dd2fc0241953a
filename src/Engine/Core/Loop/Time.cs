namespace Engine;

/// <summary>
/// Frame time as the engine loop advances it. Game time follows the time scale; unscaled and
/// real time do not. Real time comes from an injectable clock so tests can drive it.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    public static float time { get; internal set; }
    public static float deltaTime { get; internal set; }
    public static float unscaledTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float fixedTime { get; internal set; }
    public static float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public static int frameCount { get; internal set; }

    /// <summary>Game time since the last scene loaded on its own (not added to others).</summary>
    public static float timeSinceLevelLoad => time - levelLoadTime;
    internal static float levelLoadTime;

    /// <summary>Seconds since the game started by the real-time clock, independent of frames.</summary>
    public static float realtimeSinceStartup => (float)RealClock.Elapsed.TotalSeconds;

    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }
    static float _timeScale = 1f;

    /// <summary>Clock behind real time; tests swap in a <see cref="ManualClock"/>.</summary>
    public static IClock RealClock { get; set; } = new StopwatchClock();

    internal static void Reset()
    {
        time = deltaTime = unscaledTime = unscaledDeltaTime = fixedTime = levelLoadTime = 0;
        frameCount = 0;
        _timeScale = 1f;
        fixedDeltaTime = DefaultFixedDeltaTime;
    }
}

/// <summary>A source of elapsed real time.</summary>
public interface IClock
{
    TimeSpan Elapsed { get; }
}

public sealed class StopwatchClock : IClock
{
    readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    public TimeSpan Elapsed => _watch.Elapsed;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    public TimeSpan Elapsed { get; private set; }
    public void Advance(double seconds) => Elapsed += TimeSpan.FromSeconds(seconds);
}
