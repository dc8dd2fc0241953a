/*
 * Sorts the members of a type into the tables from which Lua names are resolved to overload
 * groups. For returns a shared binding, or a new one when non-public members are wanted; the
 * constructor fills it through Gather, which walks from the type to its base types and ends with
 * GatherConstructors. Usable and UsableName filter out what cannot cross to Lua, and MakeOverload
 * describes the arguments of what remains. No invoker is built here: each Overload gets a lambda
 * that asks InvokerBuilder for one on its first call.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Scripting;

/// <summary>
/// What Lua reaches of one type: method groups, accessors, constants, constructors, indexers,
/// operators and nested types, gathered by reflection over the type and its base types. Public
/// members always; non-public ones of the base levels that <c>nonPublic</c> names (hooked classes).
/// Built once per type and shared by every environment (builds with non-public members are kept
/// per environment).
/// </summary>
internal sealed class TypeBinding
{
    /// <summary>
    /// Guarded by locking the dictionary itself. The key is the type alone, so the compile flag of
    /// the first request stays in force for that type.
    /// </summary>
    static readonly Dictionary<Type, TypeBinding> PublicBindings = new();

    /// <summary>
    /// Maps .NET operator methods to Lua metamethods; operators not listed are dropped.
    /// Greater-than needs no entry, as Lua evaluates a &gt; b as b &lt; a.
    /// </summary>
    static readonly Dictionary<string, string> OperatorNames = new()
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul", ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod", ["op_UnaryNegation"] = "__unm", ["op_Equality"] = "__eq",
        ["op_LessThan"] = "__lt", ["op_LessThanOrEqual"] = "__le",
    };

    public Type Type { get; }
    public Dictionary<string, MethodGroup> Methods { get; } = new();
    public Dictionary<string, MethodGroup> StaticMethods { get; } = new();
    public Dictionary<string, MethodGroup> Getters { get; } = new();
    public Dictionary<string, MethodGroup> Setters { get; } = new();
    public Dictionary<string, MethodGroup> StaticGetters { get; } = new();
    public Dictionary<string, MethodGroup> StaticSetters { get; } = new();
    public Dictionary<string, object?> Constants { get; } = new();
    public Dictionary<string, MethodGroup> Operators { get; } = new();
    public Dictionary<string, Type> Nested { get; } = new();
    public MethodGroup? Constructors { get; private set; }
    public MethodGroup? IndexGet { get; private set; }
    public MethodGroup? IndexSet { get; private set; }

    readonly bool _compile;

    /// <summary>
    /// Type and _compile must be set before Gather, which reads both.
    /// </summary>
    TypeBinding(Type type, Func<Type, bool> nonPublic, bool compile)
    {
        Type = type;
        _compile = compile;
        Gather(nonPublic);
    }

    /// <summary>The binding of <paramref name="type"/>; <paramref name="nonPublic"/> says which levels show non-public members.</summary>
    public static TypeBinding For(Type type, Func<Type, bool> nonPublic, bool compile)
    {
        // One level with non-public members is enough to bypass the shared table. Each such call
        // builds a new binding, so the caller has to keep it.
        for (var level = type; level != null; level = level.BaseType)
            if (nonPublic(level)) return new TypeBinding(type, nonPublic, compile);
        lock (PublicBindings)
        {
            // The binding is built while the lock is held, so two threads cannot build the same
            // type twice. Gather does not call back into For.
            if (!PublicBindings.TryGetValue(type, out var binding))
                PublicBindings[type] = binding = new TypeBinding(type, _ => false, compile);
            return binding;
        }
    }

    void Gather(Func<Type, bool> nonPublic)
    {
        // Methods, indexers and operators are collected over all levels before grouping, so
        // overloads from a base type join those of the derived type under one name.
        var methods = new Dictionary<string, List<MethodInfo>>();
        var staticMethods = new Dictionary<string, List<MethodInfo>>();
        var indexGets = new List<MethodInfo>();
        var indexSets = new List<MethodInfo>();
        var operators = new Dictionary<string, List<MethodInfo>>();
        // Shared by properties and fields of all levels: the first to claim a name wins, so a
        // derived property hides a base field of the same name.
        var seenMembers = new HashSet<string>();

        // Most derived level first: a member found there hides the same name further down.
        for (var level = Type; level != null; level = level.BaseType)
        {
            // DeclaredOnly keeps each level to its own members; the loop supplies the inherited
            // ones, in hiding order.
            var flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            if (nonPublic(level)) flags |= BindingFlags.NonPublic;

            foreach (var m in level.GetMethods(flags))
            {
                if (!Usable(m)) continue;
                // Property accessors are handled below and operators go to their own table. Event
                // accessors pass through as ordinary methods, so Lua can call add_ and remove_ by
                // name.
                if (m.IsSpecialName && !m.Name.StartsWith("add_") && !m.Name.StartsWith("remove_"))
                {
                    if (m.IsStatic && OperatorNames.TryGetValue(m.Name, out var op)) AddOverload(operators, op, m);
                    continue;
                }
                AddOverload(m.IsStatic ? staticMethods : methods, m.Name, m);
            }

            foreach (var p in level.GetProperties(flags))
            {
                if (!UsableName(p.Name)) continue;
                // Without non-public access a private accessor comes back as null, so a public
                // property with a private setter gets only a getter.
                var get = p.GetGetMethod(nonPublic(level));
                var set = p.GetSetMethod(nonPublic(level));
                if (p.GetIndexParameters().Length > 0)
                {
                    // Indexers skip the name and signature checks. Derived ones come first in the
                    // list, so they win when two overloads fit equally well.
                    if (get != null && Usable(get)) indexGets.Add(get);
                    if (set != null && Usable(set)) indexSets.Add(set);
                    continue;
                }
                if (!seenMembers.Add(p.Name)) continue;
                // Static accessors also start at slot 2, because slot 1 then holds the class table
                // instead of self.
                var isStatic = (get ?? set)?.IsStatic ?? false;
                if (get != null && Usable(get)) (isStatic ? StaticGetters : Getters)[p.Name] = Group(p.Name, 2, !isStatic, get);
                if (set != null && Usable(set)) (isStatic ? StaticSetters : Setters)[p.Name] = Group(p.Name, 2, !isStatic, set);
            }

            foreach (var f in level.GetFields(flags))
            {
                // The special-name test leaves out the value__ field of enums. Adding to
                // seenMembers comes last, so a rejected field does not claim its name.
                if (!UsableName(f.Name) || f.IsSpecialName || f.FieldType.IsByRefLike || f.FieldType.IsPointer || !seenMembers.Add(f.Name)) continue;
                if (f.IsLiteral)
                {
                    // The raw value of an enum constant is its number; DayOfWeek.Monday comes as 1
                    // and is turned back into the enum. A null constant stays null.
                    Constants[f.Name] = f.GetRawConstantValue() is { } raw && f.FieldType.IsEnum ? Enum.ToObject(f.FieldType, raw) : f.GetRawConstantValue();
                    continue;
                }
                var compile = _compile;
                (f.IsStatic ? StaticGetters : Getters)[f.Name] = new MethodGroup(f.Name, 2, !f.IsStatic,
                    new[] { new Overload(f, Array.Empty<Type>(), 0, null, _ => InvokerBuilder.GetField(f, compile)) });
                // Readonly fields get no setter.
                if (!f.IsInitOnly)
                    (f.IsStatic ? StaticSetters : Setters)[f.Name] = new MethodGroup(f.Name, 2, !f.IsStatic,
                        new[] { new Overload(f, new[] { f.FieldType }, 1, null, _ => InvokerBuilder.SetField(f, compile)) });
            }

            // TryAdd keeps the nested type of the most derived level when a name repeats.
            foreach (var nested in level.GetNestedTypes(flags & ~(BindingFlags.Instance | BindingFlags.Static)))
                if (UsableName(nested.Name) && !nested.IsGenericTypeDefinition) Nested.TryAdd(nested.Name, nested);
        }

        // Instance arguments start after self. Static methods have nothing in front, and operators
        // take both operands as arguments, so these two start at slot 1.
        foreach (var (name, list) in methods) Methods[name] = Group(name, 2, true, list.ToArray());
        foreach (var (name, list) in staticMethods) StaticMethods[name] = Group(name, 1, false, list.ToArray());
        foreach (var (name, list) in operators) Operators[name] = Group(name, 1, false, list.ToArray());
        if (indexGets.Count > 0) IndexGet = Group("this[]", 2, true, indexGets.ToArray());
        // The setter's parameters are the indexes followed by the value, so for one index the key
        // is in slot 2 and the value in slot 3.
        if (indexSets.Count > 0) IndexSet = Group("this[]", 2, true, indexSets.ToArray());

        GatherConstructors(nonPublic(Type));
    }

    void GatherConstructors(bool nonPublic)
    {
        // Constructors stays null for these. Interfaces and static classes are covered too, since
        // reflection reports both as abstract.
        if (Type.IsAbstract || Type.IsEnum || typeof(Delegate).IsAssignableFrom(Type)) return;
        var flags = BindingFlags.Public | BindingFlags.Instance | (nonPublic ? BindingFlags.NonPublic : 0);
        var overloads = Type.GetConstructors(flags).Where(Usable).Select(c => MakeOverload(c, 2)).ToList();
        // Reflection does not list a struct's implicit parameterless constructor, so an overload
        // without a method is added; InvokerBuilder.Call turns the null into the default value.
        if (Type.IsValueType && !overloads.Any(o => o.ArgumentTypes.Count == 0))
        {
            var compile = _compile;
            var type = Type;
            overloads.Add(new Overload(type, Array.Empty<Type>(), 0, null, _ => InvokerBuilder.Call(null, type, 2, compile)));
        }
        if (overloads.Count > 0) Constructors = new MethodGroup(Type.Name, 2, false, overloads);
    }

    /// <summary>
    /// Relies on being called for the most derived level first: a later method with the same
    /// parameter types is dropped, while Foo(int) of a base stays beside Foo(string) of the derived
    /// type.
    /// </summary>
    static void AddOverload(Dictionary<string, List<MethodInfo>> groups, string name, MethodInfo m)
    {
        if (!groups.TryGetValue(name, out var list)) groups[name] = list = new List<MethodInfo>();
        // An override or a hiding method of a more derived level stands for the base's one.
        var signature = m.GetParameters().Select(p => p.ParameterType).ToArray();
        if (list.Any(x => x.GetParameters().Select(p => p.ParameterType).SequenceEqual(signature))) return;
        list.Add(m);
    }

    MethodGroup Group(string name, int first, bool instance, params MethodInfo[] methods) =>
        new(name, first, instance, methods.Select(m => MakeOverload(m, first)).ToArray());

    /// <summary>
    /// Lists the Lua arguments of a method. For (int a, out bool b, int c = 0, params string[]
    /// rest) the types are int, int and string[], required is 1 and the params element is string.
    /// Out parameters must be skipped exactly as InvokerBuilder.Call does, or fit checks and reads
    /// would use different slots.
    /// </summary>
    Overload MakeOverload(MethodBase method, int first)
    {
        var parameters = method.GetParameters();
        var types = new List<Type>();
        var required = 0;
        Type? paramsElement = null;
        foreach (var p in parameters)
        {
            if (p.IsOut) continue;
            var type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            types.Add(type);
            if (p.IsDefined(typeof(ParamArrayAttribute))) paramsElement = type.GetElementType();
            else if (!p.IsOptional) required = types.Count;
        }
        var compile = _compile;
        var declaring = Type;
        return new Overload(method, types, required, paramsElement, _ => InvokerBuilder.Call(method, declaring, first, compile));
    }

    /// <summary>
    /// Compiler-made names contain '&lt;', and explicit interface implementations contain a dot.
    /// </summary>
    static bool UsableName(string name) => !name.Contains('<') && !name.Contains('.');

    static bool Usable(MethodBase m)
    {
        // Constructors are exempt from the name test because their name, .ctor, contains a dot.
        // Open generic methods are left out, as they cannot be called without type arguments.
        if ((m is not ConstructorInfo && !UsableName(m.Name)) || m.ContainsGenericParameters) return false;
        if (m is MethodInfo mi && (mi.ReturnType.IsByRef || mi.ReturnType.IsByRefLike || mi.ReturnType.IsPointer)) return false;
        foreach (var p in m.GetParameters())
        {
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            // By-ref-like values and pointers cannot be boxed or kept as ordinary values, so a
            // single such parameter excludes the method.
            if (t.IsByRefLike || t.IsPointer || t == typeof(TypedReference) || t.IsFunctionPointer) return false;
        }
        // Accessors of auto-properties and field-like events carry the compiler-generated mark
        // too; their special name keeps them in.
        return !m.IsDefined(typeof(CompilerGeneratedAttribute)) || m.IsSpecialName;
    }
}
