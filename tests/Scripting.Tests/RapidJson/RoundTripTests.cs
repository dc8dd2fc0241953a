/*
 * Checks that encode and decode undo each other, for numbers, strings, nesting and whole
 * documents. Most tests do the round trip inside Lua and return a count of mismatches or a single
 * verdict, because only there can number subtypes and exact bits be compared. Fixed random seeds
 * keep the generated values the same from run to run.
 */
namespace Scripting.Tests.RapidJson;

public class RoundTripTests
{
    [Fact]
    public void Floats_come_back_bit_for_bit_and_integral_ones_as_the_integers_written()
    {
        using var lua = new JsonLua();
        // Random 64-bit integers are reinterpreted as doubles, which spreads the values over the
        // whole exponent range; NaN and the infinities are skipped because encode rejects them.
        // The expected value is the integer where math.tointeger finds one, so 1e16 and -0.0
        // return as integers, while 2^63 stays a float and is compared byte by byte.
        Assert.Equal(0L, lua.Eval("""
            (function()
              local values = {0.1, 1/3, -0.0, 0.0, 5e-324, 2.2250738585072014e-308, 1.7976931348623157e308,
                              2^53, 2^53 + 2, 2^63, -2^63, 1e16, 1e21, 123456.789, -1.5e-7, math.pi}
              math.randomseed(42)
              while #values < 5000 do
                local x = string.unpack("<d", string.pack("<i8", math.random(math.mininteger, math.maxinteger)))
                if x == x and x ~= math.huge and x ~= -math.huge then values[#values + 1] = x end
              end
              local bad = 0
              for _, x in ipairs(values) do
                local back, want = rapidjson.decode(rapidjson.encode(x)), math.tointeger(x) or x
                if not same(back, want) or math.type(want) == "float" and string.pack("<d", back) ~= string.pack("<d", x) then
                  bad = bad + 1
                end
              end
              return bad
            end)()
            """));
    }

    [Fact]
    public void Integers_come_back_exact_and_stay_integers()
    {
        using var lua = new JsonLua();
        // 2^53 + 1 is the first positive integer a double cannot hold, so it would come back
        // changed if either direction passed through floating point.
        Assert.Equal(0L, lua.Eval("""
            (function()
              local values = {0, 1, -1, math.maxinteger, math.mininteger, math.maxinteger - 1, math.tointeger(2^53) + 1}
              math.randomseed(7)
              for _ = 1, 5000 do values[#values + 1] = math.random(math.mininteger, math.maxinteger) end
              local bad = 0
              for _, x in ipairs(values) do
                if not same(rapidjson.decode(rapidjson.encode({x}))[1], x) then bad = bad + 1 end
              end
              return bad
            end)()
            """));
    }

    [Fact]
    public void Every_kind_of_character_comes_back()
    {
        using var lua = new JsonLua();
        // Takes all 128 ASCII characters, NUL included, and code points at the edges of the UTF-8
        // lengths (0x7FF and 0x800, 0xFFFF and 0x10000) and of the surrogate range (0xD7FF and
        // 0xE000). The string is used as key and value, so both ways of writing it are tested.
        Assert.Equal(true, lua.Eval("""
            (function()
              local parts = {}
              for c = 0, 127 do parts[#parts + 1] = string.char(c) end
              for _, cp in ipairs({0x80, 0x7FF, 0x800, 0xD7FF, 0xE000, 0xFFFD, 0xFFFF, 0x10000, 0x1F600, 0x10FFFF}) do
                parts[#parts + 1] = utf8.char(cp)
              end
              local s = table.concat(parts)
              local back = rapidjson.decode(rapidjson.encode({[s] = s}))
              return back[s] == s
            end)()
            """));
    }

    /// <summary>
    /// The texts have no spaces, have their keys in sorted order and write numbers the way encode
    /// does; a new case must keep to this or it cannot come back identical.
    /// </summary>
    [Theory]
    [InlineData("""{"a":[],"b":{},"c":[1,2.5,"x",null,true,false,{"d":{},"e":[[]]}],"f":-9223372036854775808}""")]
    [InlineData("[[],{},[{}],{\"x\":[]}]")]
    [InlineData("[]")]
    [InlineData("{}")]
    public void Text_decoded_and_encoded_again_is_the_same_text(string json)
    {
        using var lua = new JsonLua();
        // Passing the text as a global keeps Lua's string escapes from altering it.
        lua.L.PushString(json);
        lua.L.SetGlobal("text");
        Assert.Equal(json, lua.Eval("rapidjson.encode(rapidjson.decode(text), {sort_keys = true})"));
        // The marks win over the option for empty tables that came from the text.
        Assert.Equal(json, lua.Eval("rapidjson.encode(rapidjson.decode(text), {sort_keys = true, empty_table_as_array = true})"));
    }

    /// <summary>
    /// Both sides allow 512 levels, so the deepest text encode can produce must still be readable;
    /// lowering only the decoder's limit would break this.
    /// </summary>
    [Fact]
    public void The_deepest_nesting_encode_accepts_decodes_too()
    {
        using var lua = new JsonLua();
        Assert.Equal(true, lua.Eval("same(rapidjson.decode(rapidjson.encode(nest(512))), nest(512))"));
    }
}
