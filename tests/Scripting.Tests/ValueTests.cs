/*
 * Checks how values cross between C# and Lua in both directions: numbers, text, bytes, vectors,
 * enumerations, objects, arrays and tables. A typical test hands a value over with SetGlobal or
 * through a delegate made from a Lua function, runs a chunk with DoString, and compares the array
 * of results the chunk returned. Lua integers are expected back as long and Lua floats as double,
 * so the literals 5L and 1.0 are not interchangeable here. The lifetime tests also depend on the
 * order of dropping, collecting and ticking.
 */
using System.Reflection;
using Engine;
using Scripting.Tests.Fixtures;

namespace Scripting.Tests;

public class ValueTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so globals set in one test are not
    /// seen by the next.
    /// </summary>
    readonly Scripts _s = new();

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(9007199254740993L)] // 2^53 + 1: lost by a double
    [InlineData(0L)]
    public void Integers_cross_exactly_to_64_bits(long value)
    {
        _s.Env.SetGlobal("v", value);
        // math.type tells Lua's integer and float subtypes apart. A trip through a double would
        // turn 9007199254740993 into 9007199254740992 and fail the first element.
        Assert.Equal(new object?[] { value, "integer" }, _s.Env.DoString("local r = native.Calculator.Echo64(v) return r, math.type(r)"));
        var echo = _s.Env.DoString("return function(x) return x end")[0] as LuaFunctionRef;
        Assert.Equal(value, echo!.ToDelegate<Func<long, long>>()(value));
    }

    [Fact]
    public void Text_crosses_as_UTF8_both_ways()
    {
        const string text = "中文 ✓ ü 𝄞";
        _s.Env.SetGlobal("s", text);
        // Lua's # counts UTF-8 bytes, while Length gives 4 for '中文𝄞': one UTF-16 unit for each of
        // the first two characters and a surrogate pair for the last.
        var r = _s.Env.DoString("return native.Calculator.EchoText(s), #s, native.Calculator.Length('中文𝄞'), '日本' .. s");
        Assert.Equal(new object?[] { text, (long)System.Text.Encoding.UTF8.GetByteCount(text), 4L, "日本" + text }, r);
        Assert.Equal("«" + text + "»", Callbacks.CallText(_s.Env.DoString("return function(x) return '«' .. x .. '»' end")[0] is LuaFunctionRef f
            ? f.ToDelegate<Func<string, string>>() : throw new InvalidOperationException(), text));
    }

    [Fact]
    public void Byte_arrays_with_zero_and_ff_round_trip_as_binary_Lua_strings()
    {
        // A zero would cut a C-style string short, and 0xFF, 0x80 and 0xFE are not valid UTF-8
        // here, so decoding these bytes as text would change them.
        var bytes = new byte[] { 0x00, 0xFF, 0x41, 0x00, 0x80, 0xFE };
        _s.Env.SetGlobal("b", bytes);
        var r = _s.Env.DoString("return #b, b:byte(1), b:byte(2), native.Calculator.EchoBytes(b), native.Calculator.EchoBytes('\\0\\255')");
        Assert.Equal(6L, r[0]);
        Assert.Equal(0L, r[1]);
        Assert.Equal(255L, r[2]);
        var throughNative = (LuaFunctionRef)_s.Env.DoString("return function(x) return native.Calculator.EchoBytes(x) end")[0]!;
        Assert.Equal(bytes, throughNative.ToDelegate<Func<byte[], byte[]>>()(bytes));
        var echo = (LuaFunctionRef)_s.Env.DoString("return function(x) return x .. '\\0' end")[0]!;
        Assert.Equal(bytes.Append((byte)0).ToArray(), Callbacks.CallBytes(echo.ToDelegate<Func<byte[], byte[]>>(), bytes));
    }

    [Fact]
    public void Vectors_quaternions_and_colours_are_Lua_tables_with_their_arithmetic()
    {
        // Turning +x by 90 degrees about up gives -z, so turned.z is about -1; the floor
        // expression rounds it to three places to hide float error. Comparing a with a second V(1,
        // 2, 3) is true only by value, as they are separate tables. The last line passes a plain
        // x, y, z table where a vector is expected.
        var r = _s.Env.DoString(@"
local V = native.Vector3
local a, b = V(1, 2, 3), V(1, 0, 0)
local q = native.Quaternion.AngleAxis(90, V.up)
local turned = q * b
local c = native.Color(1, 0.5, 0) * 2
return a.x, a.y, a.z, (a + b).x, (a * 2).z, (2 * a).y, (-a).x, a == V(1, 2, 3), a == b,
       V.Dot(a, b), b.magnitude, tostring(b), math.floor(turned.z * 1000 + 0.5) / 1000, c.g, V.zero.x,
       native.Calculator.Scale({x = 1, y = 1, z = 1}, 3).y");
        Assert.Equal(new object?[] { 1.0, 2.0, 3.0, 2.0, 6.0, 4.0, -1.0, true, false, 1.0, 1.0, "(1.00, 0.00, 0.00)", -1.0, 1.0, 0.0, 3.0 }, r);
        var v = _s.Env.DoString("return native.Vector3(4, 5, 6)")[0];
        Assert.Equal(new Vector3(4, 5, 6), v);
    }

    [Fact]
    public void Enumerations_are_numbers_and_read_back_from_numbers_or_names()
    {
        var r = _s.Env.DoString("return native.Mode.Running, native.Calculator.NextMode(5), native.Calculator.NextMode('Idle')");
        Assert.Equal(new object?[] { 5L, 6L, 1L }, r);
        // The Mode.Idle branch makes the assertion fail if the chunk did not return a function.
        Assert.Equal(Mode.Done, _s.Env.DoString("return function(m) return m end")[0] is LuaFunctionRef f ? f.ToDelegate<Func<Mode, Mode>>()(Mode.Done) : Mode.Idle);
    }

    [Fact]
    public void Null_and_destroyed_engine_objects_are_nil()
    {
        var prop = new Prop("door");
        _s.Env.SetGlobal("alive", prop);
        // The order matters: "alive" crossed before the object was destroyed and stays userdata,
        // while "dead" crosses afterwards and becomes nil. The method is not public and is found
        // by its name, so renaming it breaks this test.
        typeof(Engine.Object).GetMethod("MarkDestroyed", BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(prop, null);
        _s.Env.SetGlobal("dead", prop);
        Assert.Equal(new object?[] { true, "userdata", true }, _s.Env.DoString("return native.Calculator.Nothing() == nil, type(alive), dead == nil"));
    }

    [Fact]
    public void The_same_object_is_the_same_userdata_while_Lua_holds_it()
    {
        var calc = new Calculator(3);
        _s.Env.SetGlobal("a", calc);
        _s.Env.SetGlobal("b", calc);
        // rawequal skips any __eq metamethod, so it proves that both globals hold one userdata and
        // not two that compare equal.
        var r = _s.Env.DoString("local c = native.Calculator(1); native.Callbacks.Hold = c; return rawequal(a, b), a:Self() == a, native.Callbacks.Hold == c");
        Assert.Equal(new object?[] { true, true, true }, r);
    }

    [Fact]
    public void An_object_lives_until_Lua_drops_it_and_a_reference_tick_runs()
    {
        var weak = Hand(_s.Env);
        _s.Env.DoString("held = nil");
        _s.Env.FullCollect();
        Collect();
        Assert.True(IsAlive(weak), "released before the reference tick");
        // Read after Lua's collection but before the tick, so the entry still counts and the tick
        // must lower the number by exactly one.
        var before = _s.Env.ObjectCount;
        _s.Env.Tick();
        Assert.Equal(before - 1, _s.Env.ObjectCount);
        Collect();
        Assert.False(IsAlive(weak));
    }

    // A separate frame, so no hidden local of the test keeps the target alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static bool IsAlive(WeakReference<Calculator> weak) => weak.TryGetTarget(out _);

    static WeakReference<Calculator> Hand(LuaEnv env)
    {
        var calc = new Calculator(5);
        env.SetGlobal("held", calc);
        return new WeakReference<Calculator>(calc);
    }

    /// <summary>
    /// The second collection takes objects that were kept only until their finalizers had run.
    /// </summary>
    static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Fact]
    public void Native_arrays_and_lists_are_indexed_from_zero_and_writes_go_through()
    {
        var list = Calculator.Numbers();
        _s.Env.SetGlobal("list", list);
        Calculator.SharedArray = new[] { 1, 2, 3 };
        var r = _s.Env.DoString(@"
local a = native.Calculator.SharedArray
a[0] = 9
list[1] = 21
return a[0], a[2], #a, a.Length, list[0], list[1], #list, list.Count");
        Assert.Equal(new object?[] { 9L, 3L, 3L, 3L, 10L, 21L, 3L, 3L }, r);
        // Reading from the C# side shows that Lua wrote to the array itself and not to a copy.
        Assert.Equal(9, Calculator.SharedArray[0]);
        Assert.Equal(21, list[1]);
        // Index 3 is one past the end and -1 one before the start; one is tried as a write, the
        // other as a read. pcall returns false and the message, so the text is in e[1].
        foreach (var access in new[] { "native.Calculator.SharedArray[3] = 1", "return native.Calculator.SharedArray[-1]" })
        {
            var e = _s.Env.DoString($"return pcall(function() {access} end)");
            Assert.Contains("is outside the array (length 3, first index 0)", (string)e[1]!);
        }
    }

    /// <summary>
    /// The highest integer key sets the length: keys 1 and 4 give four elements, with null at 2 and
    /// 3. Lua's # could not decide this, as it may stop at any border in a table with holes. The
    /// string key n adds no element.
    /// </summary>
    [Theory]
    [InlineData("native.Calculator.Describe({'a', 'b'})", "a,b")]
    [InlineData("native.Calculator.Describe({'a', nil, 'c'})", "a,null,c")]
    [InlineData("native.Calculator.Describe({[1] = 'a', [4] = 'd'})", "a,null,null,d")]
    [InlineData("native.Calculator.Describe({})", "")]
    [InlineData("native.Calculator.DescribeList({1, 2, 3})", "1,2,3")]
    [InlineData("native.Calculator.Total({1.5, 2.5})", "4")]
    [InlineData("native.Calculator.CountOf({n = 1, 'x'})", "1")]
    public void Tables_convert_to_arrays_and_lists_with_holes_as_null(string code, string expected)
    {
        Assert.Equal(expected, _s.Run<string>("return tostring(" + code + ")"));
    }

    [Fact]
    public void A_table_far_sparser_than_an_array_is_refused()
    {
        // One entry at key 100000000 would otherwise call for an array of that many elements.
        var r = _s.Env.DoString("return pcall(native.Calculator.CountOf, {[100000000] = 'x'})");
        Assert.Equal(false, r[0]);
        Assert.Contains("too sparse", (string)r[1]!);
    }

    [Fact]
    public void Tables_are_handles_read_raw_by_key_and_path()
    {
        // The __index handler raises an error for any absent key, so reading "missing" as null
        // below shows that Get bypasses metamethods.
        _s.Env.DoString("config = { name = 'town', size = { w = 10 }, list = {1, 2} }; setmetatable(config, { __index = function() error('no') end })");
        var config = _s.Env.GetGlobal<LuaTable>("config")!;
        Assert.Equal("town", config.Get<string>("name"));
        Assert.Null(config.Get<string>("missing"));
        Assert.Equal(10, config.GetPath<int>("size.w"));
        Assert.Equal(10, _s.Env.GetPath<int>("config.size.w"));
        // A path that breaks off midway gives the default of the type, 0 for int, whereas a value
        // present but of the wrong type throws, as the last assertion shows.
        Assert.Equal(0, _s.Env.GetPath<int>("config.nothing.w"));
        config.Set("added", 5);
        Assert.Equal(new object?[] { 5L }, _s.Env.DoString("return rawget(config, 'added')"));
        Assert.Equal(2, config.Get<LuaTable>("list")!.Length);
        Assert.Throws<InvalidCastException>(() => config.Get<int>("name"));
    }
}
