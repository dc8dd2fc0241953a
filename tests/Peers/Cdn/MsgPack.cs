/*
 * Converts between trees of plain values and MessagePack bytes, in both directions by recursion.
 * Encode passes a memory stream to Write, which picks a form by runtime type and calls itself for
 * the items of lists and maps. Decode walks the array through Read, which picks a reader by the
 * leading code byte; a single index passed by reference is the only state, and each helper leaves
 * it just past what it consumed. Integers come back as long, whichever width they were stored in.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Text;

namespace Peers.Cdn;

/// <summary>
/// The MessagePack subset the update CDN's files use, written from the format's own rules:
/// nil, booleans, integers, strings, binaries, arrays and maps. Values are plain trees: null,
/// bool, long, string, byte[], lists and string-keyed maps (insertion order kept).
/// </summary>
public static class MsgPack
{
    public static byte[] Encode(object? value)
    {
        var output = new MemoryStream();
        Write(output, value);
        return output.ToArray();
    }

    /// <summary>
    /// Case order matters: a byte[] and a list of pairs are both IList too, so they must be matched
    /// before that case or they would be written as arrays. An unsupported type throws, possibly
    /// after earlier parts have reached the stream.
    /// </summary>
    public static void Write(Stream output, object? value)
    {
        switch (value)
        {
            case null: output.WriteByte(0xC0); break;
            case bool b: output.WriteByte(b ? (byte)0xC3 : (byte)0xC2); break;
            case int i: WriteInteger(output, i); break;
            case long l: WriteInteger(output, l); break;
            case string s: WriteString(output, s); break;
            case byte[] bytes: WriteBinary(output, bytes); break;
            case IEnumerable<KeyValuePair<string, object?>> map:
                // The header carries the count, so the pairs are gathered before the first one is
                // written. Repeated keys are written as they come.
                var pairs = map.ToList();
                WriteHeader(output, pairs.Count, 0x80, 0xDE);
                foreach (var (key, item) in pairs)
                {
                    WriteString(output, key);
                    Write(output, item);
                }
                break;
            case IList list:
                WriteHeader(output, list.Count, 0x90, 0xDC);
                foreach (var item in list) Write(output, item);
                break;
            default:
                throw new ArgumentException($"MsgPack cannot write a {value.GetType().Name}.");
        }
    }

    /// <summary>
    /// Takes the first form that fits, so the tests must run from narrow to wide: 127 is the single
    /// byte 7F, 200 becomes CC C8, -32 is E0 and -33 becomes D0 DF. Values above 0xFFFFFFFF or
    /// below the int range take the signed 64-bit form.
    /// </summary>
    static void WriteInteger(Stream output, long v)
    {
        // Room for the code byte and at most eight value bytes.
        Span<byte> b = stackalloc byte[9];
        if (v >= 0 && v <= 0x7F) { output.WriteByte((byte)v); return; }
        if (v < 0 && v >= -32) { output.WriteByte((byte)(sbyte)v); return; }
        if (v >= 0 && v <= 0xFF) { b[0] = 0xCC; b[1] = (byte)v; output.Write(b[..2]); return; }
        if (v >= 0 && v <= 0xFFFF) { b[0] = 0xCD; BinaryPrimitives.WriteUInt16BigEndian(b[1..], (ushort)v); output.Write(b[..3]); return; }
        if (v >= 0 && v <= 0xFFFFFFFF) { b[0] = 0xCE; BinaryPrimitives.WriteUInt32BigEndian(b[1..], (uint)v); output.Write(b[..5]); return; }
        if (v >= sbyte.MinValue && v < 0) { b[0] = 0xD0; b[1] = (byte)(sbyte)v; output.Write(b[..2]); return; }
        if (v >= short.MinValue && v < 0) { b[0] = 0xD1; BinaryPrimitives.WriteInt16BigEndian(b[1..], (short)v); output.Write(b[..3]); return; }
        if (v >= int.MinValue && v < 0) { b[0] = 0xD2; BinaryPrimitives.WriteInt32BigEndian(b[1..], (int)v); output.Write(b[..5]); return; }
        b[0] = 0xD3;
        BinaryPrimitives.WriteInt64BigEndian(b[1..], v);
        output.Write(b);
    }

    static void WriteString(Stream output, string s)
    {
        // The header counts UTF-8 bytes, not chars: "é" is one char but is written as A2 C3 A9.
        var bytes = Encoding.UTF8.GetBytes(s);
        if (bytes.Length < 32) output.WriteByte((byte)(0xA0 | bytes.Length));
        else if (bytes.Length <= 0xFF) { output.WriteByte(0xD9); output.WriteByte((byte)bytes.Length); }
        else if (bytes.Length <= 0xFFFF) { output.WriteByte(0xDA); WriteBig(output, (ushort)bytes.Length, 2); }
        else { output.WriteByte(0xDB); WriteBig(output, (uint)bytes.Length, 4); }
        output.Write(bytes);
    }

    static void WriteBinary(Stream output, byte[] bytes)
    {
        if (bytes.Length <= 0xFF) { output.WriteByte(0xC4); output.WriteByte((byte)bytes.Length); }
        else if (bytes.Length <= 0xFFFF) { output.WriteByte(0xC5); WriteBig(output, (ushort)bytes.Length, 2); }
        else { output.WriteByte(0xC6); WriteBig(output, (uint)bytes.Length, 4); }
        output.Write(bytes);
    }

    /// <summary>
    /// Up to 15 items the count sits in the low four bits of the code, so a map of 3 starts with
    /// 83. The 32-bit code directly follows the 16-bit one for arrays and maps alike, hence code16
    /// + 1.
    /// </summary>
    static void WriteHeader(Stream output, int count, byte fix, byte code16)
    {
        if (count < 16) output.WriteByte((byte)(fix | count));
        else if (count <= 0xFFFF) { output.WriteByte(code16); WriteBig(output, (uint)count, 2); }
        else { output.WriteByte((byte)(code16 + 1)); WriteBig(output, (uint)count, 4); }
    }

    static void WriteBig(Stream output, uint value, int size)
    {
        // Highest byte first: 300 in two bytes goes out as 01 2C.
        for (int shift = (size - 1) * 8; shift >= 0; shift -= 8) output.WriteByte((byte)(value >> shift));
    }

    /// <summary>Reads one value; maps come back as <see cref="List{T}"/> of string-keyed pairs in stored order.</summary>
    public static object? Decode(byte[] data)
    {
        int at = 0;
        var value = Read(data, ref at);
        // The array must hold exactly one value; leftover bytes are an error.
        if (at != data.Length) throw new InvalidDataException($"{data.Length - at} bytes follow the value.");
        return value;
    }

    static object? Read(byte[] d, ref int at)
    {
        byte code = d[at++];
        // Codes up to 7F and from E0 are the integers themselves, E0 being -32. The masks below
        // then split off short maps (80-8F), arrays (90-9F) and strings (A0-BF), whose low bits
        // are the length.
        if (code <= 0x7F) return (long)code;
        if (code >= 0xE0) return (long)(sbyte)code;
        if ((code & 0xF0) == 0x80) return ReadMap(d, ref at, code & 0x0F);
        if ((code & 0xF0) == 0x90) return ReadArray(d, ref at, code & 0x0F);
        if ((code & 0xE0) == 0xA0) return ReadText(d, ref at, code & 0x1F);
        // Arguments run left to right and the index is shared by reference, so ReadBig has moved
        // past the length before the payload is read. The narrow signed casts restore the sign: DF
        // under D0 is 223 as read, and -33 as an sbyte.
        return code switch
        {
            0xC0 => null,
            0xC2 => false,
            0xC3 => true,
            0xC4 => ReadRaw(d, ref at, (int)ReadBig(d, ref at, 1)),
            0xC5 => ReadRaw(d, ref at, (int)ReadBig(d, ref at, 2)),
            0xC6 => ReadRaw(d, ref at, (int)ReadBig(d, ref at, 4)),
            0xCC => (long)ReadBig(d, ref at, 1),
            0xCD => (long)ReadBig(d, ref at, 2),
            0xCE => (long)ReadBig(d, ref at, 4),
            0xCF => (long)ReadBig(d, ref at, 8),
            0xD0 => (long)(sbyte)ReadBig(d, ref at, 1),
            0xD1 => (long)(short)ReadBig(d, ref at, 2),
            0xD2 => (long)(int)ReadBig(d, ref at, 4),
            0xD3 => (long)ReadBig(d, ref at, 8),
            0xD9 => ReadText(d, ref at, (int)ReadBig(d, ref at, 1)),
            0xDA => ReadText(d, ref at, (int)ReadBig(d, ref at, 2)),
            0xDB => ReadText(d, ref at, (int)ReadBig(d, ref at, 4)),
            0xDC => ReadArray(d, ref at, (int)ReadBig(d, ref at, 2)),
            0xDD => ReadArray(d, ref at, (int)ReadBig(d, ref at, 4)),
            0xDE => ReadMap(d, ref at, (int)ReadBig(d, ref at, 2)),
            0xDF => ReadMap(d, ref at, (int)ReadBig(d, ref at, 4)),
            _ => throw new InvalidDataException($"MsgPack code 0x{code:X2} is not used by the CDN's files."),
        };
    }

    static ulong ReadBig(byte[] d, ref int at, int size)
    {
        ulong v = 0;
        for (int i = 0; i < size; i++) v = (v << 8) | d[at++];
        return v;
    }

    static byte[] ReadRaw(byte[] d, ref int at, int length)
    {
        // Copies the bytes out, so the result doesn't alias the input; a length running past the
        // end throws.
        var bytes = d.AsSpan(at, length).ToArray();
        at += length;
        return bytes;
    }

    static string ReadText(byte[] d, ref int at, int length) => Encoding.UTF8.GetString(ReadRaw(d, ref at, length));

    static List<object?> ReadArray(byte[] d, ref int at, int count)
    {
        var list = new List<object?>(count);
        for (int i = 0; i < count; i++) list.Add(Read(d, ref at));
        return list;
    }

    static List<KeyValuePair<string, object?>> ReadMap(byte[] d, ref int at, int count)
    {
        var map = new List<KeyValuePair<string, object?>>(count);
        for (int i = 0; i < count; i++)
        {
            // The key must be read before its value, as both advance the same index. Nil or any
            // other non-string key is refused, while duplicate keys are kept as separate pairs.
            var key = Read(d, ref at) as string ?? throw new InvalidDataException("A map key is not a string.");
            map.Add(new(key, Read(d, ref at)));
        }
        return map;
    }
}
