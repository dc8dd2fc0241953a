using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Scripting.Hooks;

/// <summary>
/// Calls of a base class's implementation, as <c>base.Method(...)</c> would make them: a
/// non-virtual call, emitted once per method, that reaches the base body even when the receiver's
/// class overrides it (or has a hook on its override).
/// </summary>
public static class BaseCalls
{
    const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    static readonly ConcurrentDictionary<MethodInfo, Func<object, object?[], object?>> Proxies = new();

    /// <summary>
    /// The overloads of <paramref name="name"/> that <c>base.name(...)</c> reaches from
    /// <paramref name="from"/>: the implementations its base class has, declared there or inherited.
    /// <paramref name="from"/> is the class whose implementation is being replaced; see
    /// <see cref="ImplementingClass"/> for the one a receiver uses.
    /// </summary>
    public static IReadOnlyList<MethodInfo> Overloads(Type from, string name)
    {
        var baseType = from.BaseType
            ?? throw new HookException($"{from.FullName} has no base class");
        var found = baseType.GetMethods(Instance)
            .Where(m => m.Name == name && !m.IsPrivate && !m.IsAbstract && !m.ContainsGenericParameters)
            .ToList();
        if (found.Count == 0)
            throw new HookException($"the base classes of {from.FullName} have no implementation of '{name}'");
        return found;
    }

    /// <summary>
    /// The class, from <paramref name="receiver"/> upwards, that declares the method its calls of
    /// <paramref name="name"/> run: the nearest one with a method of that name of its own.
    /// </summary>
    public static Type ImplementingClass(Type receiver, string name)
    {
        for (var t = receiver; t != null; t = t.BaseType)
            if (t.GetMethods(Instance | BindingFlags.DeclaredOnly).Any(m => m.Name == name))
                return t;
        throw new HookException($"{receiver.FullName} has no method named '{name}'");
    }

    /// <summary>A non-virtual call of <paramref name="method"/>: (receiver, arguments) to the boxed result, or null.</summary>
    public static Func<object, object?[], object?> Proxy(MethodInfo method) => Proxies.GetOrAdd(method, Emit);

    static Func<object, object?[], object?> Emit(MethodInfo method)
    {
        var parameters = method.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef))
            throw new HookException($"{method.DeclaringType?.FullName}.{method.Name} has by-reference parameters; it cannot be called as a base method");

        var dynamic = new DynamicMethod("base." + method.Name, typeof(object), [typeof(object), typeof(object?[])],
            typeof(BaseCalls).Module, skipVisibility: true);
        var il = dynamic.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, method.DeclaringType!);
        for (var i = 0; i < parameters.Length; i++)
        {
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldelem_Ref);
            il.Emit(OpCodes.Unbox_Any, parameters[i].ParameterType);
        }
        il.Emit(OpCodes.Call, method);
        if (method.ReturnType == typeof(void)) il.Emit(OpCodes.Ldnull);
        else if (method.ReturnType.IsValueType) il.Emit(OpCodes.Box, method.ReturnType);
        il.Emit(OpCodes.Ret);
        return dynamic.CreateDelegate<Func<object, object?[], object?>>();
    }
}
