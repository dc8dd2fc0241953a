using Engine;
using Peers;

namespace Framework.Tests.Net;

/// <summary>An HTTP peer of its own, and frames run until the client's completions have arrived.</summary>
public abstract class HttpTestBase : FrameworkTestBase
{
    protected readonly HttpPeer Peer = new();

    protected string Url(string path) => Peer.BaseUrl + path;

    /// <summary>Runs frames (each delivers what the client posted to the main thread) until <paramref name="done"/> holds.</summary>
    protected void RunUntil(Func<bool> done, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? Net.Patience);
        while (true)
        {
            Frames(1);
            if (done()) return;
            Assert.True(DateTime.UtcNow < deadline, "the HTTP calls did not end in time");
            SpinWait.SpinUntil(() => MainThread.Pending > 0, 50);
        }
    }

    public override void Dispose()
    {
        HttpManager.AbortAll();
        Peer.Dispose();
        base.Dispose();
    }
}
