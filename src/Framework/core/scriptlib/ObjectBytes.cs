/*
 * Turns a value into tagged bytes and back by recursion: a tag byte comes first, then the data,
 * and lists and maps hold further tagged values. Write picks the tag from the runtime type, and
 * the private Read switches on that tag, so the two switches must stay in step. The public Read
 * wraps a byte array in a reader and starts at depth 0. Both directions share one depth limit, and
 * Count checks each stored length before it is used.
 */
using System.Collections;
using System.Text;

namespace RuvoFramework;

/// <summary>
/// The byte form of the scripts' saved objects: a closed set of kinds, each a tag byte and its
/// data. Nothing in the bytes names a type to create, so reading data from disk can make only
/// these kinds. Lists read back as object lists, maps as object-keyed dictionaries.
/// </summary>
static class ObjectBytes
{
    /// <summary>
    /// The numbers are the stored format: reordering or inserting a kind changes the meaning of
    /// bytes already written. Numbering starts at 1, so a zero byte is rejected as a tag.
    /// </summary>
    enum Tag : byte { Null = 1, False, True, Int32, Int64, Single, Double, Text, Bytes, List, Map }

    /// <summary>
    /// The outermost value has depth 0, so a value at depth 64 passes and one at 65 throws. This
    /// also ends the recursion for a list that contains itself.
    /// </summary>
    const int MaxDepth = 64;

    /// <summary>
    /// An unsupported value throws only when reached, so the writer may already hold part of the
    /// object. Texts need a UTF-8 writer, because Read decodes UTF-8.
    /// </summary>
    public static void Write(BinaryWriter w, object? value, int depth = 0)
    {
        if (depth > MaxDepth) throw new NotSupportedException($"Objects nested deeper than {MaxDepth} levels cannot be turned into bytes");
        switch (value)
        {
            case null: w.Write((byte)Tag.Null); break;
            case bool b: w.Write((byte)(b ? Tag.True : Tag.False)); break;
            case int i: w.Write((byte)Tag.Int32); w.Write(i); break;
            case long l: w.Write((byte)Tag.Int64); w.Write(l); break;
            case float f: w.Write((byte)Tag.Single); w.Write(f); break;
            case double d: w.Write((byte)Tag.Double); w.Write(d); break;
            case string s: w.Write((byte)Tag.Text); w.Write(s); break;
            // Must precede the IList case: arrays are ILists too, and a single byte has no kind of
            // its own.
            case byte[] bytes: w.Write((byte)Tag.Bytes); w.Write(bytes.Length); w.Write(bytes); break;
            case IDictionary map:
                w.Write((byte)Tag.Map);
                w.Write(map.Count);
                foreach (DictionaryEntry entry in map)
                {
                    Write(w, entry.Key, depth + 1);
                    Write(w, entry.Value, depth + 1);
                }
                break;
            case IList list:
                w.Write((byte)Tag.List);
                w.Write(list.Count);
                foreach (var item in list) Write(w, item, depth + 1);
                break;
            default:
                throw new NotSupportedException($"A {value.GetType().Name} cannot be turned into bytes: only numbers, booleans, texts, byte arrays, lists and maps can");
        }
    }

    public static object? Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var reader = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
        try { return Read(reader, 0); }
        catch (EndOfStreamException) { throw new FormatException("The bytes end inside an object"); }
    }

    static object? Read(BinaryReader r, int depth)
    {
        if (depth > MaxDepth) throw new FormatException($"The bytes nest objects deeper than {MaxDepth} levels");
        var tag = (Tag)r.ReadByte();
        switch (tag)
        {
            case Tag.Null: return null;
            case Tag.False: return false;
            case Tag.True: return true;
            case Tag.Int32: return r.ReadInt32();
            case Tag.Int64: return r.ReadInt64();
            case Tag.Single: return r.ReadSingle();
            case Tag.Double: return r.ReadDouble();
            case Tag.Text: return r.ReadString();
            // ReadBytes returns a short array at the end of the stream instead of throwing, so
            // Count has to reject the length first.
            case Tag.Bytes: return r.ReadBytes(Count(r));
            case Tag.List:
            {
                int count = Count(r);
                var list = new List<object?>(count);
                for (int i = 0; i < count; i++) list.Add(Read(r, depth + 1));
                return list;
            }
            case Tag.Map:
            {
                int count = Count(r);
                var map = new Dictionary<object, object?>(count);
                for (int i = 0; i < count; i++)
                {
                    var key = Read(r, depth + 1) ?? throw new FormatException("A map key in the bytes is null");
                    // A repeated key keeps its last value.
                    map[key] = Read(r, depth + 1);
                }
                return map;
            }
            default: throw new FormatException($"The bytes hold no object here (kind {(byte)tag})");
        }
    }

    /// <summary>A length that the rest of the bytes can hold, at least one byte per element.</summary>
    static int Count(BinaryReader r)
    {
        // Reading the count moves Position past its four bytes, so with 10 bytes left a count of
        // 10 passes and 11 throws, before any list or map is allocated.
        int count = r.ReadInt32();
        long left = r.BaseStream.Length - r.BaseStream.Position;
        if (count < 0 || count > left) throw new FormatException($"The bytes name {count} elements but only {left} bytes follow");
        return count;
    }
}
