using Mono.Cecil;

namespace HookWeaver;

/// <summary>
/// Chooses the delegate type of each slot: System.Action/Func when the signature fits them (at most
/// 16 parameters, none by reference), Scripting.Hooks.GenericHook for generic methods, and otherwise
/// one delegate type generated into the woven assembly per distinct signature (namespace HookSlots).
/// </summary>
sealed class SlotTypes
{
    const int MaxActionFuncParameters = 16;
    public const string GeneratedNamespace = "HookSlots";

    readonly ModuleDefinition module;
    readonly CoreTypes core;
    readonly SlotShape genericHook;
    readonly Dictionary<string, SlotShape> generated = new();

    public SlotTypes(ModuleDefinition module, CoreTypes core, TypeDefinition genericHookDefinition)
    {
        this.module = module;
        this.core = core;
        var type = module.ImportReference(genericHookDefinition);
        genericHook = new SlotShape(type, module.ImportReference(InvokeOf(genericHookDefinition)), Boxed: true);
    }

    /// <summary>The delegate types made so far with their signatures, in the order they were made.</summary>
    public IEnumerable<string> GeneratedTypes => generated.Select(g => $"{g.Value.FieldType.FullName} = {g.Key}");

    /// <summary>The slot shape of a method, or null with a reason when none fits.</summary>
    public SlotShape? For(MethodDefinition method, out string? reason)
    {
        reason = null;
        if (method.HasGenericParameters) return genericHook;

        var parameters = new List<(string Name, TypeReference Type, ParameterAttributes Attributes)>();
        if (method.HasThis) parameters.Add(("self", ReceiverType(method.DeclaringType), ParameterAttributes.None));
        foreach (var p in method.Parameters)
            parameters.Add((p.Name, SlotSelection.Strip(p.ParameterType), p.Attributes & (ParameterAttributes.In | ParameterAttributes.Out)));
        var result = method.IsConstructor ? module.TypeSystem.Void : SlotSelection.Strip(method.ReturnType);

        if (parameters.Count <= MaxActionFuncParameters && parameters.All(p => !p.Type.IsByReference))
            return ActionOrFunc(parameters.Select(p => p.Type).ToList(), result);

        if (result.ContainsGenericParameter || parameters.Any(p => p.Type.ContainsGenericParameter))
        {
            reason = "needs its own delegate type over the class's type parameters";
            return null;
        }
        return Generate(parameters, result);
    }

    /// <summary>The receiver as hooks see it: the class itself, instantiated over its own type parameters.</summary>
    public static TypeReference ReceiverType(TypeDefinition type)
    {
        if (!type.HasGenericParameters) return type;
        var self = new GenericInstanceType(type);
        foreach (var g in type.GenericParameters) self.GenericArguments.Add(g);
        return self;
    }

    SlotShape ActionOrFunc(List<TypeReference> parameters, TypeReference result)
    {
        var returnsValue = result.MetadataType != MetadataType.Void;
        var open = core.ActionOrFunc(parameters.Count, returnsValue);
        var arguments = returnsValue ? parameters.Append(result).ToList() : parameters;
        if (arguments.Count == 0)
            return new SlotShape(open, InvokeReference(open, open, parameters.Count, returnsValue), Boxed: false);

        var closed = new GenericInstanceType(open);
        foreach (var a in arguments) closed.GenericArguments.Add(a);
        return new SlotShape(closed, InvokeReference(open, closed, parameters.Count, returnsValue), Boxed: false);
    }

    MethodReference InvokeReference(TypeReference open, TypeReference declaring, int parameterCount, bool returnsValue)
    {
        var invoke = new MethodReference("Invoke", returnsValue ? open.GenericParameters[parameterCount] : module.TypeSystem.Void, declaring)
        {
            HasThis = true,
        };
        for (var i = 0; i < parameterCount; i++) invoke.Parameters.Add(new ParameterDefinition(open.GenericParameters[i]));
        return invoke;
    }

    SlotShape Generate(List<(string Name, TypeReference Type, ParameterAttributes Attributes)> parameters, TypeReference result)
    {
        var key = result.FullName + "(" + string.Join(",", parameters.Select(p => (p.Attributes.HasFlag(ParameterAttributes.Out) ? "out " : "") + p.Type.FullName)) + ")";
        if (generated.TryGetValue(key, out var known)) return known;

        var type = new TypeDefinition(GeneratedNamespace, "Signature" + (generated.Count + 1),
            TypeAttributes.Public | TypeAttributes.Sealed, core.MulticastDelegate);
        var ctor = new MethodDefinition(".ctor",
            MethodAttributes.Public | MethodAttributes.HideBySig | MethodAttributes.SpecialName | MethodAttributes.RTSpecialName,
            module.TypeSystem.Void) { ImplAttributes = MethodImplAttributes.Runtime | MethodImplAttributes.Managed };
        ctor.Parameters.Add(new ParameterDefinition("object", ParameterAttributes.None, module.TypeSystem.Object));
        ctor.Parameters.Add(new ParameterDefinition("method", ParameterAttributes.None, module.TypeSystem.IntPtr));
        var invoke = new MethodDefinition("Invoke",
            MethodAttributes.Public | MethodAttributes.HideBySig | MethodAttributes.NewSlot | MethodAttributes.Virtual,
            result) { ImplAttributes = MethodImplAttributes.Runtime | MethodImplAttributes.Managed };
        foreach (var p in parameters) invoke.Parameters.Add(new ParameterDefinition(p.Name, p.Attributes, p.Type));
        type.Methods.Add(ctor);
        type.Methods.Add(invoke);
        module.Types.Add(type);

        var shape = new SlotShape(type, invoke, Boxed: false);
        generated.Add(key, shape);
        return shape;
    }

    static MethodDefinition InvokeOf(TypeDefinition delegateType) => delegateType.Methods.Single(m => m.Name == "Invoke");
}
