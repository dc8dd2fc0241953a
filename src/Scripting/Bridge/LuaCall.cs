using System.Runtime.CompilerServices;
using KeraLua;

namespace Scripting;

/// <summary>
/// One call into Lua, step by step: begin (has the state to itself, see <see cref="LuaEnv.Sync"/>,
/// and pushes the error handler and the function), push the arguments by their types,
/// <see cref="Invoke"/>, read typed results, and <see cref="Dispose"/> (restores the stack and
/// gives the state up, also when an exception passes). A script error comes out of <see cref="Invoke"/> as a <see cref="LuaException"/>.
/// <code>
/// using var call = function.BeginCall();
/// call.Push(x); call.Push(y);
/// call.Invoke(1);
/// return call.Result&lt;int&gt;(0);
/// </code>
/// </summary>
public struct LuaCall : IDisposable
{
    // Slots a push may use on the way besides its value (a first object of a type builds its tables).
    const int PushRoom = 10;
    // Arguments that fit in the room the start of the call made, next to the handler and the
    // function; a push past them makes room for itself.
    const int ArgumentsInRoom = LuaEnv.StackRoom - 2 - PushRoom;

    readonly LuaEnv _env;
    readonly int _base; // the stack top before the call; the handler sits at _base + 1
    int _arguments;
    int _results;
    bool _open;
    readonly bool _owned; // the call skipped the environment's lock (see LuaEnv.EnterExclusive)

    internal LuaCall(LuaEnv env, int stackBase, bool owned)
    {
        _env = env;
        _base = stackBase;
        _owned = owned;
        _arguments = 0;
        _results = 0;
        _open = true;
    }

    internal readonly Lua State => _env.State;

    /// <summary>Pushes the next argument, converted by its static type.</summary>
    public void Push<T>(T value)
    {
        MakeRoom();
        LuaValues.Push(_env, State, value);
        _arguments++;
    }

    /// <summary>Pushes the next argument, converted as <paramref name="type"/> asks.</summary>
    public void Push(object? value, Type type)
    {
        MakeRoom();
        _env.Push(State, value, type);
        _arguments++;
    }

    readonly void MakeRoom()
    {
        if (_arguments >= ArgumentsInRoom) GrowStack();
    }

    readonly unsafe void GrowStack()
    {
        if (LuaNative.CheckStack(State.Handle, PushRoom + 1) == 0) throw new InvalidOperationException("Lua stack overflow");
    }

    /// <summary>Calls with the arguments pushed so far; <paramref name="results"/> -1 keeps them all.</summary>
    // Kept out of the callers' protected regions (the generated delegates' and every `using`): there
    // the JIT may compile the P/Invoke the slow generic way; in its own frame it is inlined.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public unsafe void Invoke(int results)
    {
        var state = _env.Handle;
        if (LuaNative.PCallK(state, _arguments, results, _base + 1, 0, 0) != 0) throw _env.ErrorFromTop(State);
        // A fixed count is what Lua leaves; only "keep them all" needs asking.
        _results = results >= 0 ? results : LuaNative.GetTop(state) - _base - 1;
    }

    /// <summary>
    /// <see cref="Invoke"/> for a fixed number of results, inlined into the generated delegates
    /// outside their protected regions (one frame for the whole call); a script error ends the
    /// call before it is thrown.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal unsafe void InvokeAndEndOnError(int results)
    {
        if (LuaNative.PCallK(_env.Handle, _arguments, results, _base + 1, 0, 0) != 0) EndAndThrow();
        _results = results;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void EndAndThrow()
    {
        var error = _env.ErrorFromTop(State);
        Dispose();
        throw error;
    }

    /// <summary>The number of results the call left.</summary>
    public readonly int ResultCount => _results;

    /// <summary>Result <paramref name="index"/> (from 0) converted to <typeparamref name="T"/>; a missing result reads as nil.</summary>
    public readonly T Result<T>(int index)
    {
        try
        {
            return LuaValues.Read<T>(_env, State, ResultIndex(index));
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
            return _env.Read(State, ResultIndex(index), type);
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
        return index < _results ? _base + 2 + index : State.GetTop() + 1;
    }

    /// <summary>Restores the stack and gives the state up; safe to call twice.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] // into the generated delegates (see DelegateFactory)
    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _env.EndCall(_base, _owned);
    }
}
