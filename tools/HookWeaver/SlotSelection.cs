using Mono.Cecil;

namespace HookWeaver;

/// <summary>Which types and methods get a hook slot, and why a method cannot have one.</summary>
static class SlotSelection
{
    public const string FrameworkNamespace = "RuvoFramework";

    const string CompilerGenerated = "System.Runtime.CompilerServices.CompilerGeneratedAttribute";
    const string ByRefLike = "System.Runtime.CompilerServices.IsByRefLikeAttribute";

    /// <summary>
    /// Classes and value types of the framework namespace (nested ones by their outermost type's
    /// namespace). Enumerations, interfaces, delegates and what the compiler makes (closures,
    /// iterator and async state machines, fixed buffers) have none.
    /// </summary>
    public static bool HasSlots(TypeDefinition type)
    {
        if (type.IsEnum || type.IsInterface || IsDelegate(type)) return false;
        for (var t = type; t != null; t = t.DeclaringType)
        {
            if (t.Name.StartsWith('<') || t.CustomAttributes.Any(a => a.AttributeType.FullName == CompilerGenerated))
                return false;
            if (!t.IsNested) return IsFrameworkNamespace(t.Namespace);
        }
        return false;
    }

    public static bool IsFrameworkNamespace(string ns) =>
        ns == FrameworkNamespace || ns.StartsWith(FrameworkNamespace + ".", StringComparison.Ordinal);

    /// <summary>
    /// Methods that have nothing to hook by their nature: no body (abstract, extern, runtime-made),
    /// the type initialiser (it has run before any slot can be filled: filling one runs it) and the
    /// compiler's lambdas and local functions, whose names begin with '&lt;'.
    /// </summary>
    public static bool IsHookable(MethodDefinition method) =>
        method.HasBody && !(method.IsConstructor && method.IsStatic) && !method.Name.StartsWith('<');

    /// <summary>Why a hookable method still cannot carry a slot, or null when it can.</summary>
    public static string? UnsupportedShape(MethodDefinition method)
    {
        if (IsByRefLikeType(method.DeclaringType)) return "member of a by-ref-like type";
        if (method.CallingConvention == MethodCallingConvention.VarArg) return "variable argument list";
        var result = Strip(method.ReturnType);
        if (result.IsByReference) return "returns by reference";
        if (CannotBeBoxedOrGenericArgument(result)) return "pointer or by-ref-like result";
        foreach (var p in method.Parameters)
        {
            var type = Strip(p.ParameterType);
            if (type is ByReferenceType byRef)
            {
                if (method.HasGenericParameters) return "generic method with a by-reference parameter";
                type = Strip(byRef.ElementType);
            }
            if (CannotBeBoxedOrGenericArgument(type)) return $"pointer or by-ref-like parameter '{p.Name}'";
        }
        if (method.GenericParameters.Concat(method.DeclaringType.GenericParameters)
            .Any(g => g.Attributes.HasFlag(GenericParameterAttributes.AllowByRefLikeConstraint)))
            return "type parameter that allows by-ref-like types";
        return null;
    }

    /// <summary>Drops custom modifiers (modreq/modopt), which delegate signatures do not need.</summary>
    public static TypeReference Strip(TypeReference type)
    {
        while (type is IModifierType modified) type = modified.ElementType;
        if (type is ByReferenceType byRef && byRef.ElementType is IModifierType)
            return new ByReferenceType(Strip(byRef.ElementType));
        return type;
    }

    static bool CannotBeBoxedOrGenericArgument(TypeReference type) =>
        type.IsPointer || type.IsFunctionPointer || type.IsPinned || IsByRefLikeType(type);

    static bool IsByRefLikeType(TypeReference type)
    {
        if (!type.IsValueType || type.IsPrimitive || type.IsGenericParameter) return false;
        var element = type is GenericInstanceType generic ? generic.ElementType : type;
        var definition = element.Resolve()
            ?? throw new WeaveException($"cannot resolve value type {element.FullName}; is its assembly among the references?");
        return definition.CustomAttributes.Any(a => a.AttributeType.FullName == ByRefLike);
    }

    static bool IsDelegate(TypeDefinition type) =>
        type.BaseType?.FullName is "System.MulticastDelegate" or "System.Delegate";
}
