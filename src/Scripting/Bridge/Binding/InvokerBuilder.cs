/*
 * Turns a reflected method, constructor or field into an Invoker delegate that moves values
 * between the Lua stack and .NET. Call, GetField and SetField each start a fresh Frame, fill it
 * with the help of Receiver, Read and Push, and close it with Finish, which wraps the steps in a
 * lambda. Two phases must be kept apart: these methods run while the tree is built, whereas
 * ReadSelf, ReadSelfAs, ReadParams and WriteBox are called from within the finished invoker. Steps
 * execute in the order they were added, so the order of the Add calls fixes when reads, call,
 * write-back and pushes happen.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using KeraLua;
using static System.Linq.Expressions.Expression;

namespace Scripting;

/// <summary>
/// Builds member invokers as expression trees: typed reads of the Lua arguments, the call, typed
/// pushes of the results (return value first, then ref and out parameters in order). Script-facing
/// types get them compiled to IL; other types get the same trees interpreted, which costs no
/// compilation for members that are called rarely.
/// Struct receivers: a value crossing as a table is read from it and written back after a method
/// that may change it; a boxed struct is changed in its box.
/// </summary>
internal static class InvokerBuilder
{
    /// <summary>
    /// The tree calls these helpers through MethodInfo. They are private, so the lookup needs
    /// NonPublic, and the generic ones are closed over a type where they are used.
    /// </summary>
    static readonly MethodInfo ReadSelfMethod = typeof(InvokerBuilder).GetMethod(nameof(ReadSelf), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo ReadSelfAsMethod = typeof(InvokerBuilder).GetMethod(nameof(ReadSelfAs), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo ReadParamsMethod = typeof(InvokerBuilder).GetMethod(nameof(ReadParams), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo WriteBoxMethod = typeof(InvokerBuilder).GetMethod(nameof(WriteBox), BindingFlags.NonPublic | BindingFlags.Static)!;
    /// <summary>
    /// LuaValues also has a generic Read, so the exact parameter types are given to select the one
    /// that takes the target type as an argument.
    /// </summary>
    static readonly MethodInfo ReadAny = typeof(LuaValues).GetMethod(nameof(LuaValues.Read), new[] { typeof(LuaEnv), typeof(Lua), typeof(int), typeof(Type) })!;
    static readonly MethodInfo PushAny = typeof(LuaValues).GetMethod(nameof(LuaValues.Push), new[] { typeof(LuaEnv), typeof(Lua), typeof(object) })!;

    /// <summary>
    /// The state of one invoker under construction. Env, L and Top are the lambda's parameters and
    /// must match the order of the Invoker delegate.
    /// </summary>
    sealed class Frame
    {
        public readonly ParameterExpression Env = Parameter(typeof(LuaEnv), "env");
        public readonly ParameterExpression L = Parameter(typeof(Lua), "L");
        public readonly ParameterExpression Top = Parameter(typeof(int), "top");
        public readonly List<ParameterExpression> Variables = new();
        public readonly List<Expression> Steps = new();
        /// <summary>
        /// Set by Receiver for a struct that may change. Running it only appends the write-back
        /// step, so the moment it is run decides where that step falls in the sequence.
        /// </summary>
        public Action? WriteBack;

        /// <summary>
        /// Registers the local with the block; a variable used in a step but missing from Variables
        /// would make the lambda fail to compile.
        /// </summary>
        public ParameterExpression Variable(Type type, string name)
        {
            var v = Expression.Variable(type, name);
            Variables.Add(v);
            return v;
        }

        /// <summary>
        /// Appends a write-back that is still pending, then the result count. The count must come
        /// last, because a block's value is that of its last expression and Lua needs the number of
        /// pushed results.
        /// </summary>
        public Invoker Finish(int results, bool compile)
        {
            WriteBack?.Invoke();
            Steps.Add(Constant(results));
            var body = Block(typeof(int), Variables, Steps);
            return Lambda<Invoker>(body, Env, L, Top).Compile(preferInterpretation: !compile);
        }
    }

    /// <summary>A method (static or instance) or a constructor (null for a struct's default value).</summary>
    public static Invoker Call(MethodBase? method, Type declaring, int first, bool compile)
    {
        var frame = new Frame();
        // Static methods, constructors and the null method have no receiver. A struct receiver
        // adds its read steps here, ahead of the arguments; a class receiver is read inside the
        // call expression.
        var receiver = method is MethodInfo { IsStatic: false } m ? Receiver(frame, declaring, !IsReadOnly(m)) : null;
        var args = new List<Expression>();
        var returned = new List<ParameterExpression>();
        // Counts only parameters that take a Lua argument. With first = 2, (int a, out bool b, int
        // c) reads a from slot 2 and c from slot 3.
        var k = 0;
        foreach (var p in method?.GetParameters() ?? Array.Empty<ParameterInfo>())
        {
            var type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (p.IsOut)
            {
                var outVar = frame.Variable(type, p.Name ?? "out");
                args.Add(outVar);
                returned.Add(outVar);
                continue;
            }
            var index = Constant(first + k++);
            // An optional parameter takes its default only when the stack ends before its slot:
            // for slot 3, top = 2 gives the default, while an explicit nil makes top = 3 and is
            // read as a value.
            Expression value;
            if (p.IsDefined(typeof(ParamArrayAttribute)))
                value = Expression.Call(ReadParamsMethod.MakeGenericMethod(type.GetElementType()!), frame.Env, frame.L, index, frame.Top);
            else if (p.IsOptional)
                value = Condition(GreaterThanOrEqual(frame.Top, index), Read(frame, type, index), DefaultOf(p, type));
            else
                value = Read(frame, type, index);
            if (!p.ParameterType.IsByRef)
            {
                args.Add(value);
                continue;
            }
            // A by-reference argument needs a variable the call can write to, so its value is read
            // in a step before the call. Afterwards the variable holds what the method left in it.
            var refVar = frame.Variable(type, p.Name ?? "ref");
            frame.Steps.Add(Assign(refVar, value));
            args.Add(refVar);
            // An "in" parameter cannot have been changed by the method, so it is not returned to
            // Lua.
            if (!p.IsIn) returned.Add(refVar);
        }

        Expression call = method switch
        {
            null => Default(declaring),
            ConstructorInfo c => New(c, args),
            MethodInfo mi => Expression.Call(mi.IsStatic ? null : receiver, mi, args),
            _ => throw new ArgumentException(method.ToString()),
        };
        var pushes = new List<Expression>();
        if (call.Type == typeof(void)) frame.Steps.Add(call);
        else
        {
            var result = frame.Variable(call.Type, "result");
            frame.Steps.Add(Assign(result, call));
            pushes.Add(Push(frame, result));
        }
        pushes.AddRange(returned.Select(v => Push(frame, v)));
        // The write-back goes between the call and the pushes, which is why the result waits in a
        // variable. Clearing the field keeps Finish from appending it a second time. If the call
        // throws, this step is not reached and the Lua-side struct keeps its old value.
        var writeBack = frame.WriteBack;
        frame.WriteBack = null;
        writeBack?.Invoke();
        frame.Steps.AddRange(pushes);
        return frame.Finish(pushes.Count, compile);
    }

    public static Invoker GetField(FieldInfo field, bool compile)
    {
        var frame = new Frame();
        var target = field.IsStatic ? null : Receiver(frame, field.DeclaringType!, false);
        frame.Steps.Add(Push(frame, Field(target, field)));
        return frame.Finish(1, compile);
    }

    /// <summary>A field write: the value is argument 2 (after self, or after the class table for statics).</summary>
    public static Invoker SetField(FieldInfo field, bool compile)
    {
        // For a struct the assignment changes only the local copy; Finish then appends the
        // write-back that carries it to the table or box.
        var frame = new Frame();
        var target = field.IsStatic ? null : Receiver(frame, field.DeclaringType!, true);
        frame.Steps.Add(Assign(Field(target, field), Read(frame, field.FieldType, Constant(2))));
        return frame.Finish(0, compile);
    }

    /// <summary>
    /// Looks for the readonly mark on the method or its struct. An unmarked method counts as one
    /// that may change the struct, even if it only reads.
    /// </summary>
    static bool IsReadOnly(MethodInfo m) =>
        m.IsDefined(typeof(IsReadOnlyAttribute)) || (m.DeclaringType?.IsDefined(typeof(IsReadOnlyAttribute)) ?? false);

    /// <summary>Reads self (stack slot 1) as <paramref name="type"/>; for structs also arranges the write-back.</summary>
    static Expression Receiver(Frame frame, Type type, bool mutates)
    {
        if (!type.IsValueType) return Expression.Call(ReadSelfAsMethod.MakeGenericMethod(type), frame.Env, frame.L);
        var readObject = Expression.Call(ReadSelfMethod, frame.Env, frame.L, Constant(type, typeof(Type)));
        var self = frame.Variable(type, "self");
        // The codec's methods are looked up by name on its runtime type, so renaming ReadValue,
        // WriteBack or PushValue breaks the build of the invoker, not the C# compilation.
        if (ValueTableCodec.For(type) is { } codec)
        {
            frame.Steps.Add(Assign(self, Expression.Call(Constant(codec), codec.GetType().GetMethod("ReadValue")!, frame.L, Constant(1))));
            if (mutates)
                frame.WriteBack = () => frame.Steps.Add(Expression.Call(Constant(codec), codec.GetType().GetMethod("WriteBack")!, frame.L, Constant(1), self));
            return self;
        }
        // Unboxing into self makes a copy, so the box itself must be kept for WriteBox to store
        // the changed value in.
        var box = frame.Variable(typeof(object), "box");
        frame.Steps.Add(Assign(box, readObject));
        frame.Steps.Add(Assign(self, Unbox(box, type)));
        if (mutates) frame.WriteBack = () => frame.Steps.Add(Expression.Call(WriteBoxMethod.MakeGenericMethod(type), box, self));
        return self;
    }

    /// <summary>
    /// Picks the reader by exact type: a direct typed one, then a table codec, then the general
    /// read whose untyped result is converted. A short or uint is not in the direct list.
    /// </summary>
    static Expression Read(Frame frame, Type type, Expression index)
    {
        string? name = null;
        if (type == typeof(int)) name = nameof(LuaValues.ReadInt32);
        else if (type == typeof(long)) name = nameof(LuaValues.ReadInt64);
        else if (type == typeof(double)) name = nameof(LuaValues.ReadDouble);
        else if (type == typeof(float)) name = nameof(LuaValues.ReadSingle);
        else if (type == typeof(bool)) name = nameof(LuaValues.ReadBoolean);
        else if (type == typeof(string)) name = nameof(LuaValues.ReadString);
        else if (type == typeof(byte[])) name = nameof(LuaValues.ReadBytes);
        if (name != null) return Expression.Call(typeof(LuaValues).GetMethod(name)!, frame.L, index);
        if (ValueTableCodec.For(type) is { } codec)
            return Expression.Call(Constant(codec), codec.GetType().GetMethod("ReadValue")!, frame.L, index);
        return Convert(Expression.Call(ReadAny, frame.Env, frame.L, index, Constant(type, typeof(Type))), type);
    }

    static Expression Push(Frame frame, Expression value)
    {
        var type = value.Type;
        // These widen to long without loss, so a char arrives in Lua as its code: 'A' becomes 65.
        // A ulong is absent, since values above long.MaxValue would turn negative.
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) ||
            type == typeof(sbyte) || type == typeof(ushort) || type == typeof(uint) || type == typeof(char))
            return Expression.Call(typeof(LuaValues).GetMethod(nameof(LuaValues.PushInt64))!, frame.L, Convert(value, typeof(long)));
        if (type == typeof(double) || type == typeof(float))
            return Expression.Call(typeof(LuaValues).GetMethod(nameof(LuaValues.PushDouble))!, frame.L, Convert(value, typeof(double)));
        if (type == typeof(bool)) return Expression.Call(typeof(LuaValues).GetMethod(nameof(LuaValues.PushBoolean))!, frame.L, value);
        if (type == typeof(string)) return Expression.Call(typeof(LuaValues).GetMethod(nameof(LuaValues.PushString))!, frame.L, value);
        if (type == typeof(byte[])) return Expression.Call(typeof(LuaValues).GetMethod(nameof(LuaValues.PushBytes))!, frame.L, value);
        if (ValueTableCodec.For(type) is { } codec)
            return Expression.Call(Constant(codec), codec.GetType().GetMethod("PushValue")!, frame.Env, frame.L, value);
        return Expression.Call(PushAny, frame.Env, frame.L, Convert(value, typeof(object)));
    }

    /// <summary>
    /// A missing or null default becomes the type's default value, which also covers optional
    /// struct parameters.
    /// </summary>
    static Expression DefaultOf(ParameterInfo p, Type type)
    {
        if (!p.HasDefaultValue || p.DefaultValue is null) return Default(type);
        // A constant typed as a nullable must hold a value of the inner type, and an enum default
        // may come as a plain number, so it is turned back into the enum first.
        var inner = Nullable.GetUnderlyingType(type) ?? type;
        var value = inner.IsEnum ? Enum.ToObject(inner, p.DefaultValue) : p.DefaultValue;
        return Constant(value, type);
    }

    static object ReadSelf(LuaEnv env, Lua L, Type type)
    {
        if (env.TryGetObject(L, 1, out var obj) && obj != null && type.IsInstanceOfType(obj)) return obj;
        throw LuaValues.Mismatch(L, 1, LuaValues.TypeName(type));
    }

    static T ReadSelfAs<T>(LuaEnv env, Lua L) where T : class
    {
        if (env.TryGetObject(L, 1, out var obj) && obj is T self) return self;
        throw LuaValues.Mismatch(L, 1, LuaValues.TypeName(typeof(T)));
    }

    /// <summary>
    /// Gathers the remaining arguments into an array. A lone table or userdata that fits T[] is
    /// taken as the whole array instead of as its single element.
    /// </summary>
    static T[] ReadParams<T>(LuaEnv env, Lua L, int first, int top)
    {
        if (top == first && L.Type(first) is LuaType.Table or LuaType.UserData && LuaValues.Fit(env, L, first, typeof(T[])) >= 0)
            return (T[])LuaValues.Read(env, L, first, typeof(T[]))!;
        // With first = 3, top = 5 gives three values and top = 2 an empty array. Max covers a
        // stack that ends even earlier, when optional arguments before this one were left out too.
        var values = new T[Math.Max(0, top - first + 1)];
        for (var i = 0; i < values.Length; i++) values[i] = LuaValues.Read<T>(env, L, first + i);
        return values;
    }

    /// <summary>
    /// Unsafe.Unbox returns a reference into the box, so holders of the same box see the new value.
    /// </summary>
    static void WriteBox<T>(object box, T value) where T : struct => Unsafe.Unbox<T>(box) = value;
}
