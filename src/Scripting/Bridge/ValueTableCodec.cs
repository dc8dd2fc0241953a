using System.Linq.Expressions;
using System.Reflection;
using System.Text;
using KeraLua;

namespace Scripting;

/// <summary>
/// Small value types that scripts see as Lua tables of their fields (<c>{x=1, y=2, z=3}</c>) with
/// a metatable that gives their methods, properties and operators: vectors, quaternions, colours.
/// Copying a value copies the table's fields; a table with the right fields converts whatever its
/// metatable (missing fields read as 0).
/// </summary>
internal abstract class ValueTableCodec
{
    static readonly Dictionary<Type, ValueTableCodec> Codecs = new();

    static ValueTableCodec()
    {
        foreach (var type in new[] { typeof(Engine.Vector2), typeof(Engine.Vector3), typeof(Engine.Vector4), typeof(Engine.Quaternion), typeof(Engine.Color) })
            Add(type);
    }

    public static ValueTableCodec? For(Type type)
    {
        lock (Codecs) return Codecs.GetValueOrDefault(type);
    }

    /// <summary>Makes <paramref name="type"/> cross as a table of its public fields (all numbers or booleans).</summary>
    public static void Add(Type type)
    {
        if (!type.IsValueType || type.IsEnum || type.IsPrimitive) throw new ArgumentException($"{type} is not a struct");
        lock (Codecs)
        {
            if (Codecs.ContainsKey(type)) return;
            Codecs[type] = (ValueTableCodec)Activator.CreateInstance(typeof(ValueTableCodec<>).MakeGenericType(type), true)!;
        }
    }

    /// <summary>Whether the table at <paramref name="index"/> has the type's first field, as a plain table standing for the value must.</summary>
    public abstract bool HasFields(Lua L, int index);
    public abstract void PushBoxed(LuaEnv env, Lua L, object value);
    public abstract object ReadBoxed(Lua L, int index);

    // Raw field access; used by the compiled codecs.
    internal static void SetNumber(Lua L, byte[] key, double value)
    {
        LuaNative.PushBytes(L, key);
        L.PushNumber(value);
        L.RawSet(-3);
    }

    internal static void SetBoolean(Lua L, byte[] key, bool value)
    {
        LuaNative.PushBytes(L, key);
        L.PushBoolean(value);
        L.RawSet(-3);
    }

    internal static double GetNumber(Lua L, int table, byte[] key)
    {
        LuaNative.PushBytes(L, key);
        L.RawGet(table);
        var value = L.Type(-1) == LuaType.Number ? L.ToNumber(-1) : 0;
        L.Pop(1);
        return value;
    }

    internal static bool GetBoolean(Lua L, int table, byte[] key)
    {
        LuaNative.PushBytes(L, key);
        L.RawGet(table);
        var value = L.ToBoolean(-1);
        L.Pop(1);
        return value;
    }
}

internal sealed class ValueTableCodec<T> : ValueTableCodec
{
    public readonly Action<LuaEnv, Lua, T> Push;
    public readonly Func<Lua, int, T> Read;
    readonly Action<Lua, T> _fill;
    readonly byte[] _firstField;

    ValueTableCodec()
    {
        var fields = typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance);
        foreach (var f in fields)
            if (!(f.FieldType.IsPrimitive || f.FieldType.IsEnum)) throw new ArgumentException($"{typeof(T)}.{f.Name} is not a number or boolean");

        _firstField = fields.Length > 0 ? Encoding.UTF8.GetBytes(fields[0].Name) : Array.Empty<byte>();
        var L = Expression.Parameter(typeof(Lua), "L");
        var value = Expression.Parameter(typeof(T), "value");
        var setters = fields.Select(f => SetField(L, value, f)).ToArray();
        _fill = Expression.Lambda<Action<Lua, T>>(Expression.Block(setters), L, value).Compile();

        var table = Expression.Parameter(typeof(int), "table");
        var init = Expression.MemberInit(Expression.New(typeof(T)), fields.Select(f => Expression.Bind(f, GetField(L, table, f))));
        Read = Expression.Lambda<Func<Lua, int, T>>(init, L, table).Compile();

        var fieldCount = fields.Length;
        var fill = _fill;
        Push = (env, state, v) =>
        {
            state.CreateTable(0, fieldCount);
            fill(state, v);
            env.Types.SetValueMetatable(state, typeof(T));
        };
        var read = Read;
        Read = (state, index) => read(state, state.AbsIndex(index));
    }

    static Expression SetField(ParameterExpression L, ParameterExpression value, FieldInfo f)
    {
        var key = Expression.Constant(Encoding.UTF8.GetBytes(f.Name));
        var field = Expression.Field(value, f);
        return f.FieldType == typeof(bool)
            ? Expression.Call(typeof(ValueTableCodec).GetMethod(nameof(SetBoolean), BindingFlags.NonPublic | BindingFlags.Static)!, L, key, field)
            : Expression.Call(typeof(ValueTableCodec).GetMethod(nameof(SetNumber), BindingFlags.NonPublic | BindingFlags.Static)!, L, key, Expression.Convert(field, typeof(double)));
    }

    static Expression GetField(ParameterExpression L, ParameterExpression table, FieldInfo f)
    {
        var key = Expression.Constant(Encoding.UTF8.GetBytes(f.Name));
        if (f.FieldType == typeof(bool))
            return Expression.Call(typeof(ValueTableCodec).GetMethod(nameof(GetBoolean), BindingFlags.NonPublic | BindingFlags.Static)!, L, table, key);
        var number = Expression.Call(typeof(ValueTableCodec).GetMethod(nameof(GetNumber), BindingFlags.NonPublic | BindingFlags.Static)!, L, table, key);
        return f.FieldType.IsEnum
            ? Expression.Convert(Expression.Convert(number, Enum.GetUnderlyingType(f.FieldType)), f.FieldType)
            : Expression.Convert(number, f.FieldType);
    }

    public override bool HasFields(Lua L, int index)
    {
        index = L.AbsIndex(index);
        LuaNative.PushBytes(L, _firstField);
        L.RawGet(index);
        var has = !L.IsNil(-1);
        L.Pop(1);
        return has;
    }
    public override void PushBoxed(LuaEnv env, Lua L, object value) => Push(env, L, (T)value);
    public override object ReadBoxed(Lua L, int index) => Read(L, index)!;

    public void PushValue(LuaEnv env, Lua L, T value) => Push(env, L, value);

    /// <summary>The value of the table at <paramref name="index"/>; anything else is a conversion error.</summary>
    public T ReadValue(Lua L, int index)
    {
        if (L.Type(index) != LuaType.Table) throw LuaValues.Mismatch(L, index, typeof(T).Name);
        return Read(L, index);
    }

    /// <summary>Copies a receiver's fields back into its table after a method may have changed them.</summary>
    public void WriteBack(Lua L, int index, T value)
    {
        L.PushCopy(index);
        _fill(L, value);
        L.Pop(1);
    }

}

/// <summary>The codec of <typeparamref name="T"/> when it crosses as a table, else null; read without a lookup.</summary>
internal static class ValueTable<T>
{
    public static readonly ValueTableCodec<T>? Codec = ValueTableCodec.For(typeof(T)) as ValueTableCodec<T>;
}
