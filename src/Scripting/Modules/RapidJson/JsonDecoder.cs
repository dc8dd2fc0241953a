using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Text.Unicode;
using KeraLua;

namespace Scripting.Modules.RapidJson;

/// <summary>
/// JSON text to Lua values. The reader checks the grammar and the nesting limit; values are built
/// without recursion, each open array or object waiting on the Lua stack (with its pending key)
/// until it closes, so no input can exhaust the native stack.
/// </summary>
internal static class JsonDecoder
{
    /// <summary>
    /// The deepest nesting of arrays and objects accepted, by the encoder too (so that whatever is
    /// encoded decodes). Deep enough for any real document, shallow enough that the encoder's
    /// recursion stays a few hundred small frames.
    /// </summary>
    public const int MaxDepth = 512;

    static readonly JsonReaderOptions Options = new() { MaxDepth = MaxDepth };
    static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];
    static readonly SearchValues<byte> FloatSigns = SearchValues.Create(".eE"u8);

    /// <summary>
    /// Pushes the value of <paramref name="text"/> and returns null; or pushes nothing and returns
    /// a message naming the byte offset of the fault.
    /// </summary>
    public static string? Decode(Lua L, ReadOnlySpan<byte> text, in JsonMarks marks)
    {
        var start = text.StartsWith(ByteOrderMark) ? ByteOrderMark.Length : 0;
        var reader = new Utf8JsonReader(text[start..], Options);
        var bottom = L.GetTop();
        // Per open container: -1 for an object, else the count of array elements stored so far.
        Span<long> open = stackalloc long[MaxDepth + 1];
        var depth = 0;
        byte[]? scratch = null;
        string? error = null;
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartArray:
                    case JsonTokenType.StartObject:
                        var isArray = reader.TokenType == JsonTokenType.StartArray;
                        if (!L.CheckStack(4)) return error = Fault("too deeply nested for the Lua stack", start + reader.TokenStartIndex);
                        L.CreateTable(0, 0);
                        L.PushCopy(marks.MetaFor(isArray ? JsonKind.Array : JsonKind.Object));
                        L.SetMetaTable(-2);
                        open[++depth] = isArray ? 0 : -1;
                        continue;
                    case JsonTokenType.EndArray:
                    case JsonTokenType.EndObject:
                        depth--;
                        break;
                    case JsonTokenType.PropertyName:
                        if ((error = PushString(L, ref reader, ref scratch, start)) != null) return error;
                        continue;
                    case JsonTokenType.String:
                        if ((error = PushString(L, ref reader, ref scratch, start)) != null) return error;
                        break;
                    case JsonTokenType.Number:
                        PushNumber(L, reader.ValueSpan);
                        break;
                    case JsonTokenType.True:
                    case JsonTokenType.False:
                        L.PushBoolean(reader.TokenType == JsonTokenType.True);
                        break;
                    case JsonTokenType.Null:
                        L.PushCopy(marks.Null);
                        break;
                    default:
                        return error = Fault($"unexpected {reader.TokenType}", start + reader.TokenStartIndex);
                }
                // A complete value is on top: store it in the container below, or keep it as the result.
                if (depth == 0) continue;
                if (open[depth] >= 0) L.RawSetInteger(-2, ++open[depth]);
                else L.RawSet(-3);
            }
            return null;
        }
        catch (JsonException e)
        {
            return error = Fault(ReaderMessage(e), start + OffsetOf(text[start..], e));
        }
        catch (InvalidOperationException e)
        {
            // CopyString's verdict on an escaped string: a lone surrogate or bytes that are not UTF-8.
            return error = Fault(e.Message, start + reader.TokenStartIndex);
        }
        finally
        {
            if (error != null) L.SetTop(bottom);
            if (scratch != null) ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    static string Fault(string message, long offset) => $"{message} (at byte offset {offset})";

    static string? PushString(Lua L, ref Utf8JsonReader reader, ref byte[]? scratch, int start)
    {
        var raw = reader.ValueSpan;
        if (!reader.ValueIsEscaped)
        {
            if (!Utf8.IsValid(raw))
                return Fault("invalid UTF-8 in string", start + reader.TokenStartIndex + 1 + Utf8Text.FirstInvalid(raw));
            LuaBytes.Push(L, raw);
            return null;
        }
        // Unescaping never makes a string longer.
        if (scratch == null || scratch.Length < raw.Length)
        {
            if (scratch != null) ArrayPool<byte>.Shared.Return(scratch);
            scratch = ArrayPool<byte>.Shared.Rent(Math.Max(raw.Length, 256));
        }
        var length = reader.CopyString(scratch);
        LuaBytes.Push(L, scratch.AsSpan(0, length));
        return null;
    }

    /// <summary>Integers that fit 64 bits stay integers; everything else, overflow included, is a float.</summary>
    static void PushNumber(Lua L, ReadOnlySpan<byte> digits)
    {
        if (digits.IndexOfAny(FloatSigns) < 0
            && long.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer))
        {
            // "-0" keeps its sign, which only a float can carry.
            if (integer == 0 && digits[0] == (byte)'-') L.PushNumber(-0.0);
            else L.PushInteger(integer);
            return;
        }
        // The reader has checked the grammar; a magnitude beyond double's range parses as infinity.
        L.PushNumber(double.Parse(digits, NumberStyles.Float, CultureInfo.InvariantCulture));
    }

    /// <summary>The reader's message without the line and column it appends.</summary>
    static string ReaderMessage(JsonException e)
    {
        var message = e.Message;
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut < 0 ? message : message[..cut];
    }

    /// <summary>The reader reports lines (counted by '\n') and bytes within the line; callers want one offset.</summary>
    static long OffsetOf(ReadOnlySpan<byte> text, JsonException e)
    {
        long lineStart = 0;
        for (long line = e.LineNumber ?? 0; line > 0; line--)
        {
            var next = text[(int)lineStart..].IndexOf((byte)'\n');
            if (next < 0) break;
            lineStart += next + 1;
        }
        return lineStart + (e.BytePositionInLine ?? 0);
    }
}
