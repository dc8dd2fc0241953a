using System.Text;
using Engine;

namespace RuvoFramework;

/// <summary>
/// basE91 with the framework's own alphabet (91 distinct printable ASCII characters, not the published
/// one); script chunks are encoded with the same alphabet. No padding.
/// </summary>
public class Base91 : Base91Encoding
{
    /// <summary>The framework's alphabet, the one of the script chunks.</summary>
    public const string FrameworkAlphabet = ScriptChunks.Alphabet;

    static Base91? _instance;

    public static Base91 Instace => _instance ??= new Base91(FrameworkAlphabet, '\0', Encoding.UTF8);

    public Base91(string alphabet, char special, Encoding textEncoding)
        : base(alphabet, special, textEncoding) { }

    public override byte[] Decode(string data) => base.Decode(data);

    public override string Encode(byte[] data) => base.Encode(data);
}
