using Engine;

namespace Framework.Tests;

[CollectionDefinition("Framework", DisableParallelization = true)]
public sealed class FrameworkCollection { }

/// <summary>A fresh engine per test, driven frame by frame with a manual real-time clock.</summary>
[Collection("Framework")]
public abstract class FrameworkTestBase : IDisposable
{
    protected readonly ManualClock Clock = new();

    protected FrameworkTestBase()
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

    public virtual void Dispose()
    {
        EngineLoop.Reset();
        Time.RealClock = new StopwatchClock();
    }
}
