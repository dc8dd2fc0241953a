using System.Buffers;
using System.Text;

namespace Scripting.Modules.RapidJson;

internal static class Utf8Text
{
    /// <summary>The offset of the first byte that does not start a valid UTF-8 sequence, or -1.</summary>
    public static int FirstInvalid(ReadOnlySpan<byte> text)
    {
        var offset = 0;
        while (offset < text.Length)
        {
            if (Rune.DecodeFromUtf8(text[offset..], out _, out var used) != OperationStatus.Done) return offset;
            offset += used;
        }
        return -1;
    }
}
