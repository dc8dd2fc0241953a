/*
 * Checks how native classes look from a script: overload choice, optional and out parameters,
 * members, nested types, events and error messages. Most tests run a short Lua snippet against the
 * Calculator fixture and compare its results or its error text. Lua integers arrive in DoString's
 * object results as long, which is why expected values are written as 3L rather than 3. Static
 * members such as Calculator.Counter keep their values between tests, so a test sets what it later
 * reads.
 */
using Scripting.Tests.Fixtures;

namespace Scripting.Tests;

public class ClassTests : IDisposable
{
    readonly Scripts _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Lua keeps integers and floats apart, so 1 picks int while 2.0 picks double despite its whole
    /// value. A Derived object goes to its base class overload, a table with x, y and z counts as a
    /// Vector3, and nil or a class table falls to object. The last case passes two arguments.
    /// </summary>
    [Theory]
    [InlineData("1", "int")]
    [InlineData("1.5", "double")]
    [InlineData("2.0", "double")]
    [InlineData("'x'", "string")]
    [InlineData("true", "bool")]
    [InlineData("native.Vector3(1, 2, 3)", "Vector3")]
    [InlineData("{x = 1, y = 2, z = 3}", "Vector3")]
    [InlineData("native.Calculator()", "Calculator")]
    [InlineData("native.Derived()", "Calculator")]
    [InlineData("function() end", "Action")]
    [InlineData("nil", "object")]
    [InlineData("native.Calculator.Inner", "object")]
    [InlineData("1, 2", "int,int")]
    public void Overloads_are_chosen_by_the_Lua_argument_types(string args, string expected)
    {
        Assert.Equal(expected, _s.Run<string>($"return native.Calculator.Kind({args})"));
    }

    /// <summary>
    /// The second script string is three bytes: a, 0 and 255. A length of 3 shows that the zero
    /// does not end the string and that the last byte is not re-encoded as text.
    /// </summary>
    [Theory]
    [InlineData("native.Calculator.Data('abc')", "text:abc")]
    [InlineData("native.Calculator.OnlyBytes('a\\0\\255')", "bytes:3")]
    public void A_Lua_string_goes_to_the_text_overload_and_to_bytes_only_without_one(string code, string expected)
    {
        Assert.Equal(expected, _s.Run<string>("return " + code));
    }

    /// <summary>
    /// An enum parameter accepts a value or its name, a params array accepts separate arguments or
    /// one Lua table, and a nil among the arguments keeps its place.
    /// </summary>
    [Theory]
    [InlineData("native.Calculator.Greet('Ann')", "Hello Ann Running")]
    [InlineData("native.Calculator.Greet('Ann', 'Hi')", "Hi Ann Running")]
    [InlineData("native.Calculator.Greet('Ann', 'Hi', native.Mode.Done)", "Hi Ann Done")]
    [InlineData("native.Calculator.Greet('Ann', 'Hi', 'Idle')", "Hi Ann Idle")]
    [InlineData("native.Calculator.Sum()", "0")]
    [InlineData("native.Calculator.Sum(1, 2, 3)", "6")]
    [InlineData("native.Calculator.Sum({4, 5})", "9")]
    [InlineData("native.Calculator.Join('-', 1, 'a', nil, true)", "1-a-null-True")]
    public void Optional_parameters_and_params_arrays(string code, string expected)
    {
        // tostring lets one theory compare string and number results alike, so Sum(1, 2, 3) is
        // expected as "6".
        Assert.Equal(expected, _s.Run<object>("return tostring(" + code + ")"));
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results()
    {
        // The results of TryHalf go into locals first because Lua cuts a call in the middle of a
        // list to one value; written straight into the return, the half would be lost.
        var r = _s.Env.DoString("local ok, half = native.Calculator.TryHalf(10); return ok, half, native.Calculator.Twice(21)");
        Assert.Equal(new object?[] { true, 5L, 42L }, r);
    }

    [Fact]
    public void Statics_instances_fields_properties_and_indexers()
    {
        // Value starts at 10 and becomes 11, so Plus(4) gives 15. The indexer returns the stored 5
        // for 'k' and -1 for a key it does not hold.
        var r = _s.Env.DoString(@"
local C = native.Calculator
C.Counter = 3
C.Version = '2.0'
local c = C(10)
c.Value = c.Value + 1
c.Name = 'n'
c['k'] = 5
return C.Counter, C.Version, C.Limit, c.Value, c:Plus(4), c.Name, c.Fixed, c['k'], c['missing'], C('x', 2).Name");
        Assert.Equal(new object?[] { 3L, "2.0", 99L, 11L, 15L, "n", 7L, 5L, -1L, "x" }, r);
        // Read from the native side, this shows that the script's assignment reached the static
        // itself and not just a field of the Lua class table.
        Assert.Equal(3, Calculator.Counter);
    }

    [Fact]
    public void Nested_types_enums_and_inherited_members()
    {
        // Enum values reach the script as plain integers: Running is 5 and NextMode turns it into
        // 6. Plus and Value are used through a Derived object, whose Value of 100 makes Plus(1)
        // 101.
        var r = _s.Env.DoString(@"
local d = native.Derived()
return native.Calculator.Inner.Where, native.Calculator.Inner.Depth.Deep, native.Mode.Running,
       native.Calculator.NextMode(native.Mode.Running), d:Extra(), d:Plus(1), d.Value");
        Assert.Equal(new object?[] { "inside", 1L, 5L, 6L, "derived", 101L, 100L }, r);
    }

    /// <summary>
    /// Plus(2) written with a dot puts 2 in the place of self, hence the complaint about self and
    /// not about a missing argument.
    /// </summary>
    [Theory]
    [InlineData("return native.Calculator.Add(1)", "bad argument #2 to 'Add' (number expected, got no value)")]
    [InlineData("return native.Calculator.Add(1, 'x')", "bad argument #2 to 'Add' (number expected, got string)")]
    [InlineData("return native.Calculator.Add(1, 2.5)", "bad argument #2 to 'Add' (number has no integer representation)")]
    [InlineData("return native.Calculator.Add(1, 2, 3)", "too many arguments to 'Add'")]
    [InlineData("return native.Calculator.Kind({}, {}, {})", "no overload of 'Kind' takes (table, table, table)")]
    [InlineData("return native.Calculator(1).Plus(2)", "bad self for 'Plus'")]
    [InlineData("return native.Calculator.Greet('a', 'b', 'Nope')", "'Nope' is not a value of Mode")]
    [InlineData("return native.Calculator.Fail('from native')", "from native")]
    [InlineData("native.Calculator.Missing = 1", "Calculator has no static member 'Missing'")]
    [InlineData("native.Prop('p').Missing = 1", "Prop has no writable member 'Missing'")]
    [InlineData("native.Calculator(1).Fixed = 1", "Calculator.Fixed is read-only")]
    public void Wrong_calls_are_script_errors_that_say_what_is_wrong(string code, string message)
    {
        var r = _s.Env.DoString($"local ok, e = pcall(function() {code} end) return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    [Theory]
    [InlineData("c.Broken", "broken getter")]
    [InlineData("native.Calculator.BrokenStatic", "broken static getter")]
    [InlineData("c['boom']", "broken indexer")]
    [InlineData("native.Calculator.SharedArray[5]", "index 5 is outside the array")]
    public void A_failing_read_is_an_error_at_the_script_line_that_reads(string read, string message)
    {
        var r = _s.Env.DoString($"local c = native.Calculator(1)\nlocal ok, e = pcall(function()\n  local x = {read} end)\nreturn e", "@game/town.lua");
        Assert.StartsWith("game/town.lua:3: " + message, (string)r[0]!);
    }

    [Fact]
    public void Index_tables_changed_through_the_debug_library_crash_nothing()
    {
        // Upvalue 1 of the index function is its member table, and a string put there is returned
        // as the value itself. While upvalue 2 is intact, a missing name reaches the indexer and
        // gives -1; once it is replaced by a string, the same read gives nil, while Name still
        // works.
        var r = _s.Env.DoString(@"
local c = native.Calculator(1)
local index = getmetatable(c).__index
local _, members = debug.getupvalue(index, 1)
members.Value = 'not a getter'
local before = c.missing
debug.setupvalue(index, 2, 'not a body')
return c.Value, c.Name, before, c.missing");
        Assert.Equal(new object?[] { "not a getter", "calc", -1L, null }, r);
    }

    [Fact]
    public void An_index_function_called_by_a_script_with_too_few_or_too_many_values_crashes_nothing()
    {
        // The two pcall results are ignored, since it only matters that calls lacking a key or an
        // object do no harm. The calls after them show that a surplus argument is ignored and that
        // lookup still works.
        var r = _s.Env.DoString(@"
local c = native.Calculator(1)
local index = getmetatable(c).__index
pcall(index)
pcall(index, c)
local classIndex = getmetatable(native.Calculator).__index
return index(c, 'Value', 'extra'), classIndex(native.Calculator, 'Inner').Where, native.Calculator.Add(1, 2)");
        Assert.Equal(new object?[] { 1L, "inside", 3L }, r);
    }

    [Fact]
    public void Unknown_names_read_as_nil()
    {
        // Reading an unknown name must not raise an error, whereas assigning to one does.
        Assert.Equal(new object?[] { true, true }, _s.Env.DoString("return native.NoSuchClass == nil, native.Prop('p').NoSuchMember == nil"));
    }

    [Fact]
    public void Class_tables_resolve_to_their_types()
    {
        // Sync is held because the Lua state is used directly and its stack must not change
        // between the pushes and the reads at index -1.
        lock (_s.Env.Sync)
        {
            var L = _s.Env.State;
            _s.Env.DoString("probe = native.Calculator.Inner");
            L.GetGlobal("probe");
            Assert.Equal(typeof(Calculator.Inner), _s.Env.ClassType(L, -1));
            L.NewTable();
            Assert.Null(_s.Env.ClassType(L, -1));
            // Removes both the class table and the plain table pushed above.
            L.Pop(2);
        }
    }

    [Fact]
    public void Non_public_members_become_reachable_on_request_also_for_existing_objects()
    {
        // c is made before the non-public members are included and is not made again, so the
        // second read shows that existing objects pick up the change.
        _s.Env.DoString("c = native.Calculator(1)");
        Assert.Equal(false, _s.Env.DoString("return pcall(function() return c:Secret() end)")[0]);
        _s.Env.IncludeNonPublic(typeof(Calculator));
        Assert.Equal(new object?[] { 42L, 42L }, _s.Env.DoString("return c:Secret(), c._secret"));
    }

    [Fact]
    public void Events_are_reached_through_their_add_and_remove_methods()
    {
        // f is kept in a local so that the same Lua function is passed to add and remove. The
        // second raise must not reach it, so n stays at 1.
        var r = _s.Env.DoString(@"
local c, n = native.Calculator(), 0
local f = function() n = n + 1 end
c:add_Changed(f); c:RaiseChanged()
c:remove_Changed(f); c:RaiseChanged()
return n");
        Assert.Equal(1L, r[0]);
    }

    [Fact]
    public void Types_outside_the_registered_ones_work_through_reflection()
    {
        // Native indexing stays zero-based here: after Add the list holds four items, and list[3]
        // is the 40 just added.
        var r = _s.Env.DoString(@"
local list = native.Calculator.Numbers()
list:Add(40)
local d = native.Calculator.Names()
return list.Count, list:Contains(20), list[3], d.Length");
        Assert.Equal(new object?[] { 4L, true, 40L, 3L }, r);
    }
}
