using System.Reflection;
using KeraLua;

namespace Scripting;

/// <summary>The compiled (or interpreted) body of one member call: reads its arguments from the stack, calls, pushes results.</summary>
internal delegate int Invoker(LuaEnv env, Lua L, int top);

/// <summary>
/// One callable form of a member: a method or constructor overload, a field or property accessor,
/// an indexer accessor, an array element access. Knows which Lua arguments it takes and how well
/// given ones fit; its invoker is built on first use.
/// </summary>
internal sealed class Overload
{
    readonly Func<Overload, Invoker> _build;
    Invoker? _invoker;

    public Overload(MemberInfo member, IReadOnlyList<Type> argumentTypes, int required, Type? paramsElement,
        Func<Overload, Invoker> build)
    {
        Member = member;
        ArgumentTypes = argumentTypes;
        Required = required;
        ParamsElement = paramsElement;
        _build = build;
    }

    public MemberInfo Member { get; }

    /// <summary>The types of the Lua arguments in order (out parameters take none; a params array is the last).</summary>
    public IReadOnlyList<Type> ArgumentTypes { get; }

    /// <summary>How many leading arguments must be given.</summary>
    public int Required { get; }

    /// <summary>The element type when the last parameter is a params array.</summary>
    public Type? ParamsElement { get; }

    public int Invoke(LuaEnv env, Lua L, int top) => (_invoker ??= _build(this))(env, L, top);

    /// <summary>Whether the arguments from <paramref name="first"/> to <paramref name="top"/> are too many.</summary>
    public bool TooMany(int first, int top) => ParamsElement == null && top - first + 1 > ArgumentTypes.Count;

    /// <summary>
    /// The cost of converting the given arguments (lower fits better: 0 means every argument fits
    /// exactly), or -1 when they cannot be converted.
    /// </summary>
    public int Fit(LuaEnv env, Lua L, int first, int top)
    {
        var given = Math.Max(0, top - first + 1);
        var cost = 0;
        for (var k = 0; k < ArgumentTypes.Count; k++)
        {
            var index = first + k;
            if (ParamsElement != null && k == ArgumentTypes.Count - 1)
            {
                if (given - k == 1)
                {
                    var whole = LuaValues.Fit(env, L, index, ArgumentTypes[k]);
                    if (whole >= 0) return cost + whole;
                }
                for (var j = index; j <= top; j++)
                {
                    var f = LuaValues.Fit(env, L, j, ParamsElement);
                    if (f < 0) return -1;
                    cost += f;
                }
                return cost;
            }
            if (k >= given)
            {
                if (k < Required) return -1;
                cost += 1; // prefer the overload that uses every given argument
                continue;
            }
            var fit = LuaValues.Fit(env, L, index, ArgumentTypes[k]);
            if (fit < 0) return -1;
            cost += fit;
        }
        return given > ArgumentTypes.Count ? -1 : cost;
    }
}
