using System.Collections;
using System.Reflection;
using KeraLua;

namespace Scripting.Hooks;

/// <summary>
/// The scripts' side of hook slots, in the <c>bridge</c> table of every environment:
/// <list type="bullet">
/// <item><c>bridge.hook(native.Class, "Method" | {"A", "B"}, fn | nil)</c> fills the slots of every
/// overload of each name with <c>fn</c> (nil empties them); <c>".ctor"</c> names the constructors,
/// <c>"get_X"</c>/<c>"set_X"</c> property accessors. The hook is called with the receiver first
/// (for instance members) and then the arguments; its result is converted to the method's declared
/// result type. A class outside the RuvoFramework namespace is an error, and nothing changes when
/// any name is wrong. Once hooked, the class's non-public members are reachable from the scripts.</item>
/// <item><c>bridge.base(self, "Method", ...)</c> calls the implementation that <c>base.Method(...)</c>
/// would call from the method <c>self</c>'s class runs (a non-virtual call, so a hook on an
/// override can reach the base body). <c>bridge.base(native.Class, self, "Method", ...)</c> starts
/// from the given class instead, for a hook on a method that an override's hook calls in turn.</item>
/// <item><c>bridge.routine(fn)</c> makes an engine routine (<see cref="IEnumerator"/>) of a function
/// that yields; a hook of a routine-returning method returns one.</item>
/// </list>
/// Slots filled by an environment are emptied when it is disposed, so after a script restart the
/// methods run their own bodies until the new scripts hook them again.
/// </summary>
public static class HookFunctions
{
    public static void Install(LuaEnv env)
    {
        var filled = new Dictionary<FieldInfo, Delegate>();
        var stepFactory = (LuaFunctionRef)env.DoString(LuaRoutine.StepFactorySource, "=bridge.routine")[0]!;
        env.AddBridgeFunction("hook", L => Hook(env, L, filled));
        env.AddBridgeFunction("base", L => Base(env, L));
        env.AddBridgeFunction("routine", L => Routine(env, L, stepFactory));
        env.OnDisposing(() => EmptyOwn(filled));
    }

    static int Hook(LuaEnv env, Lua L, Dictionary<FieldInfo, Delegate> filled)
    {
        var type = env.ClassType(L, 1)
            ?? throw new LuaScriptError("bridge.hook: the first argument must be a class (native.ClassName)");
        var names = Names(L, 2);
        var fill = L.Type(3) switch
        {
            LuaType.Function => true,
            LuaType.Nil or LuaType.None => false,
            _ => throw new LuaScriptError("bridge.hook: the third argument must be a function, or nil to empty the slots"),
        };

        var slots = HookSlots.Find(type, names);
        if (!fill)
        {
            foreach (var slot in slots)
            {
                slot.SetValue(null, null);
                filled.Remove(slot);
            }
            return 0;
        }

        var function = env.FunctionRef(L, 3);
        var hooks = slots.Select(s => MakeHook(function, s.FieldType)).ToList();
        for (var i = 0; i < slots.Count; i++)
        {
            slots[i].SetValue(null, hooks[i]);
            filled[slots[i]] = hooks[i];
        }
        env.IncludeNonPublic(type);
        return 0;
    }

    static List<string> Names(Lua L, int index)
    {
        if (L.Type(index) == LuaType.String) return [L.ToString(index)];
        if (L.Type(index) != LuaType.Table)
            throw new LuaScriptError("bridge.hook: the second argument must be a method name or a table of names");
        var names = new List<string>();
        var count = (int)L.RawLen(index);
        for (var i = 1; i <= count; i++)
        {
            if (L.RawGetInteger(index, i) != LuaType.String)
                throw new LuaScriptError($"bridge.hook: name #{i} of the table is not a string");
            names.Add(L.ToString(-1));
            L.Pop(1);
        }
        return names;
    }

    static Delegate MakeHook(LuaFunctionRef function, Type slotType) =>
        slotType == typeof(GenericHook) ? GenericHookOf(function) : function.ToDelegate(slotType);

    /// <summary>A generic method's hook: the step-by-step call, each argument pushed by its own type.</summary>
    static GenericHook GenericHookOf(LuaFunctionRef function) => (arguments, resultType) =>
    {
        var returns = resultType != typeof(void);
        if (!LuaFunctionRef.TryBeginCall(function, out var call))
            return returns && resultType.IsValueType ? Activator.CreateInstance(resultType) : null;
        try
        {
            foreach (var argument in arguments) call.Push(argument, argument?.GetType() ?? typeof(object));
            call.Invoke(returns ? 1 : 0);
            return returns ? call.Result(0, resultType) : null;
        }
        finally
        {
            call.Dispose();
        }
    };

    static void EmptyOwn(Dictionary<FieldInfo, Delegate> filled)
    {
        // A slot that another environment has filled since is left to that one.
        foreach (var (slot, hook) in filled)
            if (Equals(slot.GetValue(null), hook)) slot.SetValue(null, null);
        filled.Clear();
    }

    static int Base(LuaEnv env, Lua L)
    {
        var first = 1;
        var from = env.ClassType(L, 1);
        if (from != null) first = 2;
        if (!env.TryGetObject(L, first, out var self) || self == null)
            throw new LuaScriptError("bridge.base: the receiver must be a native object");
        if (L.Type(first + 1) != LuaType.String)
            throw new LuaScriptError("bridge.base: the method name must be a string");
        var name = L.ToString(first + 1);
        if (from != null && !from.IsInstanceOfType(self))
            throw new LuaScriptError($"bridge.base: the receiver is a {self.GetType().FullName}, not a {from.FullName}");
        from ??= BaseCalls.ImplementingClass(self.GetType(), name);

        var firstArgument = first + 2;
        var count = Math.Max(0, L.GetTop() - firstArgument + 1);
        foreach (var method in BaseCalls.Overloads(from, name))
        {
            var arguments = Arguments(env, L, method, firstArgument, count);
            if (arguments == null) continue;
            var result = BaseCalls.Proxy(method)(self, arguments);
            if (method.ReturnType == typeof(void)) return 0;
            env.Push(L, result, method.ReturnType);
            return 1;
        }
        throw new LuaScriptError($"bridge.base: no base implementation of {from.FullName}.{name} takes these {count} arguments");
    }

    /// <summary>The Lua arguments converted to the method's parameters (left-out optional ones filled in), or null when they do not fit.</summary>
    static object?[]? Arguments(LuaEnv env, Lua L, MethodInfo method, int firstIndex, int count)
    {
        var parameters = method.GetParameters();
        if (count > parameters.Length || parameters.Skip(count).Any(p => !p.HasDefaultValue)) return null;
        var arguments = new object?[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            if (i >= count)
            {
                arguments[i] = parameters[i].DefaultValue;
                continue;
            }
            try
            {
                arguments[i] = env.Read(L, firstIndex + i, parameters[i].ParameterType);
            }
            catch (InvalidCastException)
            {
                return null;
            }
        }
        return arguments;
    }

    static int Routine(LuaEnv env, Lua L, LuaFunctionRef stepFactory)
    {
        if (L.Type(1) != LuaType.Function)
            throw new LuaScriptError("bridge.routine: the argument must be a function");
        var step = (LuaFunctionRef)stepFactory.Call(env.FunctionRef(L, 1))[0]!;
        env.Push(L, new LuaRoutine(step), typeof(IEnumerator));
        return 1;
    }
}
