using System.Globalization;
using System.Text;

namespace Peers;

/// <summary>A request a loopback HTTP server will not read; it answers 400 with the message and closes.</summary>
public sealed class BadHttpRequestException(string message) : Exception(message);

/// <summary>
/// Reads requests off one connection: request line, headers, and a body of a Content-Length or in
/// chunks. Every read ends with the connection's stop or after the read time-out without a byte.
/// </summary>
sealed class HttpRequestReader(Stream stream, TimeSpan readTimeout)
{
    // Far above any request a test sends; a longer line or body is a broken client.
    const int MaxLine = 8 * 1024;
    const int MaxHeaders = 100;
    const int MaxBody = 16 << 20;

    readonly byte[] _buffer = new byte[16 * 1024];
    int _start, _end;

    /// <summary>The next request, or null when the client closed the connection between requests.</summary>
    public async Task<HttpPeerRequest?> Next(CancellationToken stop)
    {
        string? line;
        // Blank lines before a request line are skipped, as HTTP/1.1 allows.
        do
        {
            line = await ReadLine(stop, betweenRequests: true);
            if (line is null) return null;
        }
        while (line.Length == 0);
        var parts = line.Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
            throw new BadHttpRequestException("a request line is method, target and HTTP/1.x version");
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        while ((line = await ReadLine(stop, betweenRequests: false))!.Length > 0)
        {
            if (headers.Count == MaxHeaders) throw new BadHttpRequestException($"more than {MaxHeaders} headers");
            int colon = line.IndexOf(':');
            if (colon <= 0) throw new BadHttpRequestException("a header line without a name");
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        byte[] body;
        if (headers.TryGetValue("Transfer-Encoding", out var coding))
        {
            if (!coding.Equals("chunked", StringComparison.OrdinalIgnoreCase)) throw new BadHttpRequestException($"transfer encoding {coding}");
            body = await ReadChunks(stop);
        }
        else if (headers.TryGetValue("Content-Length", out var text))
        {
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var length) || length > MaxBody)
                throw new BadHttpRequestException($"a body length of {text}, not 0 to {MaxBody}");
            body = new byte[length];
            await ReadExactly(body, stop);
        }
        else
        {
            body = [];
        }
        return new HttpPeerRequest(parts[0], parts[1], parts[2], headers, body);
    }

    async Task<byte[]> ReadChunks(CancellationToken stop)
    {
        var body = new MemoryStream();
        while (true)
        {
            var sizeLine = (await ReadLine(stop, betweenRequests: false))!.Split(';')[0].Trim();
            if (!int.TryParse(sizeLine, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var size) || size < 0 || size > MaxBody - body.Length)
                throw new BadHttpRequestException($"a chunk size of {sizeLine}, more than {MaxBody} bytes in all or not hexadecimal");
            if (size == 0) break;
            var chunk = new byte[size];
            await ReadExactly(chunk, stop);
            body.Write(chunk);
            if ((await ReadLine(stop, betweenRequests: false))!.Length > 0) throw new BadHttpRequestException("a chunk longer than its size");
        }
        // Trailer fields are read and dropped.
        while ((await ReadLine(stop, betweenRequests: false))!.Length > 0) { }
        return body.ToArray();
    }

    /// <summary>A line without its CR LF; null at the connection's end, which only a client between requests may do.</summary>
    async Task<string?> ReadLine(CancellationToken stop, bool betweenRequests)
    {
        var line = new StringBuilder();
        while (true)
        {
            if (_start == _end && !await Fill(stop))
            {
                if (betweenRequests && line.Length == 0) return null;
                throw new EndOfStreamException("the client closed the connection in the middle of a request");
            }
            byte b = _buffer[_start++];
            if (b == '\n') return line.ToString().TrimEnd('\r');
            if (line.Length == MaxLine) throw new BadHttpRequestException($"a line longer than {MaxLine} bytes");
            line.Append((char)b);
        }
    }

    async Task ReadExactly(byte[] into, CancellationToken stop)
    {
        for (int got = 0; got < into.Length;)
        {
            if (_start == _end && !await Fill(stop)) throw new EndOfStreamException("the client closed the connection in the middle of a body");
            int n = Math.Min(into.Length - got, _end - _start);
            Buffer.BlockCopy(_buffer, _start, into, got, n);
            _start += n;
            got += n;
        }
    }

    async Task<bool> Fill(CancellationToken stop)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
        limit.CancelAfter(readTimeout);
        _start = 0;
        _end = await stream.ReadAsync(_buffer, limit.Token);
        return _end > 0;
    }
}
