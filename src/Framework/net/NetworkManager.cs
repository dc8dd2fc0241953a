using System.Net.Http;
using Engine;

namespace RuvoFramework;

/// <summary>The network manager: the game-server connection, the receive queue and the HTTP calls.</summary>
public class NetworkManager : IManager
{
    public static readonly NetworkManager Instance = new();

    static readonly HttpClient Http = new();

    public void OnInitialize() { }
    public void OnUpdate() { }
    public void OnDestruct() { }

    /// <summary>
    /// GET of a text: a transport failure or time-out is retried until <paramref name="retryCount"/>
    /// attempts were made, each with a time-out of <paramref name="timeout"/> seconds; a failure status
    /// ends at once with the reply text. Callbacks run on the main thread.
    /// </summary>
    public void HttpGetString(string url, Action<string>? succeedCallBack, Action<string>? errorCallBack, int retryCount, int timeout)
    {
        _ = Task.Run(async () =>
        {
            for (int attempt = 1; ; attempt++)
            {
                try
                {
                    using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(timeout, 1)));
                    using var reply = await Http.GetAsync(url, cts.Token);
                    var body = await reply.Content.ReadAsStringAsync(cts.Token);
                    if (reply.IsSuccessStatusCode) MainThread.Post(() => succeedCallBack?.Invoke(body));
                    else MainThread.Post(() => errorCallBack?.Invoke(body));
                    return;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
                {
                    if (attempt >= retryCount)
                    {
                        MainThread.Post(() => errorCallBack?.Invoke("Network TimeOut"));
                        return;
                    }
                }
            }
        });
    }
}
