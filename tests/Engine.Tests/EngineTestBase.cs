using Engine;

namespace Engine.Tests;

[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }

/// <summary>A fresh engine per test, driven frame by frame with a manual real-time clock.</summary>
[Collection("Engine")]
public abstract class EngineTestBase : IDisposable
{
    protected readonly ManualClock Clock = new();

    protected EngineTestBase()
    {
        EngineLoop.Reset();
        Time.RealClock = Clock;
        Debug.Sink = null;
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

    public virtual void Dispose()
    {
        EngineLoop.Reset();
        Time.RealClock = new StopwatchClock();
    }
}
