using System.Text;
using KeraLua;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Scripting.Modules.Protobuf;

/// <summary>The keys of a Lua table that stands for a map field, read and put in the order they are written.</summary>
static class MapKeys
{
    /// <summary>An integer or boolean key (as 0 or 1) in <see cref="Integer"/>, a string key in <see cref="Bytes"/>.</summary>
    public readonly record struct Key(long Integer, byte[]? Bytes);

    public static List<Key> Collect(Lua L, int map, ProtoField keyField)
    {
        var keys = new List<Key>();
        L.PushNil();
        while (L.Next(map))
        {
            // Only read as the Lua type it has: converting the key in place would derail lua_next.
            int key = L.GetTop() - 1;
            try
            {
                keys.Add(keyField.Type switch
                {
                    FieldType.String => new Key(0, LuaValues.Bytes(L, key, keyField)),
                    FieldType.Bool => new Key(LuaValues.Boolean(L, key, keyField) ? 1 : 0, null),
                    _ => new Key(LuaValues.Integer(L, key, keyField), null),
                });
            }
            catch (ProtoError e)
            {
                throw new ProtoError("key: " + e.Message);
            }
            L.Pop(1);
        }
        keys.Sort(keyField.Type switch
        {
            FieldType.String => (a, b) => a.Bytes.AsSpan().SequenceCompareTo(b.Bytes),
            FieldType.Uint32 or FieldType.Uint64 or FieldType.Fixed32 or FieldType.Fixed64 =>
                (a, b) => ((ulong)a.Integer).CompareTo((ulong)b.Integer),
            _ => (a, b) => a.Integer.CompareTo(b.Integer),
        });
        return keys;
    }

    public static void Push(Lua L, Key key, ProtoField keyField)
    {
        switch (keyField.Type)
        {
            case FieldType.String: NativeFunctions.PushBytes(L, key.Bytes); break;
            case FieldType.Bool: L.PushBoolean(key.Integer != 0); break;
            default: L.PushInteger(key.Integer); break;
        }
    }

    public static string Describe(Key key, ProtoField keyField) => keyField.Type switch
    {
        FieldType.String => "\"" + Encoding.UTF8.GetString(key.Bytes!) + "\"",
        FieldType.Bool => key.Integer != 0 ? "true" : "false",
        _ => key.Integer.ToString(),
    };
}
