/*
 * Covers bridge.hook and bridge.base, by which a script replaces the body of a native method and
 * calls the implementation beneath an override. The usual path is to install a Lua function
 * through HookScript, call the fixture class from C#, and compare the converted result or the
 * globals the hook wrote. Slots are shared by the whole process, so each test has to dispose its
 * script or a hook would still be in place for the next one. The unhooked results, such as 7 for
 * DistanceToOrigin(3, 4), serve as proof that a slot is empty.
 */
using RuvoFramework;

namespace Scripting.Tests.Hooks;

/// <summary>
/// Puts these tests in the collection that RoutineTests also uses, so two tests never fill the same
/// slots at the same time.
/// </summary>
[Collection("hook slots")]
public class HookTests
{
    [Fact]
    public void A_hooked_static_is_reached_from_native_code_and_nil_gives_the_body_back()
    {
        using var script = new HookScript();
        script.Run("""
            bridge.hook(native.MapMath, "Distance", function(x1, y1, x2, y2)
              calls = (calls or 0) + 1
              last = x2 * 10 + y2
              return 42
            end)
            """);
        // The hook is on Distance, yet DistanceToOrigin returns its 42, so a call made inside
        // native code goes through the slot too.
        Assert.Equal(42, MapMath.DistanceToOrigin(3, 4));
        Assert.Equal(1L, script.Global<long>("calls"));
        // 34 is 3 * 10 + 4: the point arrives as x2 and y2, which shows that the arguments keep
        // their declared order.
        Assert.Equal(34L, script.Global<long>("last"));

        script.Run("bridge.hook(native.MapMath, 'Distance', nil)");
        Assert.Equal(7, MapMath.DistanceToOrigin(3, 4));
        // Still 1 after the second native call, so the removed function was not run again.
        Assert.Equal(1L, script.Global<long>("calls"));
    }

    [Fact]
    public void A_constructor_hook_sees_the_object_the_caller_gets_after_the_body_ran()
    {
        using var script = new HookScript();
        script.Run("""
            bridge.hook(native.Building, ".ctor", function(self, name, level)
              seen, seenName, seenLevel = self, name, self.Level
            end)
            """);
        // The hook reads self.Level as 4, which is possible only if the constructor body has
        // already stored it. The hook returns nothing, and the caller still gets the built object.
        var built = new Building("mill", 4);
        Assert.Same(built, script.Global<Building>("seen"));
        Assert.Equal("mill", script.Global<string>("seenName"));
        Assert.Equal(4L, script.Global<long>("seenLevel"));

        // The object the script receives later is the one the hook saw.
        script.Env.SetGlobal("built", built);
        // Lua's == holds here because both globals lead to the same native object, although one
        // was set by the hook and the other by SetGlobal.
        Assert.Equal([true], script.Run("return built == seen"));
        // And so for an object the script makes.
        Assert.Equal([true, "barn"], script.Run("local b = native.Building('barn', 2) return b == seen, seenName"));
    }

    [Fact]
    public void Hooking_a_class_outside_the_framework_namespace_is_an_error()
    {
        using var script = new HookScript();
        var result = script.Run("return pcall(bridge.hook, native.EventCenter, 'Count', function() return 0 end)");
        // pcall turns the refusal into false plus a message, and Count below still returns 3 from
        // its own body.
        Assert.Equal(false, result[0]);
        Assert.Contains("not a framework class", (string)result[1]!);
        Assert.Equal(3, Outside.EventCenter.Count());
    }

    /// <summary>
    /// Each row is a faulty call and a part of the message it must raise. The last row matters
    /// most: 'Distance' is a valid name but 'Nowhere' is not, so the names have to be resolved
    /// before a slot is filled, or the first hook would stay behind.
    /// </summary>
    [Theory]
    [InlineData("bridge.hook(42, 'Distance', function() end)", "must be a class")]
    [InlineData("bridge.hook(native.MapMath, 42, function() end)", "method name or a table")]
    [InlineData("bridge.hook(native.MapMath, {'Distance', 7}, function() end)", "name #2")]
    [InlineData("bridge.hook(native.MapMath, 'Distance', 'text')", "function, or nil")]
    [InlineData("bridge.hook(native.MapMath, 'Nowhere', function() end)", "no hook slot named 'Nowhere'")]
    [InlineData("bridge.hook(native.MapMath, {'Distance', 'Nowhere'}, function() end)", "no hook slot named 'Nowhere'")]
    public void Bad_requests_are_errors_that_change_no_slot(string call, string message)
    {
        using var script = new HookScript();
        var result = script.Run($"return pcall(function() {call} end)");
        Assert.Equal(false, result[0]);
        Assert.Contains(message, (string)result[1]!);
        // 7 is the result of the native body, so no Distance hook was left by the failed call.
        Assert.Equal(7, MapMath.DistanceToOrigin(3, 4));
    }

    [Fact]
    public void A_table_of_names_fills_several_and_every_overload_of_a_name()
    {
        using var script = new HookScript();
        script.Run("""
            bridge.hook(native.MapMath, {"Describe", "Scale"}, function(...)
              return "hooked " .. select("#", ...)
            end)
            """);
        // select("#", ...) counts what the hook received. These methods are static, so no receiver
        // is added: one argument gives 1 and two give 2, for all three overloads filled under the
        // single name Describe.
        Assert.Equal("hooked 1", MapMath.Describe(5));
        Assert.Equal("hooked 1", MapMath.Describe("five"));
        Assert.Equal("hooked 2", MapMath.Describe(1, 2));
        // Scale returns a float: a text cannot become one.
        var e = Assert.ThrowsAny<Exception>(() => MapMath.Scale(1));
        Assert.Contains("result", e.Message);

        // nil with a table of names empties the slots of both methods, and the native results
        // return.
        script.Run("bridge.hook(native.MapMath, {'Describe', 'Scale'}, nil)");
        Assert.Equal("int 5", MapMath.Describe(5));
        Assert.Equal(2f, MapMath.Scale(1));
    }

    [Fact]
    public void The_result_is_converted_to_the_declared_type()
    {
        using var script = new HookScript();
        script.Run("""
            bridge.hook(native.MapMath, "Distance", function() return 6.0 end)
            bridge.hook(native.MapMath, "Scale", function(v) return v // 1 + 1 end)
            """);
        // The hook returns the Lua float 6.0, which becomes the int 6 because it has no fraction.
        Assert.Equal(6, MapMath.Distance(0, 0, 0, 0));
        // In Lua 2.5 // 1 is 2.0, and adding 1 gives 3.0, returned as a float.
        Assert.Equal(3f, MapMath.Scale(2.5f));
    }

    [Fact]
    public void Instance_hooks_get_the_receiver_first_and_reach_property_accessors()
    {
        using var script = new HookScript();
        var building = new Building("farm", 3);
        script.Run("""
            bridge.hook(native.Building, "Upgrade", function(self, by) return self.Level * 100 + by end)
            bridge.hook(native.Building, {"get_Name"}, function(self) return "renamed" end)
            bridge.hook(native.Building, "set_Level", function(self, value) written = value end)
            """);
        // Level is 3 and by is 5, so the hook returns 3 * 100 + 5 = 305; a missing or shifted
        // receiver would give another number or an error.
        Assert.Equal(305, building.Upgrade(5));
        Assert.Equal("renamed", building.Name);
        building.Level = 9;
        Assert.Equal(9L, script.Global<long>("written"));
        // The setter hook replaces the body and only records the 9, so the stored level is still
        // 3.
        Assert.Equal(3, building.Level);
    }

    [Fact]
    public void A_hook_on_an_override_reaches_the_base_implementation()
    {
        using var script = new HookScript();
        script.Run("""
            bridge.hook(native.Tower, "Title", function(self) return "hooked " .. bridge.base(self, "Title") end)
            bridge.hook(native.Tower, "Upgrade", function(self, by) return bridge.base(self, "Upgrade", by + 1) end)
            """);
        // "hooked" comes from the hook and "building keep" from the implementation in Building,
        // which bridge.base reaches without entering Tower's slot again.
        Assert.Equal("hooked building keep", new Tower("keep").Title());
        // A WatchTower reaches the hook on Tower as well, and the base call still lands on
        // Building, not on Tower's own method.
        Assert.Equal("hooked building post", new WatchTower("post").ToString());
        var tower = new Tower("keep");
        Assert.Equal(6, tower.Upgrade(3));  // the base adds by + 1 to level 2; the override's doubling is skipped
    }

    /// <summary>
    /// Calling Title on a Lighthouse runs its hook, whose base call enters the hooked Tower level,
    /// whose base call reaches Building. The Tower hook must name native.Tower: self is a
    /// Lighthouse there, and a search from the object's own class would find Tower's Title again
    /// instead of going one level down.
    /// </summary>
    [Fact]
    public void Hooks_on_two_overrides_each_reach_the_level_below_their_own()
    {
        using var script = new HookScript();
        script.Run("""
            bridge.hook(native.Lighthouse, "Title", function(self) return "light(" .. bridge.base(self, "Title") .. ")" end)
            bridge.hook(native.Tower, "Title", function(self)
              return "tower(" .. bridge.base(native.Tower, self, "Title") .. ")"
            end)
            """);
        Assert.Equal("light(tower(building beacon))", new Lighthouse("beacon").Title());
    }

    /// <summary>
    /// The rows fail at different stages: a receiver that is no native object, an unknown name, a
    /// class with nothing beneath it that implements Title, an argument that does not fit, and a
    /// starting class that the receiver does not belong to.
    /// </summary>
    [Theory]
    [InlineData("bridge.base(1, 'Title')", "receiver must be a native object")]
    [InlineData("bridge.base(building, 'Nowhere')", "no method named 'Nowhere'")]
    [InlineData("bridge.base(building, 'Title')", "have no implementation of 'Title'")]
    [InlineData("bridge.base(tower, 'Upgrade', 'x')", "takes these 1 arguments")]
    [InlineData("bridge.base(native.Tower, building, 'Title')", "not a RuvoFramework.Tower")]
    public void Bad_base_calls_are_errors(string call, string message)
    {
        using var script = new HookScript();
        // The rows refer to these globals by name, so both must be set before the call runs.
        script.Env.SetGlobal("building", new Building("b", 1));
        script.Env.SetGlobal("tower", new Tower("t"));
        var result = script.Run($"return pcall(function() return {call} end)");
        Assert.Equal(false, result[0]);
        Assert.Contains(message, (string)result[1]!);
    }

    [Fact]
    public void A_hooked_class_has_its_non_public_members_reachable()
    {
        using var script = new HookScript();
        script.Env.SetGlobal("building", new Building("b", 1));
        script.Env.SetGlobal("tower", new Tower("t"));
        // Run before any hook is placed on Building, to show that Secret is out of reach until
        // then; reversing the steps would make this assertion fail.
        var before = script.Run("return pcall(function() return building:Secret() end)");
        Assert.Equal(false, before[0]);
        // The hook is on Title, not Secret: hooking one member opens the non-public ones of the
        // whole class, and a Tower reaches the inherited Secret too.
        script.Run("bridge.hook(native.Building, 'Title', function() return 't' end)");
        Assert.Equal(["secret of b"], script.Run("return building:Secret()"));
        Assert.Equal(["secret of t"], script.Run("return tower:Secret()"));
    }

    [Fact]
    public void Value_type_hooks_get_the_receiver_and_return_a_value()
    {
        using var script = new HookScript();
        // The hook returns this prepared value, so Offset's result shows a struct passing from Lua
        // back to a native caller.
        script.Env.SetGlobal("far", new sGridIndex(-1, -1));
        script.Run("""
            bridge.hook(native.sGridIndex, "Offset", function(self, dx, dy)
              seenX, seenY = self.x, self.y
              return far
            end)
            bridge.hook(native.sGridIndex, "get_Sum", function(self) return -1 end)
            """);
        var moved = new sGridIndex(2, 3).Offset(10, 100);
        Assert.Equal((-1, -1), (moved.x, moved.y));
        // 2 and 3 are the fields of the struct Offset was called on, so the hook received the
        // right receiver.
        Assert.Equal((2L, 3L), (script.Global<long>("seenX"), script.Global<long>("seenY")));
        Assert.Equal(-1, moved.Sum);
    }

    [Fact]
    public void Generic_methods_go_through_the_step_by_step_call()
    {
        using var script = new HookScript();
        script.Run("""
            bridge.hook(native.Shapes, "Echo", function(self, value)
              if type(value) == "number" then return value * 2 end
              return tostring(value) .. "!"
            end)
            bridge.hook(native.Shapes, "Forget", function(value) got = value end)
            """);
        var shapes = new Shapes();
        // One hook serves three type arguments: 5 doubles to the int 10, "hi" takes the text
        // branch and becomes "hi!", and 1.25 doubles to 2.5. Each result is converted to the type
        // of that call.
        Assert.Equal(10, shapes.Echo(5));
        Assert.Equal("hi!", shapes.Echo("hi"));
        Assert.Equal(2.5, shapes.Echo(1.25));
        // Forget is static, so its hook gets the value as the first argument, with no self before
        // it.
        Shapes.Forget(1.25);
        Assert.Equal(1.25, script.Global<double>("got"));
    }

    [Fact]
    public void Out_parameters_come_back_as_extra_results()
    {
        using var script = new HookScript();
        script.Run("bridge.hook(native.Shapes, 'TryHalve', function(self, value) return true, value * 10 end)");
        // The hook receives only self and value. Its first result, true, is the return value, and
        // the second, 7 * 10 = 70, fills the out parameter.
        Assert.True(new Shapes().TryHalve(7, out var half));
        Assert.Equal(70, half);
    }

    [Fact]
    public void Nested_classes_are_hooked_by_their_path()
    {
        using var script = new HookScript();
        script.Run("bridge.hook(native.Outer.Inner, 'Value', function() return 70 end)");
        Assert.Equal(70, new Outer.Inner().Value());
    }

    [Fact]
    public void Slot_fields_are_no_members_of_the_script_class()
    {
        using var script = new HookScript();
        var result = script.Run("""
            bridge.hook(native.MapMath, "Distance", function() return 1 end)
            return pcall(function() return native.MapMath.__hook_Distance_0 end)
            """);
        // Either outcome will do: the lookup raises an error, so pcall gives false, or it succeeds
        // with nil.
        Assert.True(result[0] is false || result[1] is null);
    }

    [Fact]
    public void Disposing_the_environment_empties_its_hooks()
    {
        // Disposed by hand rather than with using, because the slot has to be looked at after the
        // environment is gone.
        var script = new HookScript();
        script.Run("bridge.hook(native.MapMath, 'Distance', function() return 42 end)");
        Assert.Equal(42, MapMath.DistanceToOrigin(3, 4));
        script.Dispose();
        Assert.Equal(7, MapMath.DistanceToOrigin(3, 4));
    }

    [Fact]
    public void A_slot_another_environment_filled_since_stays_filled()
    {
        using var second = new HookScript();
        var first = new HookScript();
        first.Run("bridge.hook(native.MapMath, 'Distance', function() return 1 end)");
        second.Run("bridge.hook(native.MapMath, 'Distance', function() return 2 end)");
        // Disposing first must leave a slot alone once its function has been replaced by another
        // environment's, so the call below still gives 2. The using on second empties the slot at
        // the end.
        first.Dispose();
        Assert.Equal(2, MapMath.DistanceToOrigin(3, 4));
    }

    [Fact]
    public void A_script_error_in_a_hook_reaches_the_native_caller_as_an_exception()
    {
        using var script = new HookScript();
        script.Run("bridge.hook(native.MapMath, 'Distance', function() error('no way') end)");
        // Assert.Throws wants exactly LuaException, so the script error must come through the
        // native frame without being wrapped in another type.
        var e = Assert.Throws<LuaException>(() => MapMath.DistanceToOrigin(1, 1));
        Assert.Contains("no way", e.Message);
    }
}
