using System.Collections.Concurrent;
using System.Reflection;

namespace Scripting.Hooks;

/// <summary>
/// The hook slots of framework classes, found through their [HookSlot] marks: one static delegate
/// field per method overload, named by the method. Only woven framework classes have them.
/// </summary>
public static class HookSlots
{
    public const string FrameworkNamespace = "RuvoFramework";

    static readonly ConcurrentDictionary<Type, ILookup<string, FieldInfo>> ByType = new();

    /// <summary>True for types of the framework namespace (nested types by their outermost type's).</summary>
    public static bool IsFrameworkType(Type type)
    {
        while (type.DeclaringType != null) type = type.DeclaringType;
        var ns = type.Namespace ?? "";
        return ns == FrameworkNamespace || ns.StartsWith(FrameworkNamespace + ".", StringComparison.Ordinal);
    }

    /// <summary>The slots of every overload of <paramref name="method"/>, or a clear error.</summary>
    public static IReadOnlyList<FieldInfo> Find(Type type, string method)
    {
        var slots = SlotsOf(type)[method].ToList();
        if (slots.Count == 0)
            throw new HookException($"{type.FullName} has no hook slot named '{method}' (constructors are named \".ctor\", property accessors \"get_X\" and \"set_X\")");
        return slots;
    }

    /// <summary>The slots of every overload of every name, each once; one bad name fails them all.</summary>
    public static IReadOnlyList<FieldInfo> Find(Type type, IEnumerable<string> methods) =>
        methods.SelectMany(m => Find(type, m)).Distinct().ToList();

    static ILookup<string, FieldInfo> SlotsOf(Type type) => ByType.GetOrAdd(type, t =>
    {
        if (!IsFrameworkType(t))
            throw new HookException($"{t.FullName} is not a framework class: only classes of the {FrameworkNamespace} namespace have hook slots");
        if (t.ContainsGenericParameters)
            throw new HookException($"{t.FullName} is an open generic type: hook one of its constructed types");
        if (t.Assembly.GetCustomAttribute<HookSlotsWovenAttribute>() == null)
            throw new HookException($"{t.Assembly.GetName().Name} was built without hook slots (it does not import HookWeaver.targets)");
        return t.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Select(f => (Field: f, Mark: f.GetCustomAttribute<HookSlotAttribute>()))
            .Where(s => s.Mark != null)
            .ToLookup(s => s.Mark!.Method, s => s.Field);
    });
}

/// <summary>A hook request that cannot be carried out; the slots are left as they were.</summary>
public sealed class HookException(string message) : Exception(message);
