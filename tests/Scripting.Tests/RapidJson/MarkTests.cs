/*
 * Covers how a Lua table is classed as a JSON array or object. The mark is the __jsontype field of
 * the table's metatable: decode sets it, rapidjson.array and rapidjson.object set or change it,
 * and isarray, isobject and encode go by it. Tests build their own states and read the mark
 * directly, through the two predicates or through the encoded text.
 */
namespace Scripting.Tests.RapidJson;

public class MarkTests
{
    /// <summary>
    /// A known mark decides before the content does, so a decoded '{"1": 1}' stays an object
    /// although its neighbours with content 1 are arrays. Without a mark, or with an unknown one,
    /// the keys decide: 1 to n without a hole is an array, anything else, the empty table included,
    /// an object. Values that are not tables are neither.
    /// </summary>
    [Theory]
    [InlineData("rapidjson.decode('[]')", true, false)]
    [InlineData("rapidjson.decode('{}')", false, true)]
    [InlineData("rapidjson.decode('[1]')", true, false)]
    [InlineData("rapidjson.decode('{\"1\": 1}')", false, true)]
    [InlineData("{1, 2}", true, false)]
    [InlineData("{1, nil, 3}", false, true)]
    [InlineData("{x = 1}", false, true)]
    [InlineData("{}", false, true)]
    [InlineData("rapidjson.array()", true, false)]
    [InlineData("rapidjson.object({1})", false, true)]
    [InlineData("setmetatable({}, {__jsontype = 'array'})", true, false)]
    [InlineData("setmetatable({1}, {__jsontype = 'something else'})", true, false)]
    [InlineData("'[]'", false, false)]
    [InlineData("nil", false, false)]
    [InlineData("rapidjson.null", false, false)]
    public void Tables_read_as_arrays_or_objects_as_encode_writes_them(string value, bool array, bool obj)
    {
        using var lua = new JsonLua();
        Assert.Equal(new object?[] { array, obj }, lua.Run($"local v = {value} return rapidjson.isarray(v), rapidjson.isobject(v)"));
    }

    [Fact]
    public void Decoded_tables_carry_their_kind_in_the_metatable()
    {
        using var lua = new JsonLua();
        Assert.Equal(new object?[] { "array", "object", "object" }, lua.Run("""
            local t = rapidjson.decode('{"a": []}')
            return getmetatable(t.a).__jsontype, getmetatable(t).__jsontype, getmetatable(rapidjson.object()).__jsontype
            """));
    }

    /// <summary>
    /// Tables a and b both come from decoding '{}', yet only a may turn into an array. If marking
    /// wrote into a metatable the two share, b would encode as "[]" too, and the freshly decoded
    /// '[]' at the end would follow d and become "{}".
    /// </summary>
    [Fact]
    public void Marking_returns_the_same_table_and_leaves_other_tables_alone()
    {
        using var lua = new JsonLua();
        Assert.Equal(new object?[] { true, "[]", "{}", "{}", "[]" }, lua.Run("""
            local a, b, c, d = rapidjson.decode('{}'), rapidjson.decode('{}'), {}, rapidjson.decode('[]')
            local same_table = rapidjson.array(a) == a
            rapidjson.object(d)
            return same_table, rapidjson.encode(a), rapidjson.encode(b), rapidjson.encode(d),
                   rapidjson.encode(rapidjson.decode('[]'))
            """));
    }

    /// <summary>
    /// The mark is added to the existing metatable instead of replacing it, so __index still
    /// answers 5. Other tables that use the same mt are marked along with it.
    /// </summary>
    [Fact]
    public void A_table_with_its_own_metatable_keeps_it_and_gains_the_mark()
    {
        using var lua = new JsonLua();
        Assert.Equal(new object?[] { true, "array", "[]", 5L }, lua.Run("""
            local mt = {__index = function() return 5 end}
            local t = setmetatable({}, mt)
            rapidjson.array(t)
            return getmetatable(t) == mt, mt.__jsontype, rapidjson.encode(t), t.anything
            """));
    }

    [Theory]
    [InlineData("rapidjson.object(5)", "bad argument #1 to 'object' (table or nil expected, got number)")]
    [InlineData("rapidjson.array('x')", "bad argument #1 to 'array' (table or nil expected, got string)")]
    public void Marking_a_non_table_is_a_script_error(string call, string message)
    {
        using var lua = new JsonLua();
        // Only nil or a missing argument is accepted in place of a table, and then a new marked
        // table is returned.
        var results = lua.Run($"return pcall(function() return {call} end)");
        Assert.Equal(false, results[0]);
        Assert.Contains(message, (string)results[1]!);
    }

    /// <summary>
    /// Both states are open at the same time, so the second one has to recognise its own null while
    /// the first is still alive.
    /// </summary>
    [Fact]
    public void Each_state_has_its_own_null()
    {
        using var first = new JsonLua();
        using var second = new JsonLua();
        // require twice gives one module; a second state gets a working module of its own.
        Assert.Equal(true, first.Eval("require('rapidjson') == rapidjson and rapidjson.decode('null') == rapidjson.null"));
        Assert.Equal("[null]", second.Eval("rapidjson.encode({rapidjson.decode('null')})"));
    }
}
