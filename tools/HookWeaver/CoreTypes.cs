using Mono.Cecil;

namespace HookWeaver;

/// <summary>
/// References to the few runtime types the woven code needs, scoped to the assembly the woven module
/// already names as its core library (System.Runtime for SDK builds). They are built by name rather
/// than imported from the weaver's own runtime, which would tie the output to System.Private.CoreLib.
/// </summary>
sealed class CoreTypes
{
    readonly ModuleDefinition module;

    public CoreTypes(ModuleDefinition module)
    {
        this.module = module;
        MulticastDelegate = Reference("System", "MulticastDelegate", isValueType: false);
        SystemType = Reference("System", "Type", isValueType: false);
        var handle = Reference("System", "RuntimeTypeHandle", isValueType: true);
        GetTypeFromHandle = new MethodReference("GetTypeFromHandle", SystemType, SystemType) { HasThis = false };
        GetTypeFromHandle.Parameters.Add(new ParameterDefinition(handle));
    }

    public TypeReference MulticastDelegate { get; }
    public TypeReference SystemType { get; }
    public MethodReference GetTypeFromHandle { get; }

    /// <summary>System.Action`N (N parameters) or System.Func`N+1, both open.</summary>
    public TypeReference ActionOrFunc(int parameterCount, bool returnsValue)
    {
        var arity = parameterCount + (returnsValue ? 1 : 0);
        var name = returnsValue ? "Func" : "Action";
        var type = Reference("System", arity == 0 ? name : name + "`" + arity, isValueType: false);
        for (var i = 0; i < arity; i++) type.GenericParameters.Add(new GenericParameter(type));
        return type;
    }

    TypeReference Reference(string ns, string name, bool isValueType) =>
        new(ns, name, module, module.TypeSystem.CoreLibrary, isValueType);
}
