using Engine;
using Peers;

namespace Framework.Tests.Net;

/// <summary>An HTTP peer of its own; the test runs frames until the client's completions have arrived.</summary>
public abstract class HttpTestBase : FrameworkTestBase
{
    protected readonly HttpPeer Peer = new();

    protected string Url(string path) => Peer.BaseUrl + path;

    public override void Dispose()
    {
        HttpManager.AbortAll();
        Peer.Dispose();
        base.Dispose();
    }
}
