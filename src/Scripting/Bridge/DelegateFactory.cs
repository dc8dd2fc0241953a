using System.Reflection;
using System.Reflection.Emit;

namespace Scripting;

/// <summary>
/// Makes delegates of any type that call a Lua function. One method is emitted per delegate type,
/// taking the <see cref="LuaFunctionRef"/> as its first (bound) argument, so two delegates of a type
/// over one function are equal. The emitted body is the call convention in full:
/// <code>
/// if (!LuaFunctionRef.TryBeginCall(f, out var call)) return default;   // environment disposed
/// try { call.Push(a1); ... } catch { call.Dispose(); throw; }
/// call.InvokeAndEndOnError(n);
/// try { r = call.Result&lt;R&gt;(0); ref/out params = call.Result(...); } catch { call.Dispose(); throw; }
/// call.Dispose(); return r;
/// </code>
/// Ref and out parameters come back as extra results after the return value, in order.
/// A dynamic method is compiled once, without the profile that lets the JIT inline on its own, so
/// the steps of a call ask to be inlined. The protected regions cover only the steps that may
/// throw a native exception and the call itself sits between them: the JIT inlines a native call
/// only outside handlers and protected regions, and an inlined one costs the delegate a single
/// transition frame; the normal path ends the call outside the handlers (the same as a finally).
/// </summary>
internal static class DelegateFactory
{
    static readonly Dictionary<Type, DynamicMethod> Methods = new();

    static readonly MethodInfo TryBegin = typeof(LuaFunctionRef).GetMethod(nameof(LuaFunctionRef.TryBeginCall))!;
    static readonly MethodInfo PushArg = typeof(LuaCall).GetMethods().Single(m => m.Name == nameof(LuaCall.Push) && m.IsGenericMethod);
    static readonly MethodInfo InvokeCall = typeof(LuaCall).GetMethod(nameof(LuaCall.InvokeAndEndOnError), BindingFlags.NonPublic | BindingFlags.Instance)!;
    static readonly MethodInfo ReadResult = typeof(LuaCall).GetMethods().Single(m => m.Name == nameof(LuaCall.Result) && m.IsGenericMethod);
    static readonly MethodInfo End = typeof(LuaCall).GetMethod(nameof(LuaCall.Dispose))!;

    public static Delegate Create(LuaFunctionRef function, Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.IsAbstract)
            throw new ArgumentException($"{delegateType} is not a delegate type");
        DynamicMethod method;
        lock (Methods)
        {
            if (!Methods.TryGetValue(delegateType, out method!)) Methods[delegateType] = method = Emit(delegateType);
        }
        return method.CreateDelegate(delegateType, function);
    }

    static DynamicMethod Emit(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters();
        if (invoke.ReturnType.IsByRef || parameters.Any(p => p.ParameterType.IsByRef && p.ParameterType.GetElementType()!.IsByRefLike))
            throw new NotSupportedException($"{delegateType} returns by reference or takes a ref struct");

        var types = new[] { typeof(LuaFunctionRef) }.Concat(parameters.Select(p => p.ParameterType)).ToArray();
        var method = new DynamicMethod("lua:" + delegateType.Name, invoke.ReturnType, types, typeof(LuaFunctionRef).Module, true);
        var il = method.GetILGenerator();
        var call = il.DeclareLocal(typeof(LuaCall));
        var hasResult = invoke.ReturnType != typeof(void);
        var result = hasResult ? il.DeclareLocal(invoke.ReturnType) : null;
        var begun = il.DefineLabel();

        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldloca, call);
        il.Emit(OpCodes.Call, TryBegin);
        il.Emit(OpCodes.Brtrue, begun);
        for (var i = 0; i < parameters.Length; i++)
        {
            if (!parameters[i].IsOut) continue;
            il.Emit(OpCodes.Ldarg, i + 1);
            il.Emit(OpCodes.Initobj, parameters[i].ParameterType.GetElementType()!);
        }
        EmitReturn(il, result);

        il.MarkLabel(begun);
        var pushed = parameters.Where(p => !p.IsOut).ToArray();
        if (pushed.Length > 0)
        {
            il.BeginExceptionBlock();
            foreach (var p in pushed)
            {
                var type = p.ParameterType;
                il.Emit(OpCodes.Ldloca, call);
                il.Emit(OpCodes.Ldarg, p.Position + 1);
                if (type.IsByRef)
                {
                    type = type.GetElementType()!;
                    il.Emit(OpCodes.Ldobj, type);
                }
                il.Emit(OpCodes.Call, PushArg.MakeGenericMethod(type));
            }
            EmitEndOnException(il, call);
        }
        var returned = parameters.Where(IsReturned).ToArray();
        il.Emit(OpCodes.Ldloca, call);
        il.Emit(OpCodes.Ldc_I4, (hasResult ? 1 : 0) + returned.Length);
        il.Emit(OpCodes.Call, InvokeCall);

        if (hasResult || returned.Length > 0)
        {
            il.BeginExceptionBlock();
            var index = 0;
            if (hasResult)
            {
                il.Emit(OpCodes.Ldloca, call);
                il.Emit(OpCodes.Ldc_I4, index++);
                il.Emit(OpCodes.Call, ReadResult.MakeGenericMethod(invoke.ReturnType));
                il.Emit(OpCodes.Stloc, result!);
            }
            foreach (var p in returned)
            {
                var type = p.ParameterType.GetElementType()!;
                il.Emit(OpCodes.Ldarg, p.Position + 1);
                il.Emit(OpCodes.Ldloca, call);
                il.Emit(OpCodes.Ldc_I4, index++);
                il.Emit(OpCodes.Call, ReadResult.MakeGenericMethod(type));
                il.Emit(OpCodes.Stobj, type);
            }
            EmitEndOnException(il, call);
        }
        il.Emit(OpCodes.Ldloca, call);
        il.Emit(OpCodes.Call, End);
        EmitReturn(il, result);
        return method;
    }

    static void EmitEndOnException(ILGenerator il, LocalBuilder call)
    {
        il.BeginCatchBlock(typeof(object));
        il.Emit(OpCodes.Pop);
        il.Emit(OpCodes.Ldloca, call);
        il.Emit(OpCodes.Call, End);
        il.Emit(OpCodes.Rethrow);
        il.EndExceptionBlock();
    }

    // ref and out parameters come back from Lua; in parameters only go in.
    static bool IsReturned(ParameterInfo p) => p.ParameterType.IsByRef && !p.IsIn;

    static void EmitReturn(ILGenerator il, LocalBuilder? result)
    {
        if (result != null) il.Emit(OpCodes.Ldloc, result);
        il.Emit(OpCodes.Ret);
    }
}
