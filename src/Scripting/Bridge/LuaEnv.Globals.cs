using KeraLua;

namespace Scripting;

// Reading and writing globals and tables.
public sealed partial class LuaEnv
{
    /// <summary>The global <paramref name="name"/> converted to <typeparamref name="T"/> (a delegate type gives a callable); default when absent.</summary>
    public T? GetGlobal<T>(string name)
    {
        using var scope = Enter();
        scope.L.RawGetInteger(LuaRegistry.Index, (long)LuaRegistryIndex.Globals);
        return ReadField<T>(scope.L, name);
    }

    public void SetGlobal(string name, object? value)
    {
        using var scope = Enter();
        var L = scope.L;
        L.RawGetInteger(LuaRegistry.Index, (long)LuaRegistryIndex.Globals);
        NativeFunctions.PushText(L, name);
        LuaValues.Push(this, L, value);
        L.RawSet(-3);
    }

    /// <summary>The value at a dotted path from the globals ("a.b.c"), default when any step is missing.</summary>
    public T? GetPath<T>(string path)
    {
        using var scope = Enter();
        scope.L.RawGetInteger(LuaRegistry.Index, (long)LuaRegistryIndex.Globals);
        return ReadPath<T>(scope.L, path);
    }

    /// <summary>The table of globals.</summary>
    public LuaTable Globals
    {
        get
        {
            using var scope = Enter();
            scope.L.RawGetInteger(LuaRegistry.Index, (long)LuaRegistryIndex.Globals);
            return new LuaTable(this, scope.L, -1);
        }
    }

    public LuaTable NewTable()
    {
        using var scope = Enter();
        scope.L.NewTable();
        return new LuaTable(this, scope.L, -1);
    }

    // Both read the table on top of the stack; the caller's scope restores the stack.
    internal T? ReadField<T>(Lua L, object key)
    {
        LuaValues.Push(this, L, key);
        L.RawGet(-2);
        return ReadTop<T>(L, key.ToString()!);
    }

    internal T? ReadPath<T>(Lua L, string path)
    {
        foreach (var part in path.Split('.'))
        {
            if (L.Type(-1) != LuaType.Table) return default;
            NativeFunctions.PushText(L, part);
            L.RawGet(-2);
        }
        return ReadTop<T>(L, path);
    }

    T? ReadTop<T>(Lua L, string what)
    {
        if (L.IsNil(-1)) return default;
        try
        {
            return LuaValues.Read<T>(this, L, L.GetTop());
        }
        catch (ConversionException e)
        {
            throw new InvalidCastException($"{what}: {e.Message}");
        }
    }
}
