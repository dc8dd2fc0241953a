using Mono.Cecil;
using Mono.Cecil.Cil;
using Mono.Cecil.Rocks;

namespace HookWeaver;

/// <summary>
/// Writes the slot test into one method body.
///
/// A method starts with
/// <code>
///     ldsfld  slot
///     dup
///     brtrue  HOOKED
///     pop
///     ...the method's own body...
/// HOOKED:                      // the delegate is on the stack
///     ldarg.0 / ldarg.1 ...    // receiver first, then every argument
///     callvirt Invoke          // its result is already of the declared type
///     ret
/// </code>
/// so an empty slot costs one static read and a null test. A generic method's hook gets the
/// receiver and arguments boxed in an object[] plus the instantiated result type, and its result is
/// unboxed to that type. A constructor instead runs its own
/// body; each of its returns branches to an epilogue that makes the same test and calls the hook
/// with the new object and the arguments. The field is read once per call (dup) so that a slot
/// emptied by another thread in between cannot make the call fail.
/// Woven instructions carry hidden sequence points, so stepping and stack traces keep to the
/// original lines.
/// </summary>
sealed class MethodWeaver
{
    const int HiddenLine = 0xFEEFEE;

    readonly ModuleDefinition module;
    readonly CoreTypes core;

    public MethodWeaver(ModuleDefinition module, CoreTypes core)
    {
        this.module = module;
        this.core = core;
    }

    public void Weave(MethodDefinition method, FieldReference slot, SlotShape shape)
    {
        var body = method.Body;
        body.SimplifyMacros();
        if (method.IsConstructor) WeaveConstructor(method, slot, shape);
        else WeaveMethod(method, slot, shape);
        body.OptimizeMacros();
    }

    void WeaveMethod(MethodDefinition method, FieldReference slot, SlotShape shape)
    {
        var il = method.Body.GetILProcessor();
        var originalFirst = method.Body.Instructions[0];
        var hooked = HookCall(method, shape, il);
        var test = SlotTest(il, slot, whenFilled: hooked[0]);
        foreach (var i in test) il.InsertBefore(originalFirst, i);
        foreach (var i in hooked) il.Append(i);

        MarkHidden(method, test[0], atStart: true);
        MarkHidden(method, hooked[0], atStart: false);
    }

    void WeaveConstructor(MethodDefinition method, FieldReference slot, SlotShape shape)
    {
        var il = method.Body.GetILProcessor();
        var returns = method.Body.Instructions.Where(i => i.OpCode == OpCodes.Ret).ToList();
        var hooked = HookCall(method, shape, il);
        var epilogue = SlotTest(il, slot, whenFilled: hooked[0]).Append(il.Create(OpCodes.Ret)).ToList();

        // The return instructions stay in place (branches, handlers and sequence points point at
        // them); they only become jumps to the epilogue.
        foreach (var ret in returns)
        {
            ret.OpCode = OpCodes.Br;
            ret.Operand = epilogue[0];
        }
        foreach (var i in epilogue.Concat(hooked)) il.Append(i);

        MarkHidden(method, epilogue[0], atStart: false);
    }

    /// <summary>Reads the slot once; jumps to <paramref name="whenFilled"/> with the delegate on the stack, else goes on with an empty stack.</summary>
    static Instruction[] SlotTest(ILProcessor il, FieldReference slot, Instruction whenFilled) =>
    [
        il.Create(OpCodes.Ldsfld, slot),
        il.Create(OpCodes.Dup),
        il.Create(OpCodes.Brtrue, whenFilled),
        il.Create(OpCodes.Pop),
    ];

    /// <summary>With the delegate on the stack: calls it with the receiver and the arguments and returns its result.</summary>
    List<Instruction> HookCall(MethodDefinition method, SlotShape shape, ILProcessor il)
    {
        var code = new List<Instruction>();
        LoadArguments(method, shape, code);
        var result = method.IsConstructor ? module.TypeSystem.Void : SlotSelection.Strip(method.ReturnType);
        if (shape.Boxed)
        {
            code.Add(il.Create(OpCodes.Ldtoken, result));
            code.Add(il.Create(OpCodes.Call, core.GetTypeFromHandle));
        }
        code.Add(il.Create(OpCodes.Callvirt, shape.Invoke));
        if (shape.Boxed)
        {
            code.Add(result.MetadataType == MetadataType.Void
                ? il.Create(OpCodes.Pop)
                : il.Create(OpCodes.Unbox_Any, result));
        }
        code.Add(il.Create(OpCodes.Ret));
        return code;
    }

    /// <summary>The receiver (a copy for value types) and every argument, boxed into an array for generic methods.</summary>
    void LoadArguments(MethodDefinition method, SlotShape shape, List<Instruction> code)
    {
        var il = method.Body.GetILProcessor();
        var count = method.Parameters.Count + (method.HasThis ? 1 : 0);
        if (shape.Boxed)
        {
            code.Add(il.Create(OpCodes.Ldc_I4, count));
            code.Add(il.Create(OpCodes.Newarr, module.TypeSystem.Object));
        }
        var index = 0;
        if (method.HasThis)
        {
            var receiver = SlotTypes.ReceiverType(method.DeclaringType);
            Store(shape, code, il, index++, () =>
            {
                code.Add(il.Create(OpCodes.Ldarg_0));
                if (method.DeclaringType.IsValueType) code.Add(il.Create(OpCodes.Ldobj, receiver));
            }, receiver);
        }
        foreach (var p in method.Parameters)
            Store(shape, code, il, index++, () => code.Add(il.Create(OpCodes.Ldarg, p)), SlotSelection.Strip(p.ParameterType));
    }

    static void Store(SlotShape shape, List<Instruction> code, ILProcessor il, int index, Action load, TypeReference type)
    {
        if (!shape.Boxed)
        {
            load();
            return;
        }
        code.Add(il.Create(OpCodes.Dup));
        code.Add(il.Create(OpCodes.Ldc_I4, index));
        load();
        if (type.IsValueType || type.IsGenericParameter) code.Add(il.Create(OpCodes.Box, type));
        code.Add(il.Create(OpCodes.Stelem_Ref));
    }

    void MarkHidden(MethodDefinition method, Instruction instruction, bool atStart)
    {
        var points = method.DebugInformation.SequencePoints;
        if (points.Count == 0) return;
        var hidden = new SequencePoint(instruction, points[0].Document)
        {
            StartLine = HiddenLine, EndLine = HiddenLine, StartColumn = 0, EndColumn = 0,
        };
        if (atStart)
        {
            points.Insert(0, hidden);
            // The root scope covers the whole body, woven start included.
            if (method.DebugInformation.Scope is { } scope) scope.Start = new InstructionOffset(instruction);
        }
        else points.Add(hidden);
    }
}
