/*
 * Checks conversions between Lua functions and native delegates: equality, signatures, lifetime,
 * failed calls and argument counts. A test defines functions with DoString, takes them as
 * delegates or LuaFunctionRef handles through GetGlobal, then calls them or passes them back.
 * Callbacks holds static state shared by the tests, so the constructor empties its listener list
 * before each one. Tests that push onto the Lua state themselves hold Sync and pop what they
 * pushed.
 */
using Engine;
using Scripting.Tests.Fixtures;

namespace Scripting.Tests;

public class DelegateTests : IDisposable
{
    readonly Scripts _s = new();

    public DelegateTests() => Callbacks.Listeners.Clear();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_same_Lua_function_removed_from_a_callback_list_by_a_second_conversion()
    {
        // Add and Remove receive f in separate conversions, so removal relies on the two delegates
        // being equal. The second RaiseAll then misses f, leaving hits at 1, and a second Remove
        // finds nothing.
        var r = _s.Env.DoString(@"
local hits = 0
local f = function() hits = hits + 1 end
native.Callbacks.Add(f)
native.Callbacks.Add(function() end)
native.Callbacks.RaiseAll()
local removed = native.Callbacks.Remove(f)
native.Callbacks.RaiseAll()
return removed, hits, native.Callbacks.Remove(f)");
        Assert.Equal(new object?[] { true, 1L, false }, r);
        Assert.Single(Callbacks.Listeners);
    }

    [Fact]
    public void Conversions_of_one_function_to_one_type_are_equal_and_to_other_types_distinct()
    {
        _s.Env.DoString("function f() end; function g() end");
        lock (_s.Env.Sync)
        {
            // f is at the top for the first two conversions and g for the third; Pop(2) then
            // clears both.
            var L = _s.Env.State;
            L.GetGlobal("f");
            var a = _s.Env.ToDelegate(L, -1, typeof(Action));
            var b = _s.Env.ToDelegate(L, -1, typeof(Action));
            L.GetGlobal("g");
            var c = _s.Env.ToDelegate(L, -1, typeof(Action));
            L.Pop(2);
            Assert.True(a.Equals(b));
            Assert.Equal(a.GetHashCode(), b.GetHashCode());
            Assert.False(a.Equals(c));
        }
        var handle = _s.Env.GetGlobal<LuaFunctionRef>("f")!;
        // Handles go further than delegates: asking twice for the same function gives the same
        // object, not just an equal one.
        Assert.Same(handle, _s.Env.GetGlobal<LuaFunctionRef>("f"));
        Assert.NotEqual<Delegate>(handle.ToDelegate<Action>(), handle.ToDelegate<Func<int>>());
    }

    [Fact]
    public void Lua_functions_become_delegates_of_any_shape()
    {
        _s.Env.DoString(@"
function add(a, b) return a + b end
function concat(a, b, c) return a .. b .. c end
function check(s) return s == 'yes' end
function fill(v) return v * 10, 'value ' .. v end
function vec() return native.Vector3(1, 2, 3) end
function pair(bytes, text) last = #bytes .. text end
function count(n) return n + 1 end");
        // The Lua function has no types of its own, so the delegate type decides the conversion:
        // add gives the double 5.5 here and the int 7 through Combine.
        Assert.Equal(5.5, _s.Env.GetGlobal<Func<double, double, double>>("add")!(2, 3.5));
        Assert.Equal("abc", _s.Env.GetGlobal<Func<string, string, string, string>>("concat")!("a", "b", "c"));
        Assert.True(_s.Env.GetGlobal<Func<string, bool>>("check")!("yes"));
        Assert.Equal(7, _s.Env.GetGlobal<Combine>("add")!(3, 4));
        Assert.Equal(new Vector3(1, 2, 3), _s.Env.GetGlobal<Func<Vector3>>("vec")!());
        // The byte array arrives as a Lua string of two bytes, so #bytes is 2 and the text
        // appended to it makes "2x".
        _s.Env.GetGlobal<Action<byte[], string>>("pair")!(new byte[] { 0, 1 }, "x");
        Assert.Equal("2x", _s.Env.GetGlobal<string>("last"));
        Assert.Equal(7, Callbacks.CallCombine(_s.Env.GetGlobal<Combine>("add")!));
        Assert.Equal(6, Callbacks.CallBack(_s.Env.GetGlobal<Func<int, int>>("count")!, 5));

        // Lua's results fill the ref and out parameters in order: 4 goes in as v, 4 × 10 = 40
        // comes back into value, and the second result becomes label.
        var fill = _s.Env.GetGlobal<Fill>("fill")!;
        var value = 4;
        fill(ref value, out var label);
        Assert.Equal((40, "value 4"), (value, label));
    }

    [Fact]
    public void A_function_held_by_a_delegate_stays_alive_and_is_released_by_the_tick_once_the_delegate_is_gone()
    {
        // The table holds its values weakly, so it does not keep the function alive; whether
        // probe.f is still there shows if something else does.
        _s.Env.DoString("probe = setmetatable({}, { __mode = 'v' }); probe.f = function() return 1 end");
        HoldWhileCollecting(_s.Env);
        // The order matters: the delegate must first be collected and finalizers finished, then
        // Tick can release the Lua reference, and only then can a Lua collection clear the weak
        // entry.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _s.Env.Tick();
        _s.Env.FullCollect();
        Assert.Equal(new object?[] { true }, _s.Env.DoString("return probe.f == nil"));
    }

    // A frame of its own, so no hidden local of the test keeps the delegate alive afterwards.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void HoldWhileCollecting(LuaEnv env)
    {
        var f = env.GetPath<Func<int>>("probe.f")!;
        env.FullCollect();
        Assert.Equal(new object?[] { true }, env.DoString("return probe.f ~= nil"));
        // Calling f last also keeps the delegate reachable through the collection above.
        Assert.Equal(1, f());
    }

    [Fact]
    public void A_result_of_the_wrong_type_is_an_exception_and_the_stack_is_restored()
    {
        _s.Env.DoString("function text() return 'not a number' end");
        // The Lua call itself succeeds and only the conversion of its result fails, hence
        // InvalidCastException rather than LuaException. The unusable result must still leave the
        // stack.
        var e = Assert.Throws<InvalidCastException>(() => _s.Env.GetGlobal<Func<int>>("text")!());
        Assert.Contains("Lua result #1: number expected, got string", e.Message);
        Assert.Equal(0, _s.StackTop);
    }

    /// <summary>
    /// The cases fail at three different points: in the Lua function, while converting its result,
    /// and in a call nested through native code.
    /// </summary>
    [Theory]
    [InlineData("function f(x) error('no ' .. x) end", typeof(LuaException))]
    [InlineData("function f(x) return 'text' end", typeof(InvalidCastException))]
    [InlineData("function f(x) return native.Callbacks.CallBack(function(y) error('inner') end, x) end", typeof(LuaException))]
    public void A_failed_call_from_a_delegate_restores_the_stack_and_releases_the_lock(string code, Type exception)
    {
        _s.Env.DoString(code);
        var f = _s.Env.GetGlobal<Func<int, int>>("f")!;
        Assert.Throws(exception, () => f(1));
        Assert.False(_s.Env.Sync.IsHeldByCurrentThread);
        Assert.Equal(0, _s.StackTop);
    }

    [Fact]
    public void Calls_with_more_arguments_than_the_room_a_call_makes_grow_the_stack()
    {
        _s.Env.DoString("function sum(...) local s = 0; for _, v in ipairs({...}) do s = s + v end; return s end");
        // Sixteen arguments go through a typed delegate, 16 × 17 / 2 = 136, and a thousand through
        // the handle's object array, 1000 × 1001 / 2 = 500500.
        var sum16 = _s.Env.GetGlobal<Func<int, int, int, int, int, int, int, int, int, int, int, int, int, int, int, int, int>>("sum")!;
        Assert.Equal(136, sum16(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16));
        var sum = _s.Env.GetGlobal<LuaFunctionRef>("sum")!;
        Assert.Equal(new object?[] { 500500L }, sum.Call(Enumerable.Range(1, 1000).Select(i => (object?)i).ToArray()));
        Assert.Equal(0, _s.StackTop);
    }

    [Fact]
    public void Native_delegates_are_callable_from_Lua_and_script_delegates_go_back_as_the_function()
    {
        var calls = 0;
        Callbacks.Hold = (Action<int>)(n => calls += n);
        _s.Env.DoString("function f() end");
        // The Action made from f is handed back to Lua, where rawequal demands the original
        // function and not a wrapper around the delegate.
        _s.Env.SetGlobal("back", _s.Env.GetGlobal<Action>("f"));
        // Calling the delegate directly and through Invoke must both work, adding 2 and 3 to make
        // 5.
        var r = _s.Env.DoString("native.Callbacks.Hold(2); native.Callbacks.Hold:Invoke(3); return rawequal(back, f)");
        Assert.Equal(5, calls);
        Assert.Equal(true, r[0]);
    }
}
