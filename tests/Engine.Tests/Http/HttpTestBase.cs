namespace Engine.Tests.Http;

/// <summary>Frames run until the client's completions have arrived; every request is stopped after the test.</summary>
public abstract class HttpTestBase : EngineTestBase
{
    /// <summary>How long a test waits for loopback traffic before it fails.</summary>
    protected static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>Runs frames (each delivers what the client posted to the main thread) until <paramref name="done"/> holds.</summary>
    protected void RunUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            Frames(1);
            if (done()) return;
            Assert.True(DateTime.UtcNow < deadline, "the HTTP requests did not end in time");
            SpinWait.SpinUntil(() => MainThread.Pending > 0, 20);
        }
    }

    public override void Dispose()
    {
        HttpManager.AbortAll();
        base.Dispose();
    }
}
