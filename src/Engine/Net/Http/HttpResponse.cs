using System.Text;

namespace Engine;

/// <summary>A response that arrived whole: status, reason phrase and body.</summary>
public sealed class HttpResponse
{
    string? _text;

    public HttpResponse(int statusCode, string message, byte[] data)
    {
        StatusCode = statusCode;
        Message = message;
        Data = data;
    }

    public int StatusCode { get; }

    /// <summary>The status line's reason phrase.</summary>
    public string Message { get; }

    public byte[] Data { get; }

    /// <summary>The body as UTF-8 text.</summary>
    public string DataAsText => _text ??= Encoding.UTF8.GetString(Data);

    /// <summary>200 to 299, or 304.</summary>
    public bool IsSuccess => StatusCode is >= 200 and <= 299 or 304;
}
