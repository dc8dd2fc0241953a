using System.Net.Sockets;

namespace Peers.Collector;

/// <summary>
/// The development resource collector on 127.0.0.1: answers every GET of "/ResourceCol" with 200
/// and records each request's query, its values percent-decoded. Other paths get 404.
/// </summary>
public sealed class CollectorServer : LoopbackHttpServer
{
    readonly List<Report> _reports = new();
    readonly SemaphoreSlim _arrived = new(0);

    /// <summary>One request: its raw query text and its name=value pairs in order.</summary>
    public sealed record Report(string RawQuery, IReadOnlyList<KeyValuePair<string, string>> Values)
    {
        public string this[string name] => Values.First(v => v.Key == name).Value;
    }

    /// <summary>The collector's base, as the client's "ResColURL" takes it: ".../ResourceCol?".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/ResourceCol?";

    public IReadOnlyList<Report> Reports
    {
        get { lock (_reports) return _reports.ToList(); }
    }

    /// <summary>Waits until <paramref name="count"/> reports have arrived in all; false when they did not in time.</summary>
    public bool WaitFor(int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (Reports.Count < count)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_arrived.Wait(left)) return Reports.Count >= count;
        }
        return true;
    }

    protected override async Task Answer(string method, string target, NetworkStream stream)
    {
        int question = target.IndexOf('?');
        var path = question < 0 ? target : target[..question];
        bool known = method == "GET" && path == "/ResourceCol";
        if (known)
        {
            var query = question < 0 ? "" : target[(question + 1)..];
            lock (_reports) _reports.Add(new Report(query, Parse(query)));
            _arrived.Release();
        }
        await Write(stream, known
            ? "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"
            : "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
    }

    /// <summary>name=value pairs split at "&" and "=", each side percent-decoded ("+" stays a plus).</summary>
    static List<KeyValuePair<string, string>> Parse(string query)
    {
        var values = new List<KeyValuePair<string, string>>();
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            var name = eq < 0 ? pair : pair[..eq];
            var value = eq < 0 ? "" : pair[(eq + 1)..];
            values.Add(new(Uri.UnescapeDataString(name), Uri.UnescapeDataString(value)));
        }
        return values;
    }
}
