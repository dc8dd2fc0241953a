using KeraLua;

namespace Scripting;

/// <summary>
/// One call into Lua, step by step: begin (takes the environment's lock and pushes the error
/// handler and the function), push the arguments by their types, <see cref="Invoke"/>, read typed
/// results, and <see cref="Dispose"/> (restores the stack and releases the lock, also when an
/// exception passes). A script error comes out of <see cref="Invoke"/> as a <see cref="LuaException"/>.
/// <code>
/// using var call = function.BeginCall();
/// call.Push(x); call.Push(y);
/// call.Invoke(1);
/// return call.Result&lt;int&gt;(0);
/// </code>
/// </summary>
public struct LuaCall : IDisposable
{
    readonly LuaEnv _env;
    readonly Lua _L;
    readonly int _base; // the stack top before the call; the handler sits at _base + 1
    int _arguments;
    int _results;
    bool _open;

    internal LuaCall(LuaEnv env, Lua L, int stackBase)
    {
        _env = env;
        _L = L;
        _base = stackBase;
        _arguments = 0;
        _results = 0;
        _open = true;
        env.PushErrorHandler(L);
    }

    internal Lua State => _L;

    /// <summary>Pushes the next argument, converted by its static type.</summary>
    public void Push<T>(T value)
    {
        if (!_L.CheckStack(1)) throw new InvalidOperationException("Lua stack overflow");
        LuaValues.Push(_env, _L, value);
        _arguments++;
    }

    /// <summary>Pushes the next argument, converted as <paramref name="type"/> asks.</summary>
    public void Push(object? value, Type type)
    {
        if (!_L.CheckStack(1)) throw new InvalidOperationException("Lua stack overflow");
        _env.Push(_L, value, type);
        _arguments++;
    }

    /// <summary>Calls with the arguments pushed so far; <paramref name="results"/> -1 keeps them all.</summary>
    public void Invoke(int results)
    {
        var status = _L.PCall(_arguments, results, _base + 1);
        if (status != LuaStatus.OK) throw _env.ErrorFromTop(_L);
        _results = _L.GetTop() - _base - 1;
    }

    /// <summary>The number of results the call left.</summary>
    public readonly int ResultCount => _results;

    /// <summary>Result <paramref name="index"/> (from 0) converted to <typeparamref name="T"/>; a missing result reads as nil.</summary>
    public readonly T Result<T>(int index)
    {
        try
        {
            return LuaValues.Read<T>(_env, _L, ResultIndex(index));
        }
        catch (ConversionException e)
        {
            throw new InvalidCastException($"Lua result #{index + 1}: {e.Message}");
        }
    }

    /// <summary>Result <paramref name="index"/> converted to <paramref name="type"/>.</summary>
    public readonly object? Result(int index, Type type)
    {
        try
        {
            return _env.Read(_L, ResultIndex(index), type);
        }
        catch (ConversionException e)
        {
            throw new InvalidCastException($"Lua result #{index + 1}: {e.Message}");
        }
    }

    readonly int ResultIndex(int index)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        // Past the last result the index names an empty slot, which Lua reads as no value.
        return index < _results ? _base + 2 + index : _L.GetTop() + 1;
    }

    /// <summary>Restores the stack and releases the environment's lock; safe to call twice.</summary>
    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _env.EndCall(_L, _base);
    }
}
