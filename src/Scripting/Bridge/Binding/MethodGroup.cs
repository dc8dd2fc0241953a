using System.Text;
using KeraLua;

namespace Scripting;

/// <summary>
/// The overloads Lua reaches under one name, called with the Lua arguments from <see cref="First"/>
/// on. With several overloads the best fit for the given Lua values wins (see
/// <see cref="LuaValues.Fit"/>); among equal fits the first declared.
/// </summary>
internal sealed class MethodGroup
{
    readonly Overload[] _overloads;
    readonly Overload? _single;

    public MethodGroup(string name, int first, bool instance, IReadOnlyList<Overload> overloads)
    {
        Name = name;
        First = first;
        Instance = instance;
        _overloads = overloads.ToArray();
        _single = _overloads.Length == 1 ? _overloads[0] : null;
    }

    public string Name { get; }

    /// <summary>Stack index of the first argument: 1 for static calls, 2 after self or the class table.</summary>
    public int First { get; }

    /// <summary>Whether stack slot 1 holds the receiver.</summary>
    public bool Instance { get; }

    public IReadOnlyList<Overload> Overloads => _overloads;

    /// <summary>This group's guarded native function in <paramref name="env"/>: Lua reaches <see cref="Call"/> through one delegate.</summary>
    public LuaFunction FunctionFor(LuaEnv env) => new Bound(this, env).Run;

    sealed class Bound(MethodGroup group, LuaEnv env)
    {
        public int Run(IntPtr state)
        {
            var L = Lua.FromIntPtr(state);
            try
            {
                return group.Call(env, L);
            }
            catch (Exception e)
            {
                return NativeFunctions.Fail(L, e);
            }
        }
    }

    /// <summary>The body of the native function Lua calls.</summary>
    public unsafe int Call(LuaEnv env, Lua L)
    {
        var top = LuaNative.GetTop(L.Handle);
        var overload = _single != null ? Single(_single, top) : Resolve(env, L, top);
        try
        {
            return overload.Invoke(env, L, top);
        }
        catch (ConversionException e)
        {
            throw new LuaScriptError(Instance && e.Index == 1
                ? $"bad self for '{Name}' ({e.Message}; call it with ':')"
                : $"bad argument #{e.Index} to '{Name}' ({e.Message})");
        }
    }

    Overload Single(Overload overload, int top) => overload.TooMany(First, top) ? throw TooMany(overload, top) : overload;

    LuaScriptError TooMany(Overload overload, int top) =>
        new($"too many arguments to '{Name}' (takes {overload.ArgumentTypes.Count}, got {top - First + 1})");

    Overload Resolve(LuaEnv env, Lua L, int top)
    {
        Overload? best = null;
        var bestCost = int.MaxValue;
        foreach (var overload in _overloads)
        {
            var cost = overload.Fit(env, L, First, top);
            if (cost >= 0 && cost < bestCost)
            {
                best = overload;
                bestCost = cost;
            }
        }
        if (best != null) return best;
        var given = new StringBuilder();
        for (var i = First; i <= top; i++)
        {
            if (given.Length > 0) given.Append(", ");
            given.Append(L.TypeName(L.Type(i)));
        }
        throw new LuaScriptError($"no overload of '{Name}' takes ({given})");
    }
}
