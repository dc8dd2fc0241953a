using System.Runtime.CompilerServices;
using KeraLua;

namespace Scripting;

/// <summary>
/// A Lua function seen from native code. One handle exists per function while it is referenced
/// natively, so converting the same function twice to one delegate type gives equal delegates
/// (same target, same method): removing a script callback from a native list works with a second
/// conversion. A delegate made here belongs to the environment: once that is disposed, calling the
/// delegate does nothing (it returns the default of its result type) and logs one warning.
/// </summary>
public sealed class LuaFunctionRef : LuaRef
{
    readonly Dictionary<Type, Delegate> _delegates = new();
    bool _warned;

    internal LuaFunctionRef(LuaEnv env, Lua L, int index) : base(env, L, index) { }

    /// <summary>Starts a step-by-step call (see <see cref="LuaCall"/>); throws when the environment is disposed.</summary>
    public LuaCall BeginCall() => Env.BeginCall(Reference);

    /// <summary>Calls the function; results are converted as <see cref="object"/> would be.</summary>
    public object?[] Call(params object?[] args)
    {
        using var call = BeginCall();
        foreach (var arg in args) call.Push(arg);
        call.Invoke(-1);
        var results = new object?[call.ResultCount];
        for (var i = 0; i < results.Length; i++) results[i] = call.Result<object>(i);
        return results;
    }

    /// <summary>A delegate of <typeparamref name="TDelegate"/> that calls this function.</summary>
    public TDelegate ToDelegate<TDelegate>() where TDelegate : Delegate => (TDelegate)ToDelegate(typeof(TDelegate));

    /// <summary>A delegate of <paramref name="delegateType"/> that calls this function (one per type).</summary>
    public Delegate ToDelegate(Type delegateType)
    {
        lock (_delegates)
        {
            if (!_delegates.TryGetValue(delegateType, out var d))
                _delegates[delegateType] = d = DelegateFactory.Create(this, delegateType);
            return d;
        }
    }

    /// <summary>
    /// Begins a call from a delegate. False once the environment is disposed: the first time, a
    /// warning names the function; the delegate then returns without calling anything.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryBeginCall(LuaFunctionRef function, out LuaCall call) =>
        function.Env.TryBeginCall(function.Reference, out call) || function.Ignored();

    bool Ignored()
    {
        if (!_warned)
        {
            _warned = true;
            Engine.Debug.LogWarning("A script callback was called after its Lua environment was disposed; the call is ignored.");
        }
        return false;
    }
}
