using System.Buffers;
using System.Globalization;
using System.Text.Unicode;
using KeraLua;
using static Scripting.LuaNative;

namespace Scripting.Modules.RapidJson;

/// <summary>The options of <c>encode</c> and <c>dump</c>; <paramref name="MaxDepth"/> is the deepest nesting of tables written.</summary>
internal readonly record struct EncodeOptions(bool Pretty, bool SortKeys, bool EmptyTableAsArray, int MaxDepth);

/// <summary>
/// Lua values to JSON text in a pooled buffer. Recursion follows the nesting of tables and is
/// bounded by the options' depth, at most <see cref="JsonDecoder.MaxDepth"/>; a table met again
/// inside itself is a cycle.
/// Anything without a JSON form is a <see cref="LuaScriptError"/>. The values are read through the
/// bridge's function pointers: none of those reads runs Lua code.
/// </summary>
internal sealed unsafe class JsonEncoder : IDisposable
{
    // Control characters, the quote and the backslash; everything else is written as it is.
    static readonly SearchValues<byte> NeedsEscape =
        SearchValues.Create([.. Enumerable.Range(0, 0x20).Select(c => (byte)c), (byte)'"', (byte)'\\']);
    static ReadOnlySpan<byte> Hex => "0123456789abcdef"u8;
    const int Indent = 4;
    // Integral floats below this magnitude are written as 64-bit integers.
    const double TwoTo63 = 9223372036854775808.0;

    readonly Lua L;
    readonly IntPtr S;
    readonly JsonMarks marks;
    readonly EncodeOptions options;
    // The tables being written, outermost first: few enough that a scan beats hashing.
    IntPtr[] openTables = new IntPtr[16];
    int depth;
    readonly byte[] keyScratch = new byte[32];
    // Texts are often encoded again at about the same size: starting at the last one's size
    // (up to a bound) saves growing the buffer step by step.
    [ThreadStatic] static int t_lastLength;
    const int MaxStartLength = 4 << 20;
    byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Clamp(t_lastLength, 256, MaxStartLength));
    int length;

    public JsonEncoder(Lua state, in JsonMarks marks, EncodeOptions options)
    {
        L = state;
        S = state.Handle;
        this.marks = marks;
        this.options = options;
    }

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    /// <summary>Encodes the value at <paramref name="index"/>; on an error the Lua stack is left as it was.</summary>
    public void Encode(int index)
    {
        var top = GetTop(S);
        try
        {
            WriteValue(L.AbsIndex(index));
        }
        catch
        {
            SetTop(S, top);
            throw;
        }
    }

    public void Dispose()
    {
        t_lastLength = length;
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = Array.Empty<byte>();
    }

    void WriteValue(int index)
    {
        switch (Type(S, index))
        {
            case TypeNil:
                Append("null"u8);
                break;
            case TypeBoolean:
                Append(ToBoolean(S, index) != 0 ? "true"u8 : "false"u8);
                break;
            case TypeNumber:
                WriteNumber(index);
                break;
            case TypeString:
                WriteString(LuaBytes.Get(S, index));
                break;
            case TypeTable:
                WriteTable(index);
                break;
            case TypeFunction when RawEqual(S, index, marks.Null) != 0:
                Append("null"u8);
                break;
            case var type:
                throw new LuaScriptError($"cannot encode a value of type {L.TypeName((LuaType)type)}");
        }
    }

    void WriteNumber(int index)
    {
        // An integral float that a 64-bit integer holds is written as that integer (1.99e3 as
        // 1990): lua_tointegerx converts exactly those, and integers.
        int isInteger;
        var integer = ToIntegerX(S, index, &isInteger);
        if (isInteger != 0)
        {
            WriteInteger(integer);
            return;
        }
        Reserve(32);
        var value = ToNumberX(S, index, null);
        length += FormatFloat(value, buffer.AsSpan(length));
    }

    void WriteInteger(long value)
    {
        Reserve(20);
        System.Buffers.Text.Utf8Formatter.TryFormat(value, buffer.AsSpan(length), out var written);
        length += written;
    }

    /// <summary>
    /// The shortest digits that read back as exactly <paramref name="value"/>, laid out as the
    /// binding's writer lays them out: "123.45", "0.00012" (from 1e-6 up), "1.5e-7" and "1e300"
    /// (no plus sign, no leading zeros), and values of up to 21 integer digits in full with ".0"
    /// ("100000000000000000000.0" for 1e20).
    /// </summary>
    static int FormatFloat(double value, Span<byte> destination) =>
        TryFormatFewDecimals(value, destination, out var written) ? written : FormatAnyFloat(value, destination);

    static int FormatAnyFloat(double value, Span<byte> destination)
    {
        if (!double.IsFinite(value))
            throw new LuaScriptError($"cannot encode {(double.IsNaN(value) ? "NaN" : value > 0 ? "inf" : "-inf")}: JSON numbers are finite");
        Span<byte> shortest = stackalloc byte[32];
        value.TryFormat(shortest, out var written, "R", CultureInfo.InvariantCulture);
        shortest = shortest[..written];

        // value = ±digits × 10^exponent, digits without leading or trailing zeros.
        var negative = shortest[0] == '-';
        var e = shortest.IndexOf((byte)'E');
        var exponent = e < 0 ? 0 : int.Parse(shortest[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        Span<byte> digits = stackalloc byte[24];
        var count = 0;
        var afterPoint = false;
        foreach (var c in shortest[(negative ? 1 : 0)..(e < 0 ? written : e)])
        {
            if (c == '.') { afterPoint = true; continue; }
            if (afterPoint) exponent--;
            if (count > 0 || c != '0') digits[count++] = c;
        }
        while (digits[count - 1] == '0') { count--; exponent++; }
        digits = digits[..count];
        var point = count + exponent;          // digits[..point] is the integer part

        var at = 0;
        if (negative) destination[at++] = (byte)'-';
        if (exponent >= 0 && point <= 21)
        {
            digits.CopyTo(destination[at..]);
            at += count;
            destination.Slice(at, exponent).Fill((byte)'0');
            at += exponent;
            ".0"u8.CopyTo(destination[at..]);
            return at + 2;
        }
        if (point > 0 && point <= 21)
        {
            digits[..point].CopyTo(destination[at..]);
            at += point;
            destination[at++] = (byte)'.';
            digits[point..].CopyTo(destination[at..]);
            return at + count - point;
        }
        if (point > -6 && point <= 0)
        {
            "0."u8.CopyTo(destination[at..]);
            at += 2;
            destination.Slice(at, -point).Fill((byte)'0');
            at -= point;
            digits.CopyTo(destination[at..]);
            return at + count;
        }
        destination[at++] = digits[0];
        if (count > 1)
        {
            destination[at++] = (byte)'.';
            digits[1..].CopyTo(destination[at..]);
            at += count - 1;
        }
        destination[at++] = (byte)'e';
        (point - 1).TryFormat(destination[at..], out var exponentLength, default, CultureInfo.InvariantCulture);
        return at + exponentLength;
    }

    static ReadOnlySpan<double> PowersOfTen => [1, 10, 100, 1000, 10000, 100000, 1000000];

    /// <summary>
    /// The common float with a few decimals, without the general formatting: when some m / 10^k
    /// (k up to 6) gives back the value, the least such k gives the shortest digits, laid out as
    /// the general path lays them out ("12.25", "0.000001"). Below 2^31 the product value × 10^k is
    /// within 0.25 of an integer's rounding and at most one integer reads back as the value, so
    /// rounding the product finds it whenever there is one. Integral values never come here.
    /// </summary>
    static bool TryFormatFewDecimals(double value, Span<byte> destination, out int written)
    {
        written = 0;
        var magnitude = Math.Abs(value);
        if (!(magnitude < 2147483648.0)) return false;
        for (var k = 1; k < PowersOfTen.Length; k++)
        {
            var scale = PowersOfTen[k];
            var m = Math.Round(magnitude * scale);
            if (m / scale != magnitude) continue;
            var scaled = (long)m;
            var at = 0;
            if (value < 0) destination[at++] = (byte)'-';
            var whole = scaled / (long)scale;
            whole.TryFormat(destination[at..], out var digits, default, CultureInfo.InvariantCulture);
            at += digits;
            destination[at++] = (byte)'.';
            var fraction = scaled - whole * (long)scale;
            for (var i = at + k - 1; i >= at; i--, fraction /= 10) destination[i] = (byte)('0' + fraction % 10);
            written = at + k;
            return true;
        }
        return false;
    }

    // Per byte, for short strings: 0 copied as it is (printable ASCII), 1 the quote and the
    // backslash (escaped with a backslash), 2 anything else (the general path).
    static readonly byte[] ShortForm = Enumerable.Range(0, 256).Select(c => (byte)(c is '"' or '\\' ? 1 : c is >= 0x20 and < 0x80 ? 0 : 2)).ToArray();

    void WriteString(ReadOnlySpan<byte> text)
    {
        // Keys and short values are mostly ASCII: one pass writes them; anything else starts over below.
        if (text.Length <= 32)
        {
            Reserve(text.Length * 2 + 2);
            var at = length;
            var form = ShortForm;
            var to = buffer;
            to[at++] = (byte)'"';
            var i = 0;
            for (; i < text.Length; i++)
            {
                var c = text[i];
                var f = form[c];
                if (f == 0) to[at++] = c;
                else if (f == 1)
                {
                    to[at++] = (byte)'\\';
                    to[at++] = c;
                }
                else break;
            }
            if (i == text.Length)
            {
                to[at++] = (byte)'"';
                length = at;
                return;
            }
        }

        if (!Utf8.IsValid(text))
            throw new LuaScriptError($"cannot encode a string that is not UTF-8 (invalid byte at position {Utf8Text.FirstInvalid(text) + 1}); encode binary data as text first");
        Reserve(text.Length + 2);
        buffer[length++] = (byte)'"';
        while (true)
        {
            var run = text.IndexOfAny(NeedsEscape);
            if (run < 0) break;
            Append(text[..run]);
            WriteEscape(text[run]);
            text = text[(run + 1)..];
        }
        Append(text);
        Put((byte)'"');
    }

    void WriteEscape(byte c)
    {
        ReadOnlySpan<byte> shortForm = c switch
        {
            (byte)'"' => "\\\""u8,
            (byte)'\\' => "\\\\"u8,
            (byte)'\b' => "\\b"u8,
            (byte)'\f' => "\\f"u8,
            (byte)'\n' => "\\n"u8,
            (byte)'\r' => "\\r"u8,
            (byte)'\t' => "\\t"u8,
            _ => default,
        };
        if (!shortForm.IsEmpty) { Append(shortForm); return; }
        Span<byte> unicode = [(byte)'\\', (byte)'u', (byte)'0', (byte)'0', Hex[c >> 4], Hex[c & 15]];
        Append(unicode);
    }

    void WriteTable(int table)
    {
        var pointer = ToPointer(S, table);
        if (openTables.AsSpan(0, depth).Contains(pointer)) throw new LuaScriptError("cannot encode a table that contains itself");
        if (depth == openTables.Length) Array.Resize(ref openTables, depth * 2);
        openTables[depth++] = pointer;
        if (depth > options.MaxDepth)
            throw new LuaScriptError($"cannot encode tables nested deeper than {options.MaxDepth} levels");
        // Room for a key, a value and the metatable look-up, plus what an error report needs.
        if (CheckStack(S, 6) == 0) throw new LuaScriptError("cannot encode: the Lua stack is exhausted");

        if (JsonTables.Classify(L, table, marks, options.EmptyTableAsArray, out var count) == JsonKind.Array)
            WriteArray(table, count);
        else if (options.SortKeys)
            WriteSortedObject(table);
        else
            WriteObject(table);
        depth--;
    }

    void WriteArray(int table, long count)
    {
        Put((byte)'[');
        var top = GetTop(S) + 1;
        for (long i = 1; i <= count; i++)
        {
            if (i > 1) Put((byte)',');
            NewLine();
            RawGetI(S, table, i);
            WriteValue(top);
            SetTop(S, -2);
        }
        Close((byte)']', count > 0);
    }

    void WriteObject(int table)
    {
        Put((byte)'{');
        var first = true;
        var top = GetTop(S) + 2; // the value, over its key
        PushNil(S);
        while (Next(S, table) != 0)
        {
            WriteMemberStart(ref first, KeyText(top - 1, out var numberKey), numberKey);
            WriteValue(top);
            SetTop(S, -2);
        }
        Close((byte)'}', !first);
    }

    /// <summary>Keys in byte order, so that the same table always gives the same text.</summary>
    void WriteSortedObject(int table)
    {
        var keys = new List<SortKey>();
        L.PushNil();
        while (L.Next(table))
        {
            L.Pop(1);
            keys.Add(SortKey.Read(L, L.GetTop(), this));
        }
        keys.Sort();

        Put((byte)'{');
        var first = true;
        foreach (var key in keys)
        {
            WriteMemberStart(ref first, key.Text, key.IsNumber);
            key.Push(L);
            L.RawGet(table);
            WriteValue(L.GetTop());
            L.Pop(1);
        }
        Close((byte)'}', !first);
    }

    void WriteMemberStart(ref bool first, ReadOnlySpan<byte> key, bool numberKey)
    {
        if (!first) Put((byte)',');
        first = false;
        NewLine();
        // A number key's text is digits and signs only: nothing to escape or check.
        if (numberKey)
        {
            Put((byte)'"');
            Append(key);
            Put((byte)'"');
        }
        else WriteString(key);
        if (options.Pretty) Append(": "u8);
        else Put((byte)':');
    }

    /// <summary>
    /// The text of the key at <paramref name="index"/>: a string as it is, a number formatted here
    /// (never through lua_tostring, which would change the key under lua_next).
    /// </summary>
    ReadOnlySpan<byte> KeyText(int index, out bool isNumber)
    {
        isNumber = false;
        switch (Type(S, index))
        {
            case TypeString:
                return LuaBytes.Get(S, index);
            case TypeNumber:
                isNumber = true;
                return FormatKey(index, keyScratch);
            case var type:
                throw new LuaScriptError($"cannot encode a table key of type {L.TypeName((LuaType)type)}");
        }
    }

    Span<byte> FormatKey(int index, Span<byte> destination)
    {
        int written;
        if (IsInteger(S, index) != 0) ToIntegerX(S, index, null).TryFormat(destination, out written, default, CultureInfo.InvariantCulture);
        else written = FormatFloat(ToNumberX(S, index, null), destination);
        return destination[..written];
    }

    /// <summary>
    /// One key of a table being sorted: a string key points into Lua's own copy (the table keeps it
    /// alive), a number key owns its text and keeps its value to look the member up again.
    /// </summary>
    readonly struct SortKey(IntPtr pointer, int size, byte[]? numberText, long integer, double real, bool isInteger)
        : IComparable<SortKey>
    {
        public static unsafe SortKey Read(Lua L, int index, JsonEncoder encoder)
        {
            var text = encoder.KeyText(index, out var isNumber);
            if (!isNumber)
                fixed (byte* p = text) return new SortKey((IntPtr)p, text.Length, null, 0, 0, false);
            var isInteger = L.IsInteger(index);
            return new SortKey(IntPtr.Zero, 0, text.ToArray(), isInteger ? L.ToInteger(index) : 0, L.ToNumber(index), isInteger);
        }

        public bool IsNumber => numberText != null;

        public unsafe ReadOnlySpan<byte> Text => numberText ?? new ReadOnlySpan<byte>((void*)pointer, size);

        public void Push(Lua L)
        {
            if (numberText == null) LuaBytes.Push(L, Text);
            else if (isInteger) L.PushInteger(integer);
            else L.PushNumber(real);
        }

        public int CompareTo(SortKey other) => Text.SequenceCompareTo(other.Text);
    }

    /// <summary>In pretty form, each member starts on a line of its own, indented by its depth.</summary>
    void NewLine()
    {
        if (options.Pretty) LineBreak(depth);
    }

    /// <summary>Closes a container; in pretty form a non-empty one ends on a line of its own.</summary>
    void Close(byte bracket, bool hadMembers)
    {
        if (options.Pretty && hadMembers) LineBreak(depth - 1);
        Put(bracket);
    }

    void LineBreak(int level)
    {
        var spaces = level * Indent;
        Reserve(spaces + 1);
        buffer[length++] = (byte)'\n';
        buffer.AsSpan(length, spaces).Fill((byte)' ');
        length += spaces;
    }

    void Put(byte b)
    {
        if (length == buffer.Length) Reserve(1);
        buffer[length++] = b;
    }

    void Append(ReadOnlySpan<byte> bytes)
    {
        Reserve(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(length));
        length += bytes.Length;
    }

    void Reserve(int more)
    {
        if (buffer.Length - length >= more) return;
        var grown = ArrayPool<byte>.Shared.Rent(Math.Max(buffer.Length * 2, length + more));
        buffer.AsSpan(0, length).CopyTo(grown);
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = grown;
    }
}
