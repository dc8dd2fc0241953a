namespace Scripting.Tests.RapidJson;

public class DecodeTests
{
    // Input and expected value are Lua expressions; JSON text sits in long brackets.
    [Theory]
    [InlineData("[[0]]", "0")]
    [InlineData("[[-17]]", "-17")]
    [InlineData("[[9223372036854775807]]", "math.maxinteger")]
    [InlineData("[[-9223372036854775808]]", "math.mininteger")]
    [InlineData("[[9223372036854775808]]", "9223372036854775808.0")]
    [InlineData("[[-9223372036854775809]]", "-9223372036854775809.0")]
    [InlineData("[[1.0]]", "1.0")]
    [InlineData("[[-0]]", "-0.0")]
    [InlineData("[[1E2]]", "100.0")]
    [InlineData("[[2.5e-3]]", "0.0025")]
    [InlineData("[[0.1]]", "0.1")]
    [InlineData("[[1e400]]", "math.huge")]
    [InlineData("[[-1e400]]", "-math.huge")]
    [InlineData("[[1e-400]]", "0.0")]
    [InlineData("[[true]]", "true")]
    [InlineData("[[false]]", "false")]
    [InlineData("[[null]]", "rapidjson.null")]
    [InlineData("""[["plain"]]""", """ "plain" """)]
    [InlineData("""[[""]]""", """ "" """)]
    [InlineData("""[["\"\\\/\b\f\n\r\t"]]""", """ "\"\\/\b\f\n\r\t" """)]
    [InlineData("""[["\u0000\u001f\u00e9\u4e2d"]]""", """ "\0\31é中" """)]
    [InlineData("""[["\ud83d\ude00 \uD834\uDD1E"]]""", """ "😀 𝄞" """)]
    [InlineData("""[["日本語 raw"]]""", """ "日本語 raw" """)]
    [InlineData("""[[ [1, null, 3] ]]""", "{1, rapidjson.null, 3}")]
    [InlineData("""[[ {"a": {"b": [true, false, {}]}, "c": null} ]]""", "{a = {b = {true, false, {}}}, c = rapidjson.null}")]
    [InlineData("""[[ {"k": 1, "k": 2} ]]""", "{k = 2}")]
    [InlineData("""[[ {"": "empty key", "1": "string key"} ]]""", """{[""] = "empty key", ["1"] = "string key"}""")]
    [InlineData("\"\\239\\187\\191[1]\"", "{1}")]
    [InlineData("string.rep('[', 512) .. string.rep(']', 512)", "nest(512)")]
    [InlineData("""" "[" .. string.rep('"x",', 9999) .. '"x"]' """", "(function() local t = {} for i = 1, 10000 do t[i] = 'x' end return t end)()")]
    public void Decodes_to_the_Lua_value(string input, string expected)
    {
        using var lua = new JsonLua();
        var results = lua.Run($"""
            local v, err = rapidjson.decode({input})
            local want = {expected}
            return same(v, want), err, math.type(v)
            """);
        Assert.True((bool)results[0]!, $"got {results[2]} / error {results[1]}");
    }

    [Fact]
    public void Nulls_are_one_value_and_keep_array_length()
    {
        using var lua = new JsonLua();
        Assert.Equal(new object?[] { true, 3L, true }, lua.Run("""
            local t = rapidjson.decode("[null, null, 1]")
            return t[1] == rapidjson.null and t[2] == rapidjson.null, #t, rapidjson.null() == rapidjson.null
            """));
    }

    // Offsets are 0-based byte positions of the fault in the text as given.
    [Theory]
    [InlineData("'[1,2'", 4)]                                   // truncated
    [InlineData("'[1,2]x'", 5)]                                 // trailing garbage
    [InlineData("'[1,2]]'", 5)]
    [InlineData("'[1 2]'", 3)]                                  // missing comma
    [InlineData("""[[ {"a":1,} ]]""", 8)]                       // trailing comma
    [InlineData("""[[{"a"}]]""", 4)]
    [InlineData("""[["\x"]]""", 2)]                             // unknown escape
    [InlineData("""[["\u12"]]""", 5)]                           // short \u escape
    [InlineData("""[["\uD800"]]""", 0)]                         // lone high surrogate
    [InlineData("""'["ok", "\\uDC00"]'""", 7)]                  // lone low surrogate
    [InlineData("'\"a\\255b\"'", 2)]                            // not UTF-8
    [InlineData("'\"\\\\n\\255\"'", 0)]                        // not UTF-8, in an escaped string
    [InlineData("'\"a\\237\\160\\128\"'", 2)]                   // an encoded surrogate is not UTF-8 either
    [InlineData("'\"a\\tb\"'", 2)]                              // raw control character
    [InlineData("""'"abc'""", 4)]                               // unterminated string
    [InlineData("'01'", 1)]
    [InlineData("'nul'", 3)]
    [InlineData("'NaN'", 0)]
    [InlineData("''", 0)]
    [InlineData("'   '", 3)]
    [InlineData("'[1,\\n2,\\n x]'", 8)]                         // offset counts earlier lines
    [InlineData("'\\239\\187\\191[x]'", 4)]                     // and a byte order mark
    [InlineData("string.rep('[', 513) .. string.rep(']', 513)", 512)]
    [InlineData("string.rep('[', 100000)", 512)]
    [InlineData("""string.rep('{"a":', 100000)""", 2560)]
    public void Bad_input_gives_nil_and_the_offset_and_the_state_lives_on(string input, int offset)
    {
        using var lua = new JsonLua();
        var results = lua.Run($"""
            local v, err = rapidjson.decode({input})
            collectgarbage()
            return v, err, rapidjson.decode('[7]')[1]
            """);
        Assert.Null(results[0]);
        Assert.Contains($"(at byte offset {offset})", (string)results[1]!);
        Assert.Equal(7L, results[2]);
    }

    [Fact]
    public void Thousands_of_failures_leave_the_stack_balanced()
    {
        using var lua = new JsonLua();
        Assert.Equal(new object?[] { 3000L, true }, lua.Run("""
            local failures, depth = 0, string.rep('[', 600)
            for i = 1, 1000 do
              if rapidjson.decode('[1,') == nil then failures = failures + 1 end
              if rapidjson.decode(depth) == nil then failures = failures + 1 end
              if not pcall(rapidjson.decode) then failures = failures + 1 end
            end
            return failures, select('#', rapidjson.decode('{}')) == 1
            """));
    }

    [Fact]
    public void A_non_string_argument_is_a_script_error()
    {
        using var lua = new JsonLua();
        var results = lua.Run("return pcall(rapidjson.decode, {})");
        Assert.Equal(false, results[0]);
        Assert.Contains("bad argument #1 to 'decode' (string expected, got table)", (string)results[1]!);
    }
}
