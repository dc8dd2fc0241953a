/*
 * Measures calls between Lua and native code through three contenders: raw KeraLua, the LuaEnv
 * bridge and NLua. Setup gives each its own Lua state with the same names in it (add, target,
 * empty, add2), all working on one shared BenchTarget, and stores handles to the Lua functions.
 * The Lua-to-native benchmarks run a shared Lua loop in each state; the native-to-Lua ones loop in
 * C# over the stored handles. The raw variant is the baseline of each category, and Cleanup
 * disposes the three states.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using KeraLua;
using Scripting;

namespace Benchmarks;

/// <summary>
/// The bridge against a raw KeraLua registered function (the floor: no lookup, no conversion
/// rules, no error safety) and against NLua doing the same. Each Lua-to-native case runs a Lua loop
/// of <see cref="Calls"/> calls, so figures are per call; the native-to-Lua cases call a Lua
/// function that many times, raw KeraLua through a stored registry reference. Two more raw rows
/// add a traceback handler by hand, and then a lock and the stack restored (what the bridge's
/// calls from other threads than the environment's own do), to show what each costs.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BridgeBenchmarks
{
    /// <summary>
    /// Must equal the 1000 written in the Lua loops below: BenchmarkDotNet divides the measured
    /// time by it to get the cost of one call.
    /// </summary>
    const int Calls = 1000;

    readonly BenchTarget _target = new();
    Lua _raw = null!;
    LuaEnv _env = null!;
    NLua.Lua _nlua = null!;
    Action _bridgeEmpty = null!;
    Func<long, long, long> _bridgeAdd = null!;
    NLua.LuaFunction _nluaEmpty = null!;
    NLua.LuaFunction _nluaAdd = null!;
    /// <summary>
    /// Keeps the target reachable while only a raw pointer to it lies in Lua's userdata.
    /// </summary>
    GCHandle _rawHandle;
    /// <summary>
    /// Registry references: integers under which the raw state keeps its functions, so a call needs
    /// no lookup by name.
    /// </summary>
    int _rawEmpty, _rawAdd, _rawHandler;
    readonly object _rawLock = new();

    // Raw functions: the least a hand-written binding does.
    static readonly LuaFunction RawAdd = p =>
    {
        // Arguments sit on the Lua stack from index 1; the returned 1 tells Lua how many pushed
        // values are results.
        var L = Lua.FromIntPtr(p);
        L.PushNumber(BenchTarget.Add(L.ToNumber(1), L.ToNumber(2)));
        return 1;
    };

    /// <summary>
    /// The userdata block holds one pointer, the GCHandle of the target, which leads back to the
    /// object. In o:Plus(i) Lua passes o as argument 1 and i as argument 2.
    /// </summary>
    static readonly LuaFunction RawPlus = p =>
    {
        var L = Lua.FromIntPtr(p);
        var target = (BenchTarget)GCHandle.FromIntPtr(Marshal.ReadIntPtr(L.ToUserData(1))).Target!;
        L.PushInteger(target.Plus(L.ToInteger(2)));
        return 1;
    };

    /// <summary>
    /// Called from the __index function made in Setup as value(o), so the object is the only
    /// argument.
    /// </summary>
    static readonly LuaFunction RawValue = p =>
    {
        var L = Lua.FromIntPtr(p);
        var target = (BenchTarget)GCHandle.FromIntPtr(Marshal.ReadIntPtr(L.ToUserData(1))).Target!;
        L.PushInteger(target.Value);
        return 1;
    };

    /// <summary>
    /// The loops copy the global into a local first, so the global lookup is paid once and not on
    /// each call.
    /// </summary>
    const string StaticLoop = "local add = add; for i = 1, 1000 do add(i, 2) end";
    const string MethodLoop = "local o = target; for i = 1, 1000 do o:Plus(i) end";
    /// <summary>
    /// The result is assigned to x because Lua does not accept a bare field read as a statement.
    /// </summary>
    const string PropertyLoop = "local o, x = target; for i = 1, 1000 do x = o.Value end";

    [GlobalSetup]
    public void Setup()
    {
        _raw = new Lua();
        // Lua holds only a native pointer to the function; the static field keeps the delegate
        // from being collected.
        _raw.Register("add", RawAdd);
        _rawHandle = GCHandle.Alloc(_target);
        // NewUserData leaves the new block on the stack, where SetMetaTable and SetGlobal below
        // find it.
        Marshal.WriteIntPtr(_raw.NewUserData(IntPtr.Size), GCHandle.ToIntPtr(_rawHandle));
        _raw.NewTable();                       // metatable
        _raw.NewTable();                       // methods
        _raw.PushCFunction(RawPlus);
        _raw.SetField(-2, "Plus");
        // SetField pops the value it stores: the methods table goes into the metatable under it,
        // which is then on top again for the next field.
        _raw.SetField(-2, "methods");
        _raw.PushCFunction(RawValue);
        _raw.SetField(-2, "value");
        _raw.SetMetaTable(-2);
        _raw.SetGlobal("target");
        // Method calls find the function in a table; the property read calls its getter.
        _raw.DoString(@"local mt = getmetatable(target)
local methods, value = mt.methods, mt.value
mt.__index = function(o, k) local m = methods[k]; if m then return m end; return value(o) end
function empty() end
function add2(a, b) return a + b end");
        _raw.GetGlobal("empty");
        // Ref pops the function from the stack and returns its registry key, so nothing is left
        // behind.
        _rawEmpty = _raw.Ref(LuaRegistry.Index);
        _raw.GetGlobal("add2");
        _rawAdd = _raw.Ref(LuaRegistry.Index);
        _raw.GetGlobal("debug");
        _raw.GetField(-1, "traceback");
        _rawHandler = _raw.Ref(LuaRegistry.Index);
        // Ref took only the traceback function; this removes the debug table that was under it.
        _raw.Pop(1);

        _env = new LuaEnv();
        _env.Register(typeof(BenchTarget));
        _env.SetGlobal("target", _target);
        _env.DoString("add = native.BenchTarget.Add; function empty() end; function add2(a, b) return a + b end");
        _bridgeEmpty = _env.GetGlobal<Action>("empty")!;
        _bridgeAdd = _env.GetGlobal<Func<long, long, long>>("add2")!;

        _nlua = new NLua.Lua();
        _nlua.RegisterFunction("add", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Add)));
        _nlua["target"] = _target;
        _nlua.DoString("function empty() end; function add2(a, b) return a + b end");
        _nluaEmpty = _nlua.GetFunction("empty");
        _nluaAdd = _nlua.GetFunction("add2");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The state goes before the handle is freed, so no Lua code can still reach the userdata
        // that holds it.
        _raw.Dispose();
        _rawHandle.Free();
        _env.Dispose();
        _nlua.Dispose();
    }

    static void Run(Lua L, string code)
    {
        // KeraLua's DoString returns true on an error and leaves the message on top of the stack.
        // Throwing stops a failed loop from being timed as a fast one.
        if (L.DoString(code)) throw new InvalidOperationException(L.ToString(-1));
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("Lua->native static, two numbers")]
    public void StaticRaw() => Run(_raw, StaticLoop);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua->native static, two numbers")]
    public void StaticBridge() => _env.DoString(StaticLoop);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua->native static, two numbers")]
    public void StaticNLua() => _nlua.DoString(StaticLoop);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("Lua->native instance method")]
    public void MethodRaw() => Run(_raw, MethodLoop);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua->native instance method")]
    public void MethodBridge() => _env.DoString(MethodLoop);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua->native instance method")]
    public void MethodNLua() => _nlua.DoString(MethodLoop);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("Lua->native property read")]
    public void PropertyRaw() => Run(_raw, PropertyLoop);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua->native property read")]
    public void PropertyBridge() => _env.DoString(PropertyLoop);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua->native property read")]
    public void PropertyNLua() => _nlua.DoString(PropertyLoop);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("native->Lua empty function")]
    public void EmptyRaw()
    {
        for (var i = 0; i < Calls; i++)
        {
            // Pushes the function; PCall then pops it and, with no results asked for, leaves the
            // stack as it was for the next round.
            _raw.RawGetInteger(LuaRegistry.Index, _rawEmpty);
            if (_raw.PCall(0, 0, 0) != LuaStatus.OK) throw new InvalidOperationException();
        }
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("native->Lua empty function")]
    public void EmptyRawWithHandler()
    {
        for (var i = 0; i < Calls; i++)
        {
            _raw.RawGetInteger(LuaRegistry.Index, _rawHandler);
            _raw.RawGetInteger(LuaRegistry.Index, _rawEmpty);
            // The handler index is relative: the function is at -1 and the handler just below it
            // at -2. PCall removes only the function, so the handler is popped by hand on the next
            // line.
            var status = _raw.PCall(0, 0, -2);
            _raw.Pop(1);
            if (status != LuaStatus.OK) throw new InvalidOperationException();
        }
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("native->Lua empty function")]
    public void EmptyRawWithConvention()
    {
        for (var i = 0; i < Calls; i++)
        {
            lock (_rawLock)
            {
                // Remembering the height gives the handler an absolute index: with top at 0 the
                // handler is at 1 and the function at 2. SetTop then drops the handler, and an
                // error message if there is one, before the status is checked.
                var top = _raw.GetTop();
                _raw.RawGetInteger(LuaRegistry.Index, _rawHandler);
                _raw.RawGetInteger(LuaRegistry.Index, _rawEmpty);
                var status = _raw.PCall(0, 0, top + 1);
                _raw.SetTop(top);
                if (status != LuaStatus.OK) throw new InvalidOperationException();
            }
        }
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("native->Lua empty function")]
    public void EmptyBridge()
    {
        for (var i = 0; i < Calls; i++) _bridgeEmpty();
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("native->Lua empty function")]
    public void EmptyNLua()
    {
        for (var i = 0; i < Calls; i++) _nluaEmpty.Call();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("native->Lua two numbers, one result")]
    public long AddRaw()
    {
        long sum = 0;
        for (var i = 0; i < Calls; i++)
        {
            _raw.RawGetInteger(LuaRegistry.Index, _rawAdd);
            _raw.PushInteger(i);
            _raw.PushInteger(2);
            // Takes two arguments and the function off the stack and leaves one result, which is
            // read and popped below. For i = 5 it adds 7 to the sum.
            if (_raw.PCall(2, 1, 0) != LuaStatus.OK) throw new InvalidOperationException();
            sum += _raw.ToInteger(-1);
            _raw.Pop(1);
        }
        // Returning the sum, 501500 over the 1000 calls, keeps the results in use so the work
        // cannot be optimised away.
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("native->Lua two numbers, one result")]
    public long AddBridge()
    {
        long sum = 0;
        // Typed as a delegate over long, so arguments and result need no boxing or cast here.
        for (var i = 0; i < Calls; i++) sum += _bridgeAdd(i, 2);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("native->Lua two numbers, one result")]
    public long AddNLua()
    {
        long sum = 0;
        // NLua returns an object array, so the first result is unboxed and converted to long as
        // part of the measured cost.
        for (var i = 0; i < Calls; i++) sum += Convert.ToInt64(_nluaAdd.Call(i, 2)[0]);
        return sum;
    }
}
