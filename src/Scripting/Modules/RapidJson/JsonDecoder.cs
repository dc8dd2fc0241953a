using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Unicode;
using KeraLua;

namespace Scripting.Modules.RapidJson;

/// <summary>
/// JSON text to Lua values. The reader checks the grammar as RapidJSON's reader does and names a
/// fault with RapidJSON's own message and the byte offset where it is found. Values are built
/// without recursion, each open array or object waiting on the Lua stack (with its pending key)
/// until it closes, so no input can exhaust the native stack.
/// </summary>
internal static class JsonDecoder
{
    /// <summary>
    /// The deepest nesting of arrays and objects accepted, and the encoder's default limit (so
    /// that whatever is encoded decodes). Deep enough for any real document, shallow enough that
    /// the encoder's recursion stays a few hundred small frames.
    /// </summary>
    public const int MaxDepth = 512;

    static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];
    static readonly SearchValues<byte> FloatSigns = SearchValues.Create(".eE"u8);
    // What ends a run of plain string bytes: the closing quote, an escape, a control character.
    static readonly SearchValues<byte> StringStops =
        SearchValues.Create([.. Enumerable.Range(0, 0x20).Select(c => (byte)c), (byte)'"', (byte)'\\']);

    /// <summary>
    /// Pushes the value of <paramref name="text"/> and returns null; or pushes nothing and returns
    /// the message "text (offset)".
    /// </summary>
    public static string? Decode(Lua L, ReadOnlySpan<byte> text, in JsonMarks marks)
    {
        var bottom = L.GetTop();
        var reader = new Reader(L, text, marks);
        try
        {
            return reader.Read();
        }
        catch (JsonFault fault)
        {
            L.SetTop(bottom);
            return $"{fault.Message} ({fault.Offset})";
        }
        finally
        {
            reader.Dispose();
        }
    }

    /// <summary>A fault in the text: RapidJSON's message for it and where it was found.</summary>
    sealed class JsonFault(string message, int offset) : Exception(message)
    {
        public readonly int Offset = offset;
    }

    ref struct Reader
    {
        readonly Lua L;
        readonly ReadOnlySpan<byte> text;
        readonly JsonMarks marks;
        int pos;
        // The string being unescaped, in scratch[..kept].
        byte[]? scratch;
        int kept;

        public Reader(Lua state, ReadOnlySpan<byte> json, in JsonMarks jsonMarks)
        {
            L = state;
            text = json;
            marks = jsonMarks;
            pos = json.StartsWith(ByteOrderMark) ? ByteOrderMark.Length : 0;
        }

        public readonly void Dispose()
        {
            if (scratch != null) ArrayPool<byte>.Shared.Return(scratch);
        }

        readonly int Peek => pos < text.Length ? text[pos] : -1;

        void SkipWhitespace()
        {
            while (pos < text.Length && text[pos] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') pos++;
        }

        public string? Read()
        {
            // Per open container: -1 for an object, else the count of array elements stored so far.
            Span<long> open = stackalloc long[MaxDepth + 1];
            var depth = 0;
            SkipWhitespace();
            if (pos == text.Length) throw new JsonFault("The document is empty.", pos);
            while (true)
            {
                // A value starts here.
                switch (Peek)
                {
                    case '[':
                    case '{':
                        var isArray = Peek == '[';
                        if (depth == MaxDepth) throw new JsonFault($"The document is nested deeper than {MaxDepth} levels.", pos);
                        if (!L.CheckStack(4)) throw new JsonFault("The document is nested too deeply for the Lua stack.", pos);
                        L.CreateTable(0, 0);
                        L.PushCopy(marks.MetaFor(isArray ? JsonKind.Array : JsonKind.Object));
                        L.SetMetaTable(-2);
                        pos++;
                        SkipWhitespace();
                        if (Peek == (isArray ? ']' : '}'))
                        {
                            pos++;
                            break;                  // empty: a complete value
                        }
                        open[++depth] = isArray ? 0 : -1;
                        if (!isArray) ReadKey();
                        continue;
                    case '"':
                        ReadString();
                        break;
                    case 'n':
                        ReadLiteral("null"u8);
                        L.PushCopy(marks.Null);
                        break;
                    case 't':
                        ReadLiteral("true"u8);
                        L.PushBoolean(true);
                        break;
                    case 'f':
                        ReadLiteral("false"u8);
                        L.PushBoolean(false);
                        break;
                    default:
                        ReadNumber();
                        break;
                }
                // A complete value is on top: store it in the containers it completes, or keep it as the result.
                while (true)
                {
                    if (depth == 0)
                    {
                        SkipWhitespace();
                        if (pos < text.Length) throw new JsonFault("The document root must not be followed by other values.", pos);
                        return null;
                    }
                    var isArray = open[depth] >= 0;
                    if (isArray) L.RawSetInteger(-2, ++open[depth]);
                    else L.RawSet(-3);
                    SkipWhitespace();
                    if (Peek == ',')
                    {
                        pos++;
                        SkipWhitespace();
                        if (!isArray) ReadKey();
                        break;                      // the next value
                    }
                    if (Peek != (isArray ? ']' : '}'))
                    {
                        throw new JsonFault(isArray
                            ? "Missing a comma or ']' after an array element."
                            : "Missing a comma or '}' after an object member.", pos);
                    }
                    pos++;
                    depth--;                        // the container is complete in its turn
                }
            }
        }

        /// <summary>A member's name and colon; leaves the name on the stack and the position at the value.</summary>
        void ReadKey()
        {
            if (Peek != '"') throw new JsonFault("Missing a name for object member.", pos);
            ReadString();
            SkipWhitespace();
            if (Peek != ':') throw new JsonFault("Missing a colon after a name of object member.", pos);
            pos++;
            SkipWhitespace();
        }

        void ReadLiteral(ReadOnlySpan<byte> word)
        {
            for (var i = 0; i < word.Length; i++, pos++)
                if (Peek != word[i]) throw new JsonFault("Invalid value.", pos);
        }

        void ReadNumber()
        {
            var start = pos;
            if (Peek == '-') pos++;
            if (Peek == '0') pos++;
            else if (IsDigit(Peek)) SkipDigits();
            else throw new JsonFault("Invalid value.", pos);
            if (Peek == '.')
            {
                pos++;
                if (!IsDigit(Peek)) throw new JsonFault("Miss fraction part in number.", pos);
                SkipDigits();
            }
            if (Peek is 'e' or 'E')
            {
                pos++;
                if (Peek is '+' or '-') pos++;
                if (!IsDigit(Peek)) throw new JsonFault("Miss exponent in number.", pos);
                SkipDigits();
            }
            if (!PushNumber(L, text[start..pos])) throw new JsonFault("Number too big to be stored in double.", start);
        }

        static bool IsDigit(int c) => c is >= '0' and <= '9';

        void SkipDigits()
        {
            while (IsDigit(Peek)) pos++;
        }

        /// <summary>Pushes the string that starts at the quote here; its bytes must be UTF-8.</summary>
        void ReadString()
        {
            pos++;
            kept = 0;
            var escaped = false;
            while (true)
            {
                var stop = text[pos..].IndexOfAny(StringStops);
                var run = stop < 0 ? text[pos..] : text.Slice(pos, stop);
                if (!Utf8.IsValid(run)) throw new JsonFault("Invalid encoding in string.", pos + Utf8Text.FirstInvalid(run));
                if (stop < 0) throw new JsonFault("Missing a closing quotation mark in string.", text.Length);
                var c = text[pos + stop];
                if (c == '"' && !escaped)
                {
                    LuaBytes.Push(L, run);
                    pos += stop + 1;
                    return;
                }
                Append(run);
                pos += stop;
                if (c == '"')
                {
                    LuaBytes.Push(L, scratch.AsSpan(0, kept));
                    pos++;
                    return;
                }
                if (c == '\\')
                {
                    ReadEscape();
                    escaped = true;
                    continue;
                }
                // RapidJSON's reader takes a raw NUL for the end of its input.
                throw new JsonFault(c == 0 ? "Missing a closing quotation mark in string." : "Invalid encoding in string.", pos);
            }
        }

        void ReadEscape()
        {
            var escape = pos;
            int code = pos + 1 < text.Length ? text[pos + 1] : -1;
            byte plain = code switch
            {
                '"' => (byte)'"', '\\' => (byte)'\\', '/' => (byte)'/', 'b' => (byte)'\b',
                'f' => (byte)'\f', 'n' => (byte)'\n', 'r' => (byte)'\r', 't' => (byte)'\t',
                _ => 0,
            };
            if (plain != 0)
            {
                Append([plain]);
                pos += 2;
                return;
            }
            if (code != 'u') throw new JsonFault("Invalid escape character in string.", escape);
            pos += 2;
            var unit = ReadHex4(escape);
            if (unit is >= 0xD800 and <= 0xDFFF)
            {
                // A high surrogate must be followed by an escaped low one.
                if (unit > 0xDBFF || Peek != '\\' || pos + 1 >= text.Length || text[pos + 1] != 'u')
                    throw new JsonFault("The surrogate pair in string is invalid.", escape);
                pos += 2;
                var low = ReadHex4(escape);
                if (low is < 0xDC00 or > 0xDFFF) throw new JsonFault("The surrogate pair in string is invalid.", escape);
                unit = 0x10000 + ((unit - 0xD800) << 10) + (low - 0xDC00);
            }
            Span<byte> utf8 = stackalloc byte[4];
            Append(utf8[..new Rune(unit).EncodeToUtf8(utf8)]);
        }

        int ReadHex4(int escape)
        {
            if (text.Length - pos < 4
                || !int.TryParse(text.Slice(pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var unit))
                throw new JsonFault("Incorrect hex digit after \\u escape in string.", escape);
            pos += 4;
            return unit;
        }

        void Append(scoped ReadOnlySpan<byte> bytes)
        {
            if (scratch == null || scratch.Length - kept < bytes.Length)
            {
                var grown = ArrayPool<byte>.Shared.Rent(Math.Max(256, (kept + bytes.Length) * 2));
                if (scratch != null)
                {
                    scratch.AsSpan(0, kept).CopyTo(grown);
                    ArrayPool<byte>.Shared.Return(scratch);
                }
                scratch = grown;
            }
            bytes.CopyTo(scratch.AsSpan(kept));
            kept += bytes.Length;
        }
    }

    /// <summary>
    /// Integers that fit 64 bits stay integers; everything else is a float. False, and nothing
    /// pushed, for a magnitude beyond double's range, which RapidJSON refuses.
    /// </summary>
    static bool PushNumber(Lua L, ReadOnlySpan<byte> digits)
    {
        if (digits.IndexOfAny(FloatSigns) < 0
            && long.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer))
        {
            // "-0" keeps its sign, which only a float can carry.
            if (integer == 0 && digits[0] == (byte)'-') L.PushNumber(-0.0);
            else L.PushInteger(integer);
            return true;
        }
        // The grammar is checked; a magnitude beyond double's range parses as infinity.
        var value = double.Parse(digits, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (double.IsInfinity(value)) return false;
        L.PushNumber(value);
        return true;
    }
}
