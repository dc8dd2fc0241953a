using Engine;

namespace TestSupport;

/// <summary>
/// A fresh engine per test, driven frame by frame with a manual real-time clock. Linked into every
/// test project that drives the engine; each project's base class adds its own test collection.
/// </summary>
public abstract class EngineHarness : IDisposable
{
    protected readonly ManualClock Clock = new();

    protected EngineHarness()
    {
        EngineLoop.Reset();
        Time.RealClock = Clock;
        Engine.Debug.Sink = null;
    }

    /// <summary>Runs frames of <paramref name="dt"/> seconds, moving real time along with them.</summary>
    protected void Frames(int count, float dt = 1f / 30f)
    {
        for (int i = 0; i < count; i++)
        {
            Clock.Advance(dt);
            EngineLoop.Step(dt);
        }
    }

    /// <summary>
    /// Runs frames of <paramref name="dt"/> seconds until <paramref name="done"/> holds, waiting
    /// between them for work other threads hand to the main thread; fails after <see cref="Waits.Limit"/>.
    /// </summary>
    protected void FramesUntil(Func<bool> done, float dt = 1f / 30f, Func<string>? describe = null) =>
        Assert.True(Waits.Until(done, () => Frames(1, dt), () => MainThread.Pending > 0),
            $"not done within {Waits.Limit.TotalSeconds} s {describe?.Invoke()}");

    /// <summary>
    /// Frames until every request sent has been answered and the answer delivered: what a check
    /// that something did not happen waits for first.
    /// </summary>
    protected void RequestsSettled(float dt = 1f / 30f) =>
        FramesUntil(() => HttpManager.RequestsInFlight == 0 && HttpManager.RequestsWaiting == 0 && MainThread.Pending == 0, dt);

    public virtual void Dispose()
    {
        EngineLoop.Reset();
        Time.RealClock = new StopwatchClock();
    }
}
