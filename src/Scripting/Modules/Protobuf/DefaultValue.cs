/*
 * Works out what an absent field reads as, boxed as an object. For looks an enum default up by
 * name in its ProtoEnum; for other types it calls Zero when no default is declared and Parse when
 * one is. Parse and its helpers report bad text with FormatException or OverflowException, which
 * For turns into a ProtoError naming the field.
 */
using System.Globalization;
using System.Text;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Scripting.Modules.Protobuf;

/// <summary>What an absent singular scalar field reads as: its declared default, or the zero of its type.</summary>
static class DefaultValue
{
    /// <summary>
    /// An enum field needs a non-null enumType; for other field types it is not read.
    /// </summary>
    public static object For(ProtoField field, ProtoEnum? enumType)
    {
        var text = field.DefaultText;
        if (field.Type == FieldType.Enum)
        {
            if (text == null) return enumType!.DefaultNumber;
            if (!enumType!.TryGetNumber(text, out var number))
                throw new ProtoError($"default '{text}' of field '{field.Name}' is not a value of enum {enumType.FullName}");
            return number;
        }
        if (text == null) return Zero(field.Type);
        try
        {
            return Parse(field.Type, text);
        }
        catch (FormatException)
        {
            throw new ProtoError($"field '{field.Name}' has an unreadable default '{text}'");
        }
        catch (OverflowException)
        {
            throw new ProtoError($"field '{field.Name}' has an out-of-range default '{text}'");
        }
    }

    /// <summary>
    /// The arms have no common type, so each value is boxed as it stands; the last arm gives a long
    /// even for 32-bit integers.
    /// </summary>
    static object Zero(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Float => 0.0,
        FieldType.Bool => false,
        FieldType.String or FieldType.Bytes => Array.Empty<byte>(),
        _ => 0L,
    };

    /// <summary>
    /// Unsigned 64-bit values keep their bits in a long, so 18446744073709551615 reads back as -1.
    /// </summary>
    static object Parse(FieldType type, string text) => type switch
    {
        FieldType.Double => ParseReal(text),
        // A float field holds a float: the default reads back as the float nearest to the text.
        FieldType.Float => (double)(float)ParseReal(text),
        FieldType.Bool => text == "true" ? true : text == "false" ? false : throw new FormatException(),
        FieldType.String => Encoding.UTF8.GetBytes(text),
        FieldType.Bytes => Unescape(text),
        FieldType.Uint64 or FieldType.Fixed64 => (long)ulong.Parse(text, CultureInfo.InvariantCulture),
        _ => long.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// The short words are matched first because double.Parse does not take "inf" for infinity.
    /// </summary>
    static double ParseReal(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture),
    };

    /// <summary>Bytes defaults are stored C-escaped (every byte above 127 too): \n, \", \\, octal \ooo, hex \xhh.</summary>
    static byte[] Unescape(string text)
    {
        var bytes = new List<byte>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\\')
            {
                // A cast alone would silently drop the high bits of a wider character.
                bytes.Add(c < 128 ? (byte)c : throw new FormatException());
                continue;
            }
            if (++i == text.Length) throw new FormatException();
            c = text[i];
            if (c is >= '0' and <= '7')
            {
                // Takes one to three octal digits: \101 gives 1*64 + 0*8 + 1 = 65, and a fourth
                // digit is plain text.
                int value = 0, n = 0;
                for (; n < 3 && i + n < text.Length && text[i + n] is >= '0' and <= '7'; n++)
                    value = value * 8 + (text[i + n] - '0');
                bytes.Add((byte)value);
                // i is on the first digit, so n - 1 more reaches the last and the loop's own i++
                // passes it.
                i += n - 1;
            }
            else if (c == 'x')
            {
                // Here i is still on the x, so digits start at i + 1. With none, n stays 0 and
                // byte.Parse throws FormatException on the empty span.
                int n = 0;
                while (n < 2 && i + 1 + n < text.Length && char.IsAsciiHexDigit(text[i + 1 + n])) n++;
                bytes.Add(byte.Parse(text.AsSpan(i + 1, n), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                i += n;
            }
            else
            {
                bytes.Add(c switch
                {
                    'a' => 7, 'b' => 8, 'f' => 12, 'n' => 10, 'r' => 13, 't' => 9, 'v' => 11,
                    '\\' or '\'' or '"' or '?' => (byte)c,
                    _ => throw new FormatException(),
                });
            }
        }
        return bytes.ToArray();
    }
}
