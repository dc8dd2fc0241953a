/*
 * Pins down what rapidjson.decode returns for good and bad JSON by running small Lua chunks in a
 * real interpreter. A test builds its own JsonLua, so no state carries over from one case to the
 * next, and passes Lua source to Run, which hands back the chunk's results as .NET objects. Two
 * ways of failing are kept apart: faulty text gives nil and a message with an offset, while a
 * wrong argument raises a Lua error that has to be caught with pcall.
 */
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
    [InlineData("[[1.7976931348623157e308]]", "1.7976931348623157e308")]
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
        // Both strings are spliced into the chunk as source, so Lua evaluates them and handles
        // their escapes; that is how cases can call string.rep or nest. The comparison is done by
        // same inside Lua because it tells 1 from 1.0 and 0.0 from -0.0, which a comparison of
        // JSON text would not. One past math.maxinteger, 9223372036854775808, therefore has to
        // arrive as a float.
        var results = lua.Run($"""
            local v, err = rapidjson.decode({input})
            local want = {expected}
            return same(v, want), err, math.type(v)
            """);
        // When decoding fails, v is nil and math.type(nil) gives nil instead of raising, so the
        // chunk still finishes and the decoder's own message shows up here. For a number of the
        // wrong subtype the first part reads "integer" or "float".
        Assert.True((bool)results[0]!, $"got {results[2]} / error {results[1]}");
    }

    /// <summary>
    /// A JSON null has to be stored as a real value: with nil in slots 1 and 2 the length of the
    /// table would not be dependable, whereas here #t must be 3. The last result shows that null
    /// can also be called and then returns itself.
    /// </summary>
    [Fact]
    public void Nulls_are_one_value_and_keep_array_length()
    {
        using var lua = new JsonLua();
        Assert.Equal(new object?[] { true, 3L, true }, lua.Run("""
            local t = rapidjson.decode("[null, null, 1]")
            return t[1] == rapidjson.null and t[2] == rapidjson.null, #t, rapidjson.null() == rapidjson.null
            """));
    }

    // RapidJSON's message for the fault and its 0-based byte offset in the text as given.
    [Theory]
    [InlineData("''", "The document is empty.", 0)]
    [InlineData("'   '", "The document is empty.", 3)]
    [InlineData("'[1,2]x'", "The document root must not be followed by other values.", 5)]  // trailing garbage
    [InlineData("'[1,2]]'", "The document root must not be followed by other values.", 5)]
    [InlineData("'01'", "The document root must not be followed by other values.", 1)]
    [InlineData("'nul'", "Invalid value.", 3)]
    [InlineData("'NaN'", "Invalid value.", 0)]
    [InlineData("'[1,]'", "Invalid value.", 3)]                                            // trailing comma in an array
    [InlineData("'-x'", "Invalid value.", 1)]
    [InlineData("'[1,2'", "Missing a comma or ']' after an array element.", 4)]            // truncated
    [InlineData("'[1 2]'", "Missing a comma or ']' after an array element.", 3)]
    [InlineData("""[[ {"a":1,} ]]""", "Missing a name for object member.", 8)]             // trailing comma in an object
    [InlineData("""[[{"a"}]]""", "Missing a colon after a name of object member.", 4)]
    [InlineData("""[[{"a":1 "b":2}]]""", "Missing a comma or '}' after an object member.", 7)]
    [InlineData("""[["\x"]]""", "Invalid escape character in string.", 1)]                 // at the escape's backslash
    [InlineData("""[["\u12"]]""", "Incorrect hex digit after \\u escape in string.", 1)]
    [InlineData("""[["\uD800"]]""", "The surrogate pair in string is invalid.", 1)]        // lone high surrogate
    [InlineData("""'["ok", "\\uDC00"]'""", "The surrogate pair in string is invalid.", 8)] // lone low surrogate
    [InlineData("'\"a\\255b\"'", "Invalid encoding in string.", 2)]                        // not UTF-8
    [InlineData("'\"\\\\n\\255\"'", "Invalid encoding in string.", 3)]                     // not UTF-8, after an escape
    [InlineData("'\"a\\237\\160\\128\"'", "Invalid encoding in string.", 2)]               // an encoded surrogate is not UTF-8 either
    [InlineData("'\"a\\tb\"'", "Invalid encoding in string.", 2)]                          // raw control character
    [InlineData("'\"a\\0b\"'", "Missing a closing quotation mark in string.", 2)]          // a raw NUL ends RapidJSON's input
    [InlineData("""'"abc'""", "Missing a closing quotation mark in string.", 4)]           // unterminated string
    [InlineData("'1.'", "Miss fraction part in number.", 2)]
    [InlineData("'[1e+]'", "Miss exponent in number.", 4)]
    [InlineData("'999999999999999999e9999999999999999999'", "Number too big to be stored in double.", 0)]
    [InlineData("'[1, -1e400]'", "Number too big to be stored in double.", 4)]              // at the number's start, sign included
    [InlineData("'{\"a\": 1.8e308}'", "Number too big to be stored in double.", 6)]
    [InlineData("'[1,\\n2,\\n x]'", "Invalid value.", 8)]                                  // offset counts earlier lines
    [InlineData("'\\239\\187\\191[x]'", "Invalid value.", 4)]                              // and a byte order mark
    [InlineData("string.rep('[', 513) .. string.rep(']', 513)", "The document is nested deeper than 512 levels.", 512)]
    [InlineData("string.rep('[', 100000)", "The document is nested deeper than 512 levels.", 512)]
    [InlineData("""string.rep('{"a":', 100000)""", "The document is nested deeper than 512 levels.", 2560)]
    public void Bad_input_gives_nil_and_the_fault_at_its_offset_and_the_state_lives_on(string input, string message, int offset)
    {
        using var lua = new JsonLua();
        // The full collection between the two decodes makes Lua walk and free what the failed call
        // left behind, and decoding '[7]' afterwards proves the same state still works.
        var results = lua.Run($"""
            local v, err = rapidjson.decode({input})
            collectgarbage()
            return v, err, rapidjson.decode('[7]')[1]
            """);
        Assert.Null(results[0]);
        // Offsets count bytes from 0, so input that ends too early is reported at its length:
        // '[1,2' gives 4. For nesting, the fault sits on the opening of level 513: 512 one-byte
        // brackets come before it in the array cases, and 512 times the five bytes of {"a": make
        // 2560 in the object case.
        Assert.Equal($"{message} ({offset})", results[1]);
        Assert.Equal(7L, results[2]);
    }

    /// <summary>
    /// A round fails in three different ways: broken syntax, 600 levels where 512 are allowed, and
    /// a missing argument. The first two return nil, but the third raises an error and so needs
    /// pcall. A thousand rounds must count 3000, and the successful decode at the end must return
    /// exactly one value, with no leftover beside it.
    /// </summary>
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
        // False as pcall's first result is what proves that an error was raised; had decode
        // returned nil and a message, as it does for bad text, pcall would have reported true.
        Assert.Equal(false, results[0]);
        Assert.Contains("bad argument #1 to 'decode' (string expected, got table)", (string)results[1]!);
    }
}
