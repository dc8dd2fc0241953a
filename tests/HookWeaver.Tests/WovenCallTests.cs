/*
 * Calls the woven fixture with slots filled and empty, and checks what the hook receives and what
 * the caller gets back. A filled slot replaces a method's body, while a constructor's hook runs
 * after its body. Each slot is filled inside a using block, and disposing it restores the
 * fixture's own behaviour, which many tests then confirm with a second call. Slots are static
 * fields shared by the whole process, so a hook left behind would change the results of later
 * tests.
 */
using System.Collections;
using RuvoFramework;
using Scripting.Hooks;

namespace HookWeaver.Tests;

/// <summary>Slots are process-wide; tests that fill them run one at a time.</summary>
[CollectionDefinition("hook slots", DisableParallelization = true)]
public sealed class HookSlotCollection;

[Collection("hook slots")]
public class WovenCallTests
{
    [Fact]
    public void A_filled_static_slot_is_reached_from_native_callers_and_an_empty_one_runs_the_body()
    {
        var seen = new List<(int, int, int, int)>();
        using (Slot.Fill(typeof(MapMath), "Distance", new Func<int, int, int, int, int>((a, b, c, d) =>
               {
                   seen.Add((a, b, c, d));
                   return 42;
               })))
        {
            // DistanceToOrigin has an empty slot and runs its own body, which calls Distance(0, 0,
            // 3, 4) and so reaches the hook.
            Assert.Equal(42, MapMath.DistanceToOrigin(3, 4));
        }
        Assert.Equal([(0, 0, 3, 4)], seen);
        // With the slot empty the body answers again: |0 - 3| + |0 - 4| = 7.
        Assert.Equal(7, MapMath.DistanceToOrigin(3, 4));
    }

    [Fact]
    public void An_instance_hook_gets_the_receiver_first_and_replaces_the_body()
    {
        var building = new Building("farm", 3);
        object? receiver = null;
        using (Slot.Fill(typeof(Building), "Upgrade", new Func<Building, int, int>((self, by) =>
               {
                   receiver = self;
                   return by * 100;
               })))
        {
            Assert.Equal(500, building.Upgrade(5));
        }
        Assert.Same(building, receiver);
        // Still 3, which shows that the body did not run beside the hook; the unhooked call below
        // then adds 5 and gives 8.
        Assert.Equal(3, building.Level);
        Assert.Equal(8, building.Upgrade(5));
    }

    [Fact]
    public void A_constructor_hook_runs_after_the_body_and_sees_the_object_the_caller_gets()
    {
        var calls = new List<(Building Self, string Name, int Level, int LevelSeen)>();
        // Reading self.Level inside the hook shows when it runs: the value 4 is there only if the
        // body has already assigned it.
        using (Slot.Fill(typeof(Building), ".ctor", new Action<Building, string, int>((self, name, level) =>
                   calls.Add((self, name, level, self.Level)))))
        {
            var built = new Building("mill", 4);
            Assert.Same(built, Assert.Single(calls).Self);
            Assert.Equal(("mill", 4, 4), (calls[0].Name, calls[0].Level, calls[0].LevelSeen));

            // The chained constructor runs the hooked one, and a derived one its base's.
            calls.Clear();
            // Tower passes level 2 to the hooked two-argument constructor of Building, so the hook
            // fires once, with the Tower itself as receiver. Height is set after the base
            // constructor returns and must still become 10.
            var tower = new Tower("keep");
            Assert.Same(tower, Assert.Single(calls).Self);
            Assert.Equal(("keep", 2), (calls[0].Name, calls[0].Level));
            Assert.Equal(10, tower.Height);
        }
    }

    [Fact]
    public void Property_accessors_are_hooked_separately()
    {
        var building = new Building("farm", 1);
        var written = new List<int>();
        using (Slot.Fill(typeof(Building), "get_Level", new Func<Building, int>(_ => 99)))
        using (Slot.Fill(typeof(Building), "set_Level", new Action<Building, int>((_, v) => written.Add(v))))
        {
            building.Level = 5;
            Assert.Equal(99, building.Level);
        }
        Assert.Equal([5], written);
        // The hooked setter only recorded the 5, so the stored level is still the 1 given at
        // construction.
        Assert.Equal(1, building.Level);
    }

    [Fact]
    public void Value_type_hooks_get_a_copy_of_the_receiver()
    {
        var index = new sGridIndex(1, 2);
        // Multiplying makes the hook's answer (10, 20) differ from the body's, which would be (11,
        // 12).
        using (Slot.Fill(typeof(sGridIndex), "Offset", new Func<sGridIndex, int, int, sGridIndex>((self, dx, dy) => new sGridIndex(self.x * dx, self.y * dy))))
        using (Slot.Fill(typeof(sGridIndex), "Move", new Action<sGridIndex, int>((self, dx) => self.x = 1000)))
        {
            Assert.Equal((10, 20), (index.Offset(10, 10).x, index.Offset(10, 10).y));
            index.Move(5);
        }
        // The hook wrote 1000 into its own copy and the body was skipped, so the caller's value
        // keeps x at 1; the unhooked Move below then makes it 6.
        Assert.Equal(1, index.x);
        index.Move(5);
        Assert.Equal(6, index.x);
    }

    [Fact]
    public void A_value_type_constructor_hook_sees_the_constructed_value()
    {
        sGridIndex? seen = null;
        using (Slot.Fill(typeof(sGridIndex), ".ctor", new Action<sGridIndex, int, int>((self, _, _) => seen = self)))
        {
            _ = new sGridIndex(3, 4);
        }
        Assert.Equal((3, 4), (seen!.Value.x, seen.Value.y));
    }

    [Fact]
    public void Generic_methods_pass_boxed_arguments_and_the_instantiated_result_type()
    {
        var shapes = new Shapes();
        var calls = new List<(object?[] Arguments, Type Result)>();
        // One hook shape serves generic methods whatever their type arguments: the arguments
        // arrive in an object array, and the result type tells the hook what kind of value to
        // return. Null suits both the void method and the one returning a list.
        GenericHook hook = (arguments, result) =>
        {
            calls.Add((arguments, result));
            return result == typeof(int) ? 9 : result == typeof(string) ? "nine" : null;
        };
        using (Slot.Fill(typeof(Shapes), "Echo", hook))
        using (Slot.Fill(typeof(Shapes), "Forget", hook))
        using (Slot.Fill(typeof(Shapes), "Repeat", hook))
        {
            Assert.Equal(9, shapes.Echo(5));
            Assert.Equal("nine", shapes.Echo("five"));
            Shapes.Forget(2.5);
            Assert.Null(Shapes.Repeat('x', 3));
        }
        // An instance method puts its receiver ahead of the arguments; the static Forget and
        // Repeat below pass only their own.
        Assert.Equal([shapes, 5], calls[0].Arguments);
        Assert.Equal(typeof(int), calls[0].Result);
        Assert.Equal(typeof(string), calls[1].Result);
        Assert.Equal([2.5], calls[2].Arguments);
        Assert.Equal(typeof(void), calls[2].Result);
        Assert.Equal(['x', 3], calls[3].Arguments);
        Assert.Equal(typeof(List<char>), calls[3].Result);
        Assert.Equal(5, shapes.Echo(5));
    }

    [Fact]
    public void Each_constructed_generic_type_has_its_own_slots()
    {
        var ints = new Holder<int>();
        var texts = new Holder<string>();
        ints.Set(4);
        texts.Set("four");
        // Holder<int> and Holder<string> have separate static fields, so filling one leaves the
        // other running its body.
        using (Slot.Fill(typeof(Holder<int>), "Get", new Func<Holder<int>, int>(_ => 40)))
        {
            Assert.Equal(40, ints.Get());
            Assert.Equal("four", texts.Get());
        }
        Assert.Equal(4, ints.Get());
    }

    [Fact]
    public void Out_and_ref_parameters_reach_the_hook_by_reference()
    {
        var shapes = new Shapes();
        // The delegate types of these slots exist only in the woven assembly, so no lambda here
        // can be typed to them; FillFrom binds a static method by name instead. It searches the
        // whole test assembly and expects one match, so the hook names must stay unique.
        using (Slot.FillFrom(typeof(Shapes), "TryHalve", nameof(HalveHook)))
        using (Slot.FillFrom(typeof(Shapes), "Swap", nameof(SwapHook)))
        {
            Assert.True(shapes.TryHalve(7, out var half));
            Assert.Equal(-7, half);
            int a = 1, b = 2;
            Shapes.Swap(ref a, ref b);
            // The hook added 10 to each of the caller's variables; the body would have swapped
            // them to (2, 1).
            Assert.Equal((11, 12), (a, b));
        }
        Assert.False(shapes.TryHalve(7, out var own));
        // The body is back: 7 / 2 drops the remainder to give 3, and the odd value gives false.
        Assert.Equal(3, own);
    }

    static bool HalveHook(Shapes self, int value, out int half)
    {
        half = -value;
        return true;
    }

    static void SwapHook(ref int a, ref int b)
    {
        a += 10;
        b += 10;
    }

    [Fact]
    public void Signatures_longer_than_Func_reach_their_hook_with_every_argument()
    {
        using (Slot.FillFrom(typeof(Shapes), "Sum17", nameof(Sum17Hook)))
        {
            // The hook returns its last argument, so 17 shows that the end of the list arrived;
            // the body's sum would be 153.
            Assert.Equal(17, Shapes.Sum17(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17));
        }
        Assert.Equal(153, Shapes.Sum17(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17));
    }

    static int Sum17Hook(int a1, int a2, int a3, int a4, int a5, int a6, int a7, int a8, int a9,
        int a10, int a11, int a12, int a13, int a14, int a15, int a16, int a17) => a17;

    [Fact]
    public async Task A_routine_method_returns_the_hooks_routine_and_an_async_one_its_task()
    {
        var shapes = new Shapes();
        IEnumerator Replacement()
        {
            yield return "hooked";
        }
        // The hook replaces the call that creates the iterator or task, so the caller receives the
        // hook's object and the original state machine is never started.
        using (Slot.Fill(typeof(Shapes), "Blink", new Func<Shapes, int, IEnumerator>((_, _) => Replacement())))
        using (Slot.Fill(typeof(Shapes), "LoadAsync", new Func<Shapes, int, Task<int>>((_, v) => Task.FromResult(-v))))
        {
            var routine = shapes.Blink(3);
            Assert.True(routine.MoveNext());
            Assert.Equal("hooked", routine.Current);
            Assert.False(routine.MoveNext());
            Assert.Equal(-5, await shapes.LoadAsync(5));
        }
        var own = shapes.Blink(2);
        // Blink(2) yields twice, so the third MoveNext reports the end.
        Assert.True(own.MoveNext() && own.MoveNext() && !own.MoveNext());
        Assert.Equal(6, await shapes.LoadAsync(5));
    }

    [Fact]
    public void A_hook_on_an_override_leaves_the_base_implementation_alone()
    {
        var tower = new Tower("keep");
        var building = new Building("barn", 1);
        using (Slot.Fill(typeof(Tower), "Title", new Func<Tower, string>(_ => "hooked")))
        {
            Assert.Equal("hooked", tower.Title());
            // WatchTower has no Title of its own; ToString makes a virtual call that lands on
            // Tower's override and therefore on its hook.
            Assert.Equal("hooked", new WatchTower("w").ToString());
            Assert.Equal("building barn", building.Title());
            var baseTitle = BaseCalls.Overloads(typeof(Tower), "Title").Single();
            // The proxy runs Building's Title on a Tower without going through the override, so it
            // gives the base text with the tower's name although Tower's slot is filled.
            Assert.Equal("building keep", BaseCalls.Proxy(baseTitle)(tower, []));
        }
    }

    [Fact]
    public void Lambdas_and_iterators_inside_hooked_methods_keep_working()
    {
        // No slot is filled here: the woven methods run their own bodies, whose closures must
        // still work. The counter gives 1 then 2, and of 1, 5, 2 and 9 two values lie below 3.
        var shapes = new Shapes();
        var next = shapes.Counter();
        Assert.Equal((1, 2), (next(), next()));
        Assert.Equal(2, shapes.CountWith([1, 5, 2, 9], 3));
    }
}
