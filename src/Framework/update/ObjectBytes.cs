using System.Collections;
using System.Text;

namespace RuvoFramework;

/// <summary>
/// Object graphs to bytes and back over a closed set of types: null, booleans, characters, every
/// integer type, float, double, decimal, text, byte arrays, date-times, lists (read back as
/// <c>List&lt;object?&gt;</c>) and dictionaries (read back as <c>Dictionary&lt;object, object?&gt;</c>)
/// of these. Each value carries a one-byte tag of this set, never a type name, so no data can
/// make the reader build a type of its choosing. Anything outside the set is refused.
/// </summary>
static class ObjectBytes
{
    const int MaxDepth = 64;

    enum Tag : byte
    {
        Null, False, True, Char, SByte, Byte, Int16, UInt16, Int32, UInt32, Int64, UInt64,
        Single, Double, Decimal, String, Bytes, DateTime, List, Dictionary,
    }

    public static byte[] Write(object? value)
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
            WriteValue(writer, value, 0);
        return buffer.ToArray();
    }

    /// <summary>The first object of the bytes; what follows it is not read.</summary>
    public static object? Read(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var reader = new BinaryReader(new MemoryStream(data, writable: false), Encoding.UTF8);
        try
        {
            return ReadValue(reader, 0);
        }
        catch (IOException e)
        {
            throw new InvalidDataException("The object bytes are damaged: " + e.Message, e);
        }
    }

    static void WriteValue(BinaryWriter w, object? value, int depth)
    {
        if (depth > MaxDepth) throw new NotSupportedException($"Objects nested deeper than {MaxDepth} levels cannot be serialised.");
        switch (value)
        {
            case null: w.Write((byte)Tag.Null); break;
            case bool b: w.Write((byte)(b ? Tag.True : Tag.False)); break;
            case char c: w.Write((byte)Tag.Char); w.Write((ushort)c); break;
            case sbyte v: w.Write((byte)Tag.SByte); w.Write(v); break;
            case byte v: w.Write((byte)Tag.Byte); w.Write(v); break;
            case short v: w.Write((byte)Tag.Int16); w.Write(v); break;
            case ushort v: w.Write((byte)Tag.UInt16); w.Write(v); break;
            case int v: w.Write((byte)Tag.Int32); w.Write(v); break;
            case uint v: w.Write((byte)Tag.UInt32); w.Write(v); break;
            case long v: w.Write((byte)Tag.Int64); w.Write(v); break;
            case ulong v: w.Write((byte)Tag.UInt64); w.Write(v); break;
            case float v: w.Write((byte)Tag.Single); w.Write(v); break;
            case double v: w.Write((byte)Tag.Double); w.Write(v); break;
            case decimal v: w.Write((byte)Tag.Decimal); w.Write(v); break;
            case string s: w.Write((byte)Tag.String); w.Write(s); break;
            case byte[] bytes: w.Write((byte)Tag.Bytes); w.Write(bytes.Length); w.Write(bytes); break;
            case DateTime t: w.Write((byte)Tag.DateTime); w.Write(t.ToBinary()); break;
            case IDictionary map:
                w.Write((byte)Tag.Dictionary);
                w.Write(map.Count);
                foreach (DictionaryEntry pair in map)
                {
                    WriteValue(w, pair.Key, depth + 1);
                    WriteValue(w, pair.Value, depth + 1);
                }
                break;
            case IList list:
                w.Write((byte)Tag.List);
                w.Write(list.Count);
                foreach (var item in list) WriteValue(w, item, depth + 1);
                break;
            default:
                throw new NotSupportedException($"A {value.GetType().FullName} cannot be serialised to bytes: only numbers, booleans, texts, byte arrays, date-times, lists and dictionaries of these can.");
        }
    }

    static object? ReadValue(BinaryReader r, int depth)
    {
        if (depth > MaxDepth) throw new InvalidDataException($"The object bytes nest deeper than {MaxDepth} levels.");
        var tag = (Tag)r.ReadByte();
        switch (tag)
        {
            case Tag.Null: return null;
            case Tag.False: return false;
            case Tag.True: return true;
            case Tag.Char: return (char)r.ReadUInt16();
            case Tag.SByte: return r.ReadSByte();
            case Tag.Byte: return r.ReadByte();
            case Tag.Int16: return r.ReadInt16();
            case Tag.UInt16: return r.ReadUInt16();
            case Tag.Int32: return r.ReadInt32();
            case Tag.UInt32: return r.ReadUInt32();
            case Tag.Int64: return r.ReadInt64();
            case Tag.UInt64: return r.ReadUInt64();
            case Tag.Single: return r.ReadSingle();
            case Tag.Double: return r.ReadDouble();
            case Tag.Decimal: return r.ReadDecimal();
            case Tag.String: return r.ReadString();
            case Tag.Bytes: return r.ReadBytes(Count(r));
            case Tag.DateTime: return DateTime.FromBinary(r.ReadInt64());
            case Tag.List:
            {
                int count = Count(r);
                var list = new List<object?>(count);
                for (int i = 0; i < count; i++) list.Add(ReadValue(r, depth + 1));
                return list;
            }
            case Tag.Dictionary:
            {
                int count = Count(r);
                var map = new Dictionary<object, object?>(count);
                for (int i = 0; i < count; i++)
                {
                    var key = ReadValue(r, depth + 1) ?? throw new InvalidDataException("A dictionary key in the object bytes is null.");
                    map[key] = ReadValue(r, depth + 1);
                }
                return map;
            }
            default:
                throw new InvalidDataException($"The object bytes hold an unknown value tag {(byte)tag}.");
        }
    }

    /// <summary>A length that the remaining bytes can hold (each element takes at least one byte).</summary>
    static int Count(BinaryReader r)
    {
        int count = r.ReadInt32();
        if (count < 0 || count > r.BaseStream.Length - r.BaseStream.Position)
            throw new InvalidDataException("The object bytes give a length longer than the data.");
        return count;
    }
}
