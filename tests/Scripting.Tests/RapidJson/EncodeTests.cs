/*
 * Pins down the text rapidjson.encode produces, the options it takes and the errors it raises, by
 * evaluating Lua expressions in a fresh interpreter per test case. The theories splice a value,
 * and often an options table, into a call and compare the resulting string; the remaining tests
 * build larger tables inside Lua and return a verdict or a count. Unlike decode, encode reports a
 * failure by raising a Lua error, so the error tests go through pcall. Tables with several keys
 * are encoded with sort_keys wherever the exact text is compared, because Lua's own traversal
 * order is not defined.
 */
namespace Scripting.Tests.RapidJson;

public class EncodeTests
{
    // The value and the options are Lua expressions.
    [Theory]
    [InlineData("nil", "nil", "null")]
    [InlineData("rapidjson.null", "nil", "null")]
    [InlineData("true", "nil", "true")]
    [InlineData("0", "nil", "0")]
    [InlineData("math.maxinteger", "nil", "9223372036854775807")]
    [InlineData("math.mininteger", "nil", "-9223372036854775808")]
    [InlineData("0.1", "nil", "0.1")]
    [InlineData("'plain'", "nil", "\"plain\"")]
    [InlineData("""'q"b\\s/'""", "nil", """ "q\"b\\s/" """)]
    [InlineData("'\\0\\1\\8\\9\\10\\12\\13\\31'", "nil", """ "\u0000\u0001\b\t\n\f\r\u001f" """)]
    [InlineData("'é中😀'", "nil", "\"é中😀\"")]
    [InlineData("{}", "nil", "{}")]
    [InlineData("{}", "{empty_table_as_array = true}", "[]")]
    [InlineData("{a = {}, b = {{}}}", "{empty_table_as_array = true, sort_keys = true}", """{"a":[],"b":[[]]}""")]
    [InlineData("{1, 2, 'x'}", "nil", """[1,2,"x"]""")]
    [InlineData("{1, rapidjson.null, 3}", "nil", "[1,null,3]")]
    [InlineData("{a = 1, b = {c = {true}}}", "{sort_keys = true}", """{"a":1,"b":{"c":[true]}}""")]
    [InlineData("{[1] = 'a', [3] = 'c'}", "{sort_keys = true}", """{"1":"a","3":"c"}""")]
    [InlineData("{[1] = 'a', x = 'b'}", "{sort_keys = true}", """{"1":"a","x":"b"}""")]
    [InlineData("{[0] = 'a'}", "nil", """{"0":"a"}""")]
    [InlineData("{[-5] = 1, [2.5] = 2}", "{sort_keys = true}", """{"-5":1,"2.5":2}""")]
    [InlineData("{b = 1, a = 2, B = 3, ['é'] = 4, [10] = 5, [2] = 6}", "{sort_keys = true}", """{"10":5,"2":6,"B":3,"a":2,"b":1,"é":4}""")]
    [InlineData("{['k\\n'] = 1}", "nil", """{"k\n":1}""")]
    [InlineData("{x = rapidjson.null}", "nil", """{"x":null}""")]
    [InlineData("rapidjson.array({})", "nil", "[]")]
    [InlineData("rapidjson.array({1, nil, 3})", "nil", "[1,null,3]")]
    [InlineData("rapidjson.object({1, 2})", "{sort_keys = true}", """{"1":1,"2":2}""")]
    [InlineData("rapidjson.object()", "{empty_table_as_array = true}", "{}")]
    [InlineData("setmetatable({}, {__jsontype = 'array'})", "nil", "[]")]
    [InlineData("(function() local s = {1} return {s, s} end)()", "nil", "[[1],[1]]")]
    [InlineData("setmetatable({1, 2}, {__index = error, __len = error, __pairs = error})", "nil", "[1,2]")]
    public void Encodes_to_JSON_text(string value, string options, string expected)
    {
        // A table counts as an array only when its keys run from 1 without a gap: {[1] = 'a', [3]
        // = 'c'} becomes an object whose number keys are written as strings. A table marked by
        // rapidjson.array is an array regardless, and its holes are written as null. The case
        // whose __index, __len and __pairs are all error passes only if the contents are read
        // without calling metamethods.
        using var lua = new JsonLua();
        // Some expected texts are padded with a space, because a raw string literal cannot start
        // or end with a quote next to its delimiter; Trim takes the padding off. Sorted keys
        // follow the byte order of their text, so "10" comes before "2", "B" before "a", and "é"
        // last.
        Assert.Equal(expected.Trim(), lua.Eval($"rapidjson.encode({value}, {options})"));
    }

    /// <summary>
    /// As the binding writes numbers: an integral float that a 64-bit integer holds as that
    /// integer; any other float in the shortest digits that read back exactly, in full up to 21
    /// integer digits (with ".0"), as a decimal fraction from 1e-6 up, else with an exponent that
    /// has neither a plus sign nor leading zeros.
    /// </summary>
    [Theory]
    [InlineData("1.0", "1")]
    [InlineData("-0.0", "0")]
    [InlineData("1.99e3", "1990")]
    [InlineData("2^53", "9007199254740992")]
    [InlineData("-2^63", "-9223372036854775808")]
    [InlineData("2^63", "9223372036854776000.0")]
    [InlineData("1e20", "100000000000000000000.0")]
    [InlineData("-1.5e20", "-150000000000000000000.0")]
    [InlineData("1e21", "1e21")]
    [InlineData("1.2345e76", "1.2345e76")]
    [InlineData("1e300", "1e300")]
    [InlineData("1.7976931348623157e308", "1.7976931348623157e308")]
    [InlineData("0.5", "0.5")]
    [InlineData("-12.25", "-12.25")]
    [InlineData("1/3", "0.3333333333333333")]
    [InlineData("123456.789", "123456.789")]
    [InlineData("2^51 + 0.5", "2251799813685248.5")]
    [InlineData("1e-6", "0.000001")]
    [InlineData("0.000123", "0.000123")]
    [InlineData("1e-7", "1e-7")]
    [InlineData("-1.5e-7", "-1.5e-7")]
    [InlineData("2.2250738585072014e-308", "2.2250738585072014e-308")]
    [InlineData("5e-324", "5e-324")]
    [InlineData("{[2.5] = 1, [1e-7] = 2}", "{\"1e-7\":2,\"2.5\":1}")]
    public void Numbers_are_written_as_the_binding_writes_them(string value, string expected)
    {
        // The rule for integral floats turns on the signed 64-bit range. -2^63 just fits and is
        // written exactly, while 2^63 does not, so it gets its shortest digits, 9223372036854776,
        // filled up with zeros and ".0".
        using var lua = new JsonLua();
        // The doubled braces stand for single ones in an interpolated string. Sorting matters only
        // to the last case, where two float keys are written as strings and "1e-7" goes before
        // "2.5".
        Assert.Equal(expected, lua.Eval($"rapidjson.encode({value}, {{sort_keys = true}})"));
    }

    /// <summary>
    /// Floats with a few decimals, of all sizes up to 2^31 and both signs, and some with more
    /// digits near them: the shortest digits that read back, as .NET's round-trip format gives them
    /// where that writes a plain decimal fraction.
    /// </summary>
    [Fact]
    public void Floats_with_few_decimals_are_written_in_their_shortest_digits()
    {
        // Hand-picked values come first: both sides of 2^31, and results such as 0.1 + 0.2 that
        // need 17 digits.
        var values = new List<double> { 0.1, 0.7, 1e-5, 0.000015, 2147483647.5, -2147483647.25, 2147483648.5, 0.1 + 0.2, 1.0 / 3 };
        // The fixed seed gives the same numbers on each run, so a failure can be repeated.
        var random = new Random(7);
        for (var i = 0; i < 3000; i++)
        {
            // Cycles through 1 to 7 decimals: i = 9 gives 1 + 2 = 3, and as 9 is odd the rounded
            // value is negated.
            var decimals = 1 + i % 7;
            // The upper bound of Next is exclusive, so the exponent runs from -4 to 9.
            var magnitude = Math.Pow(10, random.Next(-4, 10));
            values.Add(Math.Round(random.NextDouble() * magnitude, decimals) * (i % 2 == 0 ? 1 : -1));
            // The product carries the rounding error of a binary multiplication, so it may need
            // many more digits than the two decimals suggest.
            values.Add(i * 0.37);
        }
        // Drops values for which the two formats differ by design. Below 1e-4 and from 1e15 up
        // .NET switches to an exponent, and a negative number rounded to zero would read "-0"
        // there but "0" from encode.
        values.RemoveAll(v => v == Math.Floor(v) || Math.Abs(v) < 1e-4 || Math.Abs(v) >= 1e15);
        using var lua = new JsonLua();
        // The same text serves as the body of the Lua table and as the expected JSON. The
        // invariant culture is essential, since a decimal comma would split one number into two in
        // both.
        var list = string.Join(",", values.Select(v => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
        var expected = "[" + list + "]";
        Assert.Equal(expected, lua.Eval($"rapidjson.encode({{{list}}})"));
    }

    /// <summary>The option's limit counts tables, the outermost as 1; beyond the decoder's 512 it stays at 512.</summary>
    [Theory]
    [InlineData("nest(3)", "{max_depth = 3}", "[[{}]]")]
    [InlineData("7", "{max_depth = 0}", "7")]
    [InlineData("{a = {1}}", "{max_depth = 2, sort_keys = true}", "{\"a\":[1]}")]
    [InlineData("nest(4)", "{max_depth = 3}", "error: cannot encode tables nested deeper than 3 levels")]
    [InlineData("{{}}", "{max_depth = 1, pretty = true}", "error: cannot encode tables nested deeper than 1 levels")]
    [InlineData("{}", "{max_depth = 0}", "error: cannot encode tables nested deeper than 0 levels")]
    [InlineData("nest(513)", "{max_depth = 1000}", "error: cannot encode tables nested deeper than 512 levels")]
    [InlineData("{}", "{max_depth = 1.5}", "error: bad argument #2 to 'encode' (max_depth must be a non-negative integer)")]
    [InlineData("{}", "{max_depth = -1}", "error: bad argument #2 to 'encode' (max_depth must be a non-negative integer)")]
    [InlineData("{}", "{max_depth = {}}", "error: bad argument #2 to 'encode' (max_depth must be a non-negative integer)")]
    public void The_max_depth_option_limits_the_nesting_of_tables(string value, string options, string expected)
    {
        using var lua = new JsonLua();
        // Success and failure are folded into one string so that a single column can hold either.
        // The whole message is compared, so extra text in front of it, such as a script position,
        // would fail the case. Depth counts tables only: the number 7 passes with a limit of 0,
        // while {} already needs 1.
        Assert.Equal(expected, lua.Run($"""
            local ok, r = pcall(rapidjson.encode, {value}, {options})
            return ok and r or "error: " .. r
            """)[0]);
    }

    /// <summary>
    /// The plain empty table inside a is written as {} and the one made by rapidjson.array() as [],
    /// and neither is broken over lines. The text ends at the last brace, without a final newline.
    /// </summary>
    [Fact]
    public void Pretty_text_indents_by_four_and_keeps_empty_containers_on_one_line()
    {
        using var lua = new JsonLua();
        var text = lua.Eval("rapidjson.encode({a = {1, {}}, b = rapidjson.array(), c = 'x'}, {pretty = true, sort_keys = true})");
        Assert.Equal("{\n    \"a\": [\n        1,\n        {}\n    ],\n    \"b\": [],\n    \"c\": \"x\"\n}", text);
    }

    [Theory]
    [InlineData("print", "value of type function")]
    [InlineData("{f = print}", "value of type function")]
    [InlineData("coroutine.create(print)", "value of type thread")]
    [InlineData("io.stdout", "value of type userdata")]
    [InlineData("{1, 2, {io.stdout}}", "value of type userdata")]
    [InlineData("(function() local t = {} t.me = t return t end)()", "contains itself")]
    [InlineData("(function() local t = {{}} t[1][1] = t return t end)()", "contains itself")]
    [InlineData("0/0", "NaN")]
    [InlineData("{math.huge}", "inf")]
    [InlineData("-math.huge", "-inf")]
    [InlineData("{[math.huge] = 1}", "inf")]
    [InlineData("'ab\\255'", "not UTF-8 (invalid byte at position 3)")]
    [InlineData("{['\\192\\128'] = 1}", "not UTF-8 (invalid byte at position 1)")]
    [InlineData("{[true] = 1}", "key of type boolean")]
    [InlineData("{[{}] = 1}", "key of type table")]
    [InlineData("nest(513)", "nested deeper than 512")]
    public void Values_without_a_JSON_form_are_script_errors(string value, string message)
    {
        using var lua = new JsonLua();
        // Runs each case with default options and again with sorting and indentation, as the error
        // has to be the same whichever way the table is walked and written.
        foreach (var options in new[] { "nil", "{sort_keys = true, pretty = true}" })
        {
            // With two dollar signs only doubled braces are interpolated, so {1} stays a Lua
            // table. That last encode runs after the caught error and shows that the state is
            // still usable.
            var results = lua.Run($$"""
                local ok, err = pcall(rapidjson.encode, {{value}}, {{options}})
                return ok, err, rapidjson.encode({1})
                """);
            Assert.Equal(false, results[0]);
            // Byte positions in the UTF-8 messages count from 1, unlike the decoder's offsets: in
            // 'ab\255' the bad byte is at position 3. A table that contains itself is reported as
            // such and not as nested too deeply.
            Assert.Contains(message, (string)results[1]!);
            Assert.Equal("[1]", results[2]);
        }
    }

    [Theory]
    [InlineData("rapidjson.encode()", "bad argument #1 to 'encode' (value expected)")]
    [InlineData("rapidjson.encode({}, 'pretty')", "bad argument #2 to 'encode' (table expected, got string)")]
    public void Bad_arguments_are_script_errors(string call, string message)
    {
        using var lua = new JsonLua();
        // Wrapping the call in a function lets the argument list be spliced in as written, even an
        // empty one. That matters because encode() is an error while encode(nil) gives "null".
        var results = lua.Run($"return pcall(function() return {call} end)");
        Assert.Equal(false, results[0]);
        Assert.Contains(message, (string)results[1]!);
    }

    [Fact]
    public void Encoding_never_changes_the_keys_it_reads()
    {
        // lua_tostring on a number key would turn it into a string in place and break lua_next.
        using var lua = new JsonLua();
        // Reads the table with and without sorting, then walks it again: a key 10 turned into "10"
        // would have type string and return false at once, and a broken traversal would miss the
        // count of 4.
        Assert.Equal(true, lua.Eval("""
            (function()
              local t = {[10] = 1, [2.5] = 2, [-1] = 3, x = 4}
              rapidjson.encode(t)
              rapidjson.encode(t, {sort_keys = true})
              local n = 0
              for k in pairs(t) do
                if type(k) ~= (k == "x" and "string" or "number") then return false end
                n = n + 1
              end
              return n == 4 and math.type(next({[10] = 1})) == "integer"
            end)()
            """));
    }

    /// <summary>
    /// A pause of 1 and a step multiplier of 1000 keep the collector working almost constantly, so
    /// a string or table that encode uses without keeping it reachable is likely to be freed under
    /// it. The five-digit padding makes byte order equal numeric order, so the expected list can be
    /// built in loop order; entry 1 reads "key00001":[1,"1v"]. Even entries gain 50 characters and
    /// reach 58 bytes, past the limit for interned strings.
    /// </summary>
    [Fact]
    public void Sorted_keys_survive_a_collector_that_never_rests()
    {
        using var lua = new JsonLua();
        Assert.Equal(true, lua.Eval("""
            (function()
              collectgarbage("incremental", 1, 1000)
              local t, keys = {}, {}
              for i = 1, 3000 do
                -- Short keys are interned by Lua, long ones (over 40 bytes) are not: both kinds are looked up again.
                local k = ("key%05d"):format(i) .. (i % 2 == 0 and string.rep("x", 50) or "")
                t[k] = {i, tostring(i) .. "v"}
                keys[#keys + 1] = ('"%s":[%d,"%dv"]'):format(k, i, i)
              end
              local ok = rapidjson.encode(t, {sort_keys = true}) == "{" .. table.concat(keys, ",") .. "}"
              collectgarbage("incremental", 200, 100, 13)
              return ok
            end)()
            """));
    }

    /// <summary>
    /// The three failures strike at different points: 600 levels pass the limit of 512, the cycle
    /// closes two tables down while keys are being sorted, and the function sits inside two open
    /// objects. A thousand rounds must therefore count 3000.
    /// </summary>
    [Fact]
    public void Thousands_of_encode_errors_leave_the_stack_balanced()
    {
        using var lua = new JsonLua();
        Assert.Equal(3000L, lua.Eval("""
            (function()
              local deep, cycle = nest(600), {}
              cycle[1] = {cycle}
              local n = 0
              for _ = 1, 1000 do
                if not pcall(rapidjson.encode, deep) then n = n + 1 end
                if not pcall(rapidjson.encode, cycle, {sort_keys = true}) then n = n + 1 end
                if not pcall(rapidjson.encode, {a = {b = print}}) then n = n + 1 end
              end
              return n
            end)()
            """));
    }
}
