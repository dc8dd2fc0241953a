/*
 * Covers bridge.routine, which turns a Lua function into an IEnumerator that native code can step.
 * Each MoveNext resumes the coroutine up to its next yield and Current holds the yielded value;
 * when the function returns or fails, or its environment is disposed, MoveNext gives false from
 * then on. Some tests install hooks as well, so the class shares the slot collection with
 * HookTests.
 */
using System.Collections;
using RuvoFramework;

namespace Scripting.Tests.Hooks;

[Collection("hook slots")]
public class RoutineTests
{
    [Fact]
    public void A_routine_method_returns_the_routine_its_hook_returns()
    {
        using var script = new HookScript();
        script.Run("""
            bridge.hook(native.Shapes, "Blink", function(self, times)
              return bridge.routine(function()
                for i = 1, times do coroutine.yield(i * 10) end
                coroutine.yield()
                done = true
              end)
            end)
            """);
        // times is 2, so the steps are 10, 20 and a bare yield, which appears as null.
        var routine = new Shapes().Blink(2);
        Assert.Equal([10.0, 20.0, null], Drain(routine).Select(v => v == null ? (double?)null : Convert.ToDouble(v)));
        // done is set after the last yield, so it is true only because Drain made one more
        // MoveNext, the one that returned false.
        Assert.True(script.Global<bool>("done"));
        Assert.False(routine.MoveNext());
    }

    [Fact]
    public void A_routine_yields_native_objects_as_they_are()
    {
        using var script = new HookScript();
        script.Env.SetGlobal("building", new Building("b", 1));
        var routine = (IEnumerator)script.Run("""
            return bridge.routine(function()
              coroutine.yield(building)
            end)
            """)[0]!;
        Assert.True(routine.MoveNext());
        // The yielded value arrives as the Building itself, not as a script-side wrapper.
        Assert.Equal("b", Assert.IsType<Building>(routine.Current).Name);
        Assert.False(routine.MoveNext());
    }

    [Fact]
    public void A_script_error_inside_a_routine_comes_out_of_MoveNext_and_ends_it()
    {
        using var script = new HookScript();
        var routine = (IEnumerator)script.Run("""
            return bridge.routine(function()
              coroutine.yield(1)
              error("broken step")
            end)
            """)[0]!;
        Assert.True(routine.MoveNext());
        var e = Assert.Throws<LuaException>(() => routine.MoveNext());
        Assert.Contains("broken step", e.Message);
        // The failed step ends the routine: a further MoveNext returns false rather than throwing
        // again, and the environment still runs scripts.
        Assert.False(routine.MoveNext());
        Assert.Equal("ok", script.Run("return 'ok'")[0]);
    }

    [Fact]
    public void Yielding_across_a_native_frame_is_a_clean_error_and_the_state_lives_on()
    {
        using var script = new HookScript();
        var routine = (IEnumerator)script.Run("""
            bridge.hook(native.MapMath, "Distance", function() coroutine.yield(5) return 0 end)
            return bridge.routine(function()
              native.MapMath.DistanceToOrigin(1, 1)
            end)
            """)[0]!;
        // The yield happens in a hook that was called through the native DistanceToOrigin. Lua
        // cannot suspend a coroutine across that native frame, so the step fails with an error
        // instead.
        var e = Assert.Throws<LuaException>(() => routine.MoveNext());
        Assert.Contains("yield", e.Message);
        Assert.Equal("ok", script.Run("return 'ok'")[0]);
    }

    [Fact]
    public void A_routine_ends_with_its_environment()
    {
        var script = new HookScript();
        var routine = (IEnumerator)script.Run("return bridge.routine(function() while true do coroutine.yield(1) end end)")[0]!;
        // The loop has no end of its own, so the false after Dispose can only come from the closed
        // environment.
        Assert.True(routine.MoveNext());
        script.Dispose();
        Assert.False(routine.MoveNext());
    }

    [Fact]
    public void A_routine_needs_a_function()
    {
        using var script = new HookScript();
        var result = script.Run("return pcall(bridge.routine, 5)");
        Assert.Equal(false, result[0]);
        Assert.Contains("must be a function", (string)result[1]!);
    }

    static List<object?> Drain(IEnumerator routine)
    {
        // Steps the routine to its end, so it must not be given one that yields forever; a step
        // that throws passes its exception on.
        var values = new List<object?>();
        while (routine.MoveNext()) values.Add(routine.Current);
        return values;
    }
}
