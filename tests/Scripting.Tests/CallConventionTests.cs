/*
 * Checks the boundary between Lua and native code in both directions: errors, yields, coroutines,
 * allocation, locking between threads, and disposal. Scripts go in through DoString or Run, and
 * native code calls Lua through delegates taken with GetGlobal. xUnit constructs the class anew
 * for each test case and disposes it afterwards, so a test works on its own Scripts instance.
 * Callbacks.MostInside is static and outlives that instance, so the threading tests reset it
 * before they start their threads.
 */
using Engine;
using Scripting.Tests.Fixtures;

namespace Scripting.Tests;

public class CallConventionTests : IDisposable
{
    readonly Scripts _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Errors_crossing_Lua_native_Lua_native_5000_times_leave_both_stacks_balanced()
    {
        // With 5000 rounds, even one stack slot leaked per error would leave the depth 5000 above
        // this reading.
        var topBefore = _s.StackTop;
        // A round counts only if its error carries its own number, so a message left over from an
        // earlier round is not counted. The true passed to find turns off pattern matching.
        var caught = _s.Run<long>(@"
local n = 0
for i = 1, 5000 do
  local ok, err = pcall(native.Callbacks.CallBack, function(x) return native.Calculator.Fail('deep ' .. x) end, i)
  if not ok and err:find('deep ' .. i, 1, true) then n = n + 1 end
end
return n");
        Assert.Equal(5000, caught);
        Assert.Equal(topBefore, _s.StackTop);
        Assert.False(_s.Env.Sync.IsHeldByCurrentThread);
        // An ordinary call afterwards shows that the environment is still usable, not merely
        // balanced.
        Assert.Equal(7, _s.Run<long>("return native.Calculator.Add(3, 4)"));
    }

    [Fact]
    public void An_error_at_the_bottom_of_deeply_nested_calls_reaches_the_top_and_unbounded_recursion_is_a_clean_error()
    {
        // down passes through CallBack for n = 20 to 1 and fails at 0, so the error crosses twenty
        // native frames before pcall sees it. forever has no end condition, so it must be stopped
        // as a Lua error that pcall can catch, not by exhausting the native stack.
        var r = _s.Env.DoString(@"
local function down(n)
  if n == 0 then return native.Calculator.Fail('bottom') end
  return native.Callbacks.CallBack(function(x) return down(x - 1) end, n)
end
local ok, err = pcall(down, 20)
local function forever(x) return native.Callbacks.CallBack(forever, x) end
local ok2, err2 = pcall(forever, 1)
return ok, err, ok2, err2, down ~= nil and native.Calculator.Add(2, 2)");
        Assert.Equal(false, r[0]);
        Assert.Contains("bottom", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Contains("stack overflow", (string)r[3]!);
        Assert.Equal(4L, r[4]);
        Assert.Equal(0, _s.StackTop);
    }

    [Fact]
    public void Native_calls_from_coroutines_share_objects_with_the_main_thread()
    {
        // The first co() returns the yielded comparison, true only if Self hands back the very
        // object the main thread made. The second resumes after the yield and gives 40 + 2 = 42.
        // The yield sits in the coroutine's own body, with no native frame beneath it.
        var r = _s.Env.DoString(@"
local c = native.Calculator(2)
local co = coroutine.wrap(function()
  local inside = c:Self()
  coroutine.yield(inside == c)
  return native.Callbacks.CallBack(function(x) return x + c.Value end, 40)
end)
return co(), co()");
        Assert.Equal(new object?[] { true, 42L }, r);
    }

    [Fact]
    public void Calls_both_ways_allocate_nothing_per_call()
    {
        _s.Env.DoString(@"
c = native.Calculator(5)
function add(a, b) return a + b end
function work(n)
  local C, s = native.Calculator, 0
  for i = 1, n do s = s + c.Value + c:Plus(i) + C.Add(i, 1) + c.Fixed end
  return s
end");
        // Both delegates are fetched before measuring, so the count covers calls only: per round,
        // 1001 from native code into Lua, and four member uses in each of the 1000 turns of the
        // loop in work.
        var work = _s.Env.GetGlobal<Func<int, long>>("work")!;
        var add = _s.Env.GetGlobal<Func<long, long, long>>("add")!;
        void Round()
        {
            work(1000);
            for (var i = 0; i < 1000; i++) add(i, 1);
        }
        Round(); // first calls build the bindings and compile
        // The counter covers the current thread only, so allocation elsewhere in the process
        // cannot disturb the exact zero expected below.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_script_error_becomes_an_exception_with_the_Lua_message_and_traceback()
    {
        // The leading @ marks the chunk name as a file name, which makes Lua write positions as
        // explode.lua:1 instead of quoting the source.
        _s.Env.DoString("function explode(x) local t = nil; return t.field end", "@explode.lua");
        var explode = _s.Env.GetGlobal<Func<int, int>>("explode")!;
        var e = Assert.Throws<LuaException>(() => explode(1));
        Assert.Contains("explode.lua:1: attempt to index a nil value", e.Message);
        // Entry 0 of the split traceback is this heading, so entry 1 is the innermost frame.
        Assert.Contains("stack traceback:", e.LuaTraceback);
        // The stack starts where the error was raised, with no frame of the handler before it.
        Assert.StartsWith("\texplode.lua:1: in function 'explode'", e.LuaTraceback.Split('\n')[1]);
        Assert.Equal(0, _s.StackTop);
    }

    [Fact]
    public void A_native_exception_inside_a_nested_call_reaches_the_outer_native_caller_with_its_message()
    {
        // The call goes native, Lua, native, Lua, native before Fail throws. The 9 handed to relay
        // must survive in the message all the way out as "inner 9".
        _s.Env.DoString("function relay(x) return native.Callbacks.CallBack(function(y) return native.Calculator.Fail('inner ' .. y) end, x) end");
        var relay = _s.Env.GetGlobal<Func<int, int>>("relay")!;
        var e = Assert.Throws<LuaException>(() => relay(9));
        Assert.Contains("inner 9", e.Message);
        Assert.Equal(0, _s.StackTop);
    }

    [Fact]
    public void A_native_error_names_the_calling_script_position_like_Lua_errors_do()
    {
        var r = _s.Env.DoString("local ok, e = pcall(function()\n native.Calculator.Fail('broken') end) return e", "@game/town.lua");
        Assert.Equal("game/town.lua:2: broken", r[0]);
    }

    /// <summary>
    /// The cases yield from a Lua function called by native code, pass coroutine.yield itself as
    /// the callback, and yield where native code waits for a result.
    /// </summary>
    [Theory]
    [InlineData("native.Callbacks.CallAction(function() coroutine.yield(1) end)")]
    [InlineData("native.Callbacks.CallAction(coroutine.yield)")]
    [InlineData("native.Callbacks.CallBack(function(x) return coroutine.yield(x) end, 1)")]
    public void Yielding_across_a_native_frame_is_a_clean_Lua_error_and_the_VM_lives_on(string body)
    {
        // co must die with an error instead of suspending. co2 then shows that ordinary yields
        // still work: co2(1) yields 1 + 1 = 2, and co2(21) resumes with b = 21 and returns 42.
        var r = _s.Env.DoString($@"
local co = coroutine.create(function() {body}; return 'finished' end)
local ok, err = coroutine.resume(co)
local co2 = coroutine.wrap(function(a) local b = coroutine.yield(a + 1); return b * 2 end)
return ok, err, coroutine.status(co), co2(1), co2(21), native.Calculator.Add(1, 2)");
        Assert.Equal(false, r[0]);
        Assert.Contains("yield", (string)r[1]!);
        Assert.Equal(new object?[] { "dead", 2L, 42L, 3L }, r[2..]);
        Assert.Equal(0, _s.StackTop);
    }

    [Fact]
    public void Calls_from_worker_threads_wait_for_the_lock_and_never_overlap()
    {
        // work reads count, spins, and only then writes it back, so two threads inside at once
        // would lose increments and end below 8 × 500 = 4000.
        _s.Env.DoString(@"count = 0
function work(x) native.Callbacks.Enter(); local c = count; for i = 1, 50 do end; count = c + 1; return x * 2 end");
        var work = _s.Env.GetGlobal<Func<int, int>>("work")!;
        Callbacks.MostInside = 0;
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 500; i++) Assert.Equal(i * 2, work(i));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(4000, _s.Env.GetGlobal<long>("count"));
        Assert.Equal(1, Callbacks.MostInside);
    }

    [Fact]
    public void The_owner_threads_calls_and_other_threads_calls_and_locks_never_overlap_while_the_environment_turns_shared()
    {
        // The owner (this thread, which made the environment) calls without the lock until the
        // workers come in, some through calls, some holding Sync and using the state directly;
        // its calls nest a second call into Lua, and the one that lets the workers go goes on.
        using var go = new ManualResetEventSlim();
        _s.Env.SetGlobal("letGo", (Action)go.Set);
        _s.Env.DoString(@"count = 0
function bump() native.Callbacks.Enter(); local c = count; for i = 1, 50 do end; count = c + 1 end
function work(x) bump(); return native.Callbacks.CallBack(function(y) bump(); return y * 2 end, x) end
function opening() letGo(); for i = 1, 2000 do bump() end end");
        var work = _s.Env.GetGlobal<Func<int, int>>("work")!;
        var bump = _s.Env.GetGlobal<Action>("bump")!;
        var opening = _s.Env.GetGlobal<Action>("opening")!;
        Callbacks.MostInside = 0;
        var threads = Enumerable.Range(0, 6).Select(t => new Thread(() =>
        {
            go.Wait();
            for (var i = 0; i < 300; i++)
            {
                if (t % 2 == 0) Assert.Equal(i * 2, work(i));
                else
                {
                    // This branch uses the Lua state directly, so it must hold Sync itself for the
                    // whole sequence; the delegate branch above takes no lock of its own.
                    lock (_s.Env.Sync)
                    {
                        var L = _s.Env.State;
                        L.GetGlobal("bump");
                        // No arguments and no results: the call consumes the pushed function and
                        // leaves the stack as it was.
                        Assert.Equal(KeraLua.LuaStatus.OK, L.PCall(0, 0, 0));
                    }
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        for (var i = 0; i < 3000; i++)
        {
            Assert.Equal(i * 2, work(i));
            // Until i reaches 100 the workers wait on the event, so the owner's earlier rounds run
            // with no other thread calling in. Here opening takes the place of one bump.
            if (i == 100) opening();
            else bump();
        }
        threads.ForEach(t => t.Join());
        // An owner round bumps three times, twice in work and once alone, except that round 100
        // swaps the single bump for 2000. Three workers bump twice in each of 300 rounds and three
        // bump once, giving 8999 + 2000 + 1800 + 900 = 13699.
        Assert.Equal(3000 * 3 - 1 + 2000 + 3 * 300 * 2 + 3 * 300, _s.Env.GetGlobal<long>("count"));
        Assert.Equal(1, Callbacks.MostInside);
        Assert.Equal(0, _s.StackTop);
    }

    [Fact]
    public void A_disposed_environment_refuses_calls_and_its_callbacks_do_nothing_but_warn_once()
    {
        _s.Env.DoString("function f(x) return x + 1 end; t = {a = 1}");
        var f = _s.Env.GetGlobal<Func<int, int>>("f")!;
        // The delegate, the function handle and the table are taken while the environment lives,
        // because GetGlobal itself throws after disposal.
        var handle = _s.Env.GetGlobal<LuaFunctionRef>("f")!;
        var table = _s.Env.GetGlobal<LuaTable>("t")!;
        Assert.Equal(2, f(1));
        _s.Env.Dispose();

        var warnings = new List<string>();
        LogCallback log = (m, _, type) => { if (type == LogType.Warning) warnings.Add(m); };
        Debug.logMessageReceivedThreaded += log;
        try
        {
            // Before disposal f(1) gave 2; now the call returns the default of int without
            // throwing. Handles and tables throw instead, as checked below.
            Assert.Equal(0, f(1));
            Assert.Equal(0, f(2));
        }
        finally
        {
            // The log event is static, so a handler left attached would go on collecting warnings
            // from later tests.
            Debug.logMessageReceivedThreaded -= log;
        }
        Assert.Single(warnings);
        Assert.Throws<ObjectDisposedException>(() => _s.Env.DoString("return 1"));
        Assert.Throws<ObjectDisposedException>(() => handle.Call(1));
        Assert.Throws<ObjectDisposedException>(() => table.Get<int>("a"));
        Assert.Throws<ObjectDisposedException>(() => _s.Env.GetGlobal<object>("f"));
        Assert.Throws<ObjectDisposedException>(() => _s.Env.Tick());
    }

    [Fact]
    public void An_environment_cannot_be_disposed_from_inside_a_call_into_it()
    {
        // The script calls Dispose while DoString is still running, so the refusal comes back
        // through pcall as a Lua error and the environment stays open.
        _s.Env.SetGlobal("dispose", (Action)_s.Env.Dispose);
        var r = _s.Env.DoString("return pcall(dispose)");
        Assert.Equal(false, r[0]);
        Assert.Contains("cannot be disposed from inside", (string)r[1]!);
        Assert.False(_s.Env.IsDisposed);
    }
}
