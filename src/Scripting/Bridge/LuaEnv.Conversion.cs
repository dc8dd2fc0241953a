using KeraLua;

namespace Scripting;

// Values across the bridge, for native bodies called from Lua: pushing, reading and converting
// them, and the native functions the environment owns.
public sealed partial class LuaEnv
{
    /// <summary>A delegate of <paramref name="delegateType"/> over the Lua function at <paramref name="index"/> (equal delegates for the same function and type).</summary>
    public Delegate ToDelegate(Lua L, int index, Type delegateType) => FunctionRef(L, index).ToDelegate(delegateType);

    /// <summary>The type of the class table (<c>native.X</c>) at <paramref name="index"/>, or null for any other value.</summary>
    public Type? ClassType(Lua L, int index) => Types.ClassTypeAt(L, index);

    /// <summary>Pushes a value declared as <paramref name="type"/>.</summary>
    public void Push(Lua L, object? value, Type type)
    {
        if (value != null && !type.IsInstanceOfType(value)) throw new InvalidCastException($"{value.GetType()} is not a {type}");
        LuaValues.Push(this, L, value);
    }

    public void Push<T>(Lua L, T value) => LuaValues.Push(this, L, value);

    /// <summary>The value at <paramref name="index"/> converted to <paramref name="type"/>; throws <see cref="InvalidCastException"/> when it does not convert.</summary>
    public object? Read(Lua L, int index, Type type)
    {
        try
        {
            return LuaValues.Read(this, L, index, type);
        }
        catch (ConversionException e)
        {
            throw new InvalidCastException($"value #{e.Index}: {e.Message}");
        }
    }

    public T Read<T>(Lua L, int index)
    {
        try
        {
            return LuaValues.Read<T>(this, L, index);
        }
        catch (ConversionException e)
        {
            throw new InvalidCastException($"value #{e.Index}: {e.Message}");
        }
    }

    /// <summary>Pushes a native function owned by this environment (it lives as long as the state).</summary>
    internal void PushFunction(Lua L, Func<Lua, int> body) => PushFunction(L, NativeFunctions.Wrap(body));

    internal void PushFunction(Lua L, LuaFunction guarded)
    {
        _functions.Add(guarded);
        NativeFunctions.PushRaw(L, guarded);
    }

    /// <summary>Pushes the body of a guarded function owned by this environment, for the C __index to run.</summary>
    internal void PushBody(Lua L, LuaFunction guarded)
    {
        _functions.Add(guarded);
        NativeFunctions.PushBody(L, guarded);
    }

    internal void PushCollector(Lua L) => NativeFunctions.PushRaw(L, _collector);
}
