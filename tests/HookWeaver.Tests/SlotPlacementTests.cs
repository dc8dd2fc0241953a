/*
 * Checks where the weaver puts hook slots in the built fixture and where it puts none. Most
 * lookups go through HookSlots.Find, which returns the slot fields for a type and method name, or
 * throws HookException when it refuses. Types that should have no slots at all are scanned by
 * reflection for the slot attribute instead. The last test looks at the delegate types generated
 * for signatures that Func cannot express.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using RuvoFramework;
using Scripting.Hooks;

namespace HookWeaver.Tests;

public class SlotPlacementTests
{
    /// <summary>
    /// The number is how many slots share the name, one per overload: Building has two
    /// constructors, so ".ctor" expects 2, and MapMath.Describe has three forms, so it expects 3.
    /// </summary>
    public static TheoryData<Type, string, int> Slotted => new()
    {
        { typeof(Building), ".ctor", 2 },
        { typeof(Building), "get_Name", 1 },
        { typeof(Building), "set_Name", 1 },
        { typeof(Building), "set_Level", 1 },
        { typeof(Building), "get_Built", 1 },
        { typeof(Building), "Secret", 1 },
        { typeof(Tower), "Title", 1 },
        { typeof(MapMath), "Describe", 3 },
        { typeof(sGridIndex), ".ctor", 1 },
        { typeof(sGridIndex), "get_Sum", 1 },
        { typeof(Shapes), "Echo", 1 },
        { typeof(Shapes), "Blink", 1 },
        { typeof(Shapes), "LoadAsync", 1 },
        { typeof(Shapes), "TryHalve", 1 },
        { typeof(Holder<int>), "Get", 1 },
        { typeof(Outer.Inner), "Value", 1 },
        { typeof(ManagerBase), "Tick", 1 },
        { typeof(Unsupported), "Plain", 1 },
    };

    [Theory]
    [MemberData(nameof(Slotted))]
    public void Every_kind_of_member_has_a_slot_per_overload(Type type, string method, int overloads)
    {
        var slots = HookSlots.Find(type, method);
        Assert.Equal(overloads, slots.Count);
        Assert.All(slots, s => Assert.True(s.IsStatic && s.IsPublic && s.IsSpecialName && typeof(Delegate).IsAssignableFrom(s.FieldType)));
        // Holds only while no other test has a slot filled; the tests that fill the fixture's
        // slots sit in a collection that does not run in parallel with others.
        Assert.All(slots, s => Assert.Null(s.GetValue(null)));
    }

    [Theory]
    [InlineData(typeof(ManagerBase), "OnUpdate")]       // abstract
    [InlineData(typeof(Unsupported), "Read")]           // pointer parameter
    [InlineData(typeof(Unsupported), "First")]          // Span parameter
    [InlineData(typeof(Unsupported), "Field")]          // returns by reference
    [InlineData(typeof(MapMath), ".cctor")]             // type initialiser
    public void Methods_that_cannot_be_hooked_have_no_slot(Type type, string method)
    {
        // A name without slots raises an exception rather than giving an empty list, so callers
        // need no count check before indexing.
        Assert.Throws<HookException>(() => HookSlots.Find(type, method));
    }

    [Fact]
    public void Enumerations_interfaces_delegates_and_compiler_made_types_have_no_slots()
    {
        var fixture = typeof(Building).Assembly;
        var without = fixture.GetTypes().Where(t =>
            t.IsEnum || t.IsInterface || typeof(Delegate).IsAssignableFrom(t) ||
            t.GetCustomAttribute<CompilerGeneratedAttribute>() != null || t.Namespace == "Outside");
        // These checks prove that the filter really caught each kind of type; without them the
        // loop below could pass by looking at nothing.
        Assert.Contains(typeof(GroupId), without);
        Assert.Contains(without, t => t.Name.Contains("DisplayClass"));   // closure of Shapes.Counter
        Assert.Contains(without, t => t.Name.Contains("Blink"));          // iterator of Shapes.Blink
        Assert.Contains(without, t => t.Name.Contains("LoadAsync"));      // state machine of Shapes.LoadAsync
        foreach (var type in without)
        {
            // The fields are read directly, since a lookup by method name could not show that a
            // type has no slot under any name.
            var marked = type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(f => f.GetCustomAttribute<HookSlotAttribute>() != null);
            Assert.Empty(marked);
        }
    }

    [Fact]
    public void A_class_outside_the_framework_namespace_is_refused()
    {
        var e = Assert.Throws<HookException>(() => HookSlots.Find(typeof(Outside.EventCenter), "Count"));
        Assert.Contains("not a framework class", e.Message);
    }

    [Fact]
    public void Slots_of_an_unwoven_assembly_are_refused_by_name()
    {
        // This test assembly has a RuvoFramework type of its own, but was not woven.
        var e = Assert.Throws<HookException>(() => HookSlots.Find(typeof(RuvoFramework.NotWoven), "Run"));
        // The message is checked because a wrong namespace raises the same exception type; here
        // the namespace is right and only the weaving is absent.
        Assert.Contains("without hook slots", e.Message);
    }

    [Fact]
    public void An_open_generic_type_is_refused()
    {
        // Static fields belong to a constructed type such as Holder<int>, so the open type has no
        // single field that a hook could be stored in.
        Assert.Throws<HookException>(() => HookSlots.Find(typeof(Holder<>), "Get"));
    }

    [Fact]
    public void Signatures_Func_cannot_carry_get_one_generated_delegate_type_each()
    {
        var generated = typeof(Building).Assembly.GetTypes().Where(t => t.Namespace == "HookSlots").ToList();
        Assert.All(generated, t => Assert.True(t.IsSubclassOf(typeof(MulticastDelegate))));
        var tryHalve = HookSlots.Find(typeof(Shapes), "TryHalve")[0].FieldType;
        var parameters = tryHalve.GetMethod("Invoke")!.GetParameters();
        // The receiver comes first, then the method's own parameters, with the out parameter as a
        // by-reference int.
        Assert.Equal([typeof(Shapes), typeof(int), typeof(int).MakeByRefType()], parameters.Select(p => p.ParameterType));
        // Both ref and out appear as the same by-reference type, so only this flag shows that out
        // was kept.
        Assert.True(parameters[2].IsOut);
        // Sum16 (receiver + 16) and Sum17 (17, static) differ in shape; two types, one per signature.
        Assert.NotEqual(HookSlots.Find(typeof(Shapes), "Sum16")[0].FieldType, HookSlots.Find(typeof(Shapes), "Sum17")[0].FieldType);
        // The text of Invoke spells out its signature, so two generated types with the same
        // signature would make the distinct count smaller than the total.
        Assert.Equal(generated.Count, generated.Select(t => t.GetMethod("Invoke")!.ToString()).Distinct().Count());
    }
}
