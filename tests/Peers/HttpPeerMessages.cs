using System.Text;

namespace Peers;

/// <summary>One request as a loopback HTTP server read it; <paramref name="Target"/> is the request line's, as sent.</summary>
public sealed record HttpPeerRequest(string Method, string Target, string Version, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    /// <summary>The target's path, percent-decoded.</summary>
    public string Path { get; } = Uri.UnescapeDataString(Target.Split('?', 2)[0]);

    /// <summary>The target's query as sent, without the "?".</summary>
    public string Query { get; } = Target.Split('?', 2) is [_, var query] ? query : "";

    /// <summary>The query's name=value pairs in order, each side percent-decoded ("+" stays a plus).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> QueryValues => Pairs(Query, plusIsSpace: false);

    /// <summary>The URL-encoded form fields of the body, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Form => Pairs(Encoding.ASCII.GetString(Body), plusIsSpace: true);

    /// <summary>HTTP/1.1 keeps the connection unless the client says close; HTTP/1.0 closes it.</summary>
    public bool KeepsAlive => Headers.TryGetValue("Connection", out var connection)
        ? !connection.Equals("close", StringComparison.OrdinalIgnoreCase)
        : Version != "HTTP/1.0";

    static List<KeyValuePair<string, string>> Pairs(string text, bool plusIsSpace)
    {
        string Decode(string s) => Uri.UnescapeDataString(plusIsSpace ? s.Replace('+', ' ') : s);
        var pairs = new List<KeyValuePair<string, string>>();
        foreach (var pair in text.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            pairs.Add(new(Decode(eq < 0 ? pair : pair[..eq]), Decode(eq < 0 ? "" : pair[(eq + 1)..])));
        }
        return pairs;
    }
}

/// <summary>How the end of a reply's body is told to the client.</summary>
public enum BodyFraming
{
    /// <summary>A Content-Length header.</summary>
    Length,

    /// <summary>Chunked transfer encoding, a chunk a piece and the empty last chunk.</summary>
    Chunked,

    /// <summary>No length: the body ends when the server closes the connection.</summary>
    UntilClose,
}

/// <summary>
/// What a loopback HTTP server sends for a request: status, body and how it goes out. A null
/// reason is the status's usual phrase.
/// </summary>
public sealed record HttpPeerReply(int Status, byte[] Body, string? Reason = null, TimeSpan Delay = default, bool Drop = false)
{
    public string ContentType { get; init; } = "application/octet-stream";

    public BodyFraming Framing { get; init; }

    /// <summary>Sends "Connection: close" and closes the connection after the reply.</summary>
    public bool Close { get; init; }

    /// <summary>When less than the body, only this many body bytes are sent before the connection closes.</summary>
    public int? CutAfter { get; init; }

    /// <summary>With a size above 0, the body goes out in pieces of that size with <see cref="Pause"/> after each.</summary>
    public int Piece { get; init; }

    public TimeSpan Pause { get; init; }

    public static HttpPeerReply Text(int status, string body, string? reason = null) => new(status, Encoding.UTF8.GetBytes(body), reason);

    /// <summary>A response cut off after its status line: the connection closes in the middle of it.</summary>
    public static HttpPeerReply Broken() => new(200, Array.Empty<byte>(), "OK", Drop: true);
}
