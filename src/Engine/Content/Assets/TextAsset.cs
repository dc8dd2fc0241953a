using System.Text;

namespace Engine;

/// <summary>A file of the store read as it is: its bytes, and its text as UTF-8.</summary>
public class TextAsset : Object
{
    readonly byte[] _bytes;
    string? _text;

    public TextAsset() : this("") { }

    public TextAsset(string text)
    {
        _text = text ?? "";
        _bytes = Encoding.UTF8.GetBytes(_text);
    }

    internal TextAsset(byte[] bytes) => _bytes = bytes;

    /// <summary>The bytes as UTF-8 text, without a leading byte-order mark.</summary>
    public string text => _text ??= Encoding.UTF8.GetString(WithoutBom(_bytes));

    /// <summary>A copy of the raw bytes.</summary>
    public byte[] bytes => (byte[])_bytes.Clone();

    public long dataSize => _bytes.Length;

    static ReadOnlySpan<byte> WithoutBom(ReadOnlySpan<byte> data) =>
        data.StartsWith(Encoding.UTF8.Preamble) ? data[Encoding.UTF8.Preamble.Length..] : data;
}
