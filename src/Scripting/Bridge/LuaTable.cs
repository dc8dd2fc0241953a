using KeraLua;

namespace Scripting;

/// <summary>
/// A Lua table seen from native code. Reads and writes are raw (no metamethods run), so they are
/// safe at any time; every access takes the environment's lock. Dispose releases the table at once.
/// </summary>
public sealed class LuaTable : LuaRef, IDisposable
{
    bool _released;

    internal LuaTable(LuaEnv env, Lua L, int index) : base(env, L, index) { }

    /// <summary>t[key] converted to <typeparamref name="T"/> (default when nil).</summary>
    public T? Get<T>(object key)
    {
        using var scope = Env.Enter();
        PushValue(Env, scope.L);
        return Env.ReadField<T>(scope.L, key);
    }

    /// <summary>t[key] = value (nil for null).</summary>
    public void Set(object key, object? value)
    {
        using var scope = Env.Enter();
        var L = scope.L;
        PushValue(Env, L);
        LuaValues.Push(Env, L, key);
        LuaValues.Push(Env, L, value);
        L.RawSet(-3);
    }

    /// <summary>The value at a dotted path of string keys ("a.b.c"), default when any step is missing.</summary>
    public T? GetPath<T>(string path)
    {
        using var scope = Env.Enter();
        PushValue(Env, scope.L);
        return Env.ReadPath<T>(scope.L, path);
    }

    /// <summary>The length of the table's sequence, without metamethods.</summary>
    public int Length
    {
        get
        {
            using var scope = Env.Enter();
            PushValue(Env, scope.L);
            return (int)scope.L.RawLen(-1);
        }
    }

    /// <summary>The string and integer keys and their values, converted as <see cref="object"/> would be.</summary>
    public Dictionary<object, object?> ToDictionary()
    {
        using var scope = Env.Enter();
        var L = scope.L;
        PushValue(Env, L);
        var table = L.GetTop();
        var result = new Dictionary<object, object?>();
        L.PushNil();
        while (L.Next(table))
        {
            if (L.Type(-2) is LuaType.String or LuaType.Number)
                result[LuaValues.ReadNatural(Env, L, -2)!] = LuaValues.ReadNatural(Env, L, -1);
            L.Pop(1);
        }
        return result;
    }

    /// <summary>Releases the table now; the handle must not be used afterwards.</summary>
    public void Dispose()
    {
        if (_released) return;
        _released = true;
        GC.SuppressFinalize(this);
        Env.ReleaseLater(Reference, false);
    }
}
