using System.Text;

namespace Engine;

/// <summary>
/// Script chunks as the store and the core package hold them: the Lua source, gzipped, as basE91
/// text in the framework's own alphabet, stored as UTF-8.
/// </summary>
public static class ScriptChunks
{
    /// <summary>The alphabet of the chunks' basE91 text.</summary>
    public const string Alphabet =
        "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz!#$%&()*+,./:;<=>?@[]^_`{|}~\"";

    static readonly Base91Encoding Text = new(Alphabet, '\0', Encoding.UTF8);

    public static byte[] Encode(byte[] source) => Encoding.UTF8.GetBytes(Text.Encode(Gzip.Compress(source)));

    public static byte[] Decode(byte[] stored) => Gzip.Decompress(Text.Decode(Encoding.UTF8.GetString(stored)));
}
