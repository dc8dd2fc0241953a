/*
 * Feeds bad tables to pb.encode and bad bytes to pb.decode and compares the messages they give.
 * Encode reports by raising, which lua.Error catches; decode returns nil and a message, which the
 * Lua chunk checks itself. The two table-driven tests then check that the Lua stack is empty and
 * that a valid call on the same state still works. Expected texts are fragments, so a message may
 * say more than its row lists.
 */
using Google.Protobuf;

namespace Scripting.Tests.Protobuf;

/// <summary>Bad tables raise clear Lua errors from encode; bad bytes give nil and a message from decode; the state lives on.</summary>
public class ProtobufErrorTests : IClassFixture<ProtoFixture>
{
    readonly ProtoFixture fixture;

    public ProtobufErrorTests(ProtoFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// Paths in the messages lead to the bad value: list positions count from 1, as in
    /// places[2].floor, and string map keys are quoted, as in addresses["x"]. 2^31 is a Lua float
    /// with a whole value, so it is refused for its range (int32 ends at 2147483647), whereas 1.5
    /// is refused for not being an integer. In the last row the table contains itself, and only the
    /// depth limit ends the recursion.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('game.Nope', {})", "pb.encode: unknown message 'game.Nope'")]
    [InlineData("pb.encode(42, {})", "message name expected (a string), got number")]
    [InlineData("pb.encode('game.Item', 'x')", "table expected, got string")]
    [InlineData("pb.encode('game.v3.Player', { id = 'x' })", "pb.encode game.v3.Player: field 'id': expected int32, got string")]
    [InlineData("pb.encode('game.v3.Player', { id = 2^31 })", "field 'id': 2147483648 is out of range for int32")]
    [InlineData("pb.encode('game.v3.Player', { id = 1.5 })", "field 'id': expected an integer for int32, got 1.5")]
    [InlineData("pb.encode('game.v3.Player', { u32 = -1 })", "field 'u32': -1 is out of range for uint32")]
    [InlineData("pb.encode('game.v3.Player', { on = 1 })", "field 'on': expected bool, got number")]
    [InlineData("pb.encode('game.v3.Player', { name = 5 })", "field 'name': expected string, got number")]
    [InlineData("pb.encode('game.v3.Player', { mood = 'SAD' })", "field 'mood': 'SAD' is not a value of enum game.v3.Player.Mood")]
    [InlineData("pb.encode('game.v3.Player', { home = 5 })", "field 'home': expected a table, got number")]
    [InlineData("pb.encode('game.v3.Player', { scores = {1, 'two'} })", "field 'scores[2]': expected int32, got string")]
    [InlineData("pb.encode('game.v3.Player', { places = {{}, {floor = 'x'}} })", "field 'places[2].floor': expected sint32, got string")]
    [InlineData("pb.encode('game.v3.Player', { titles = {x = 'a'} })", "field 'titles': key: expected int32, got string")]
    [InlineData("pb.encode('game.v3.Player', { addresses = {x = {floor = 0.5}} })", "field 'addresses[\"x\"].floor': expected an integer")]
    [InlineData("pb.encode('game.v3.Player', { email = 'a', phone = 1 })", "field 'phone': 'email' of the same oneof is set too")]
    [InlineData("pb.encode('game.Item', { name = 'x' })", "field 'id': required field is missing")]
    [InlineData("pb.encode('game.Legacy', { items = {{name = 'x'}} })", "field 'items[1].id': required field is missing")]
    [InlineData("local t = {} t.next = t pb.encode('game.v3.Node', t)", "nested deeper than 100 levels")]
    public void Encode_raises_a_clear_error(string code, string expected)
    {
        using var lua = fixture.NewState();
        Assert.Contains(expected, lua.Error(code));
        // Error has popped the message, so anything left here was leaked by the failed encode.
        Assert.Equal(0, lua.State.GetTop());
        lua.Check("return pb.encode('game.Item', {id = 1}) == '\\8\\1'");
    }

    /// <summary>
    /// Each row gives a message type, the input in hex and a fragment of the message. In
    /// 1202120508010801 the outer next is 2 bytes long and holds 12 05, a length of 5; four bytes
    /// of input still follow, so the decoder must check against the end of the enclosing message,
    /// not only the end of the input. Tags pack number and wire type: 9F06 is 799 = 99 * 8 + 7, and
    /// BB01 is 187 = 23 * 8 + 3, the start of the group Extra.
    /// </summary>
    public static TheoryData<string, string, string> BadBytes => new()
    {
        { "game.Nope", "", "pb.decode: unknown message 'game.Nope'" },
        { "game.v3.Player", "0880", "ended unexpectedly" },                         // truncated varint
        { "game.v3.Player", "08FFFFFFFFFFFFFFFFFFFF01", "malformed varint" },      // eleven bytes
        { "game.v3.Player", "120561", "ended unexpectedly" },                       // string longer than the input
        { "game.v3.Node", "1202120508010801", "field 'next.next': a length runs past the end of its message" },
        { "game.v3.Player", "F201020A056161616161", "field 'home': a field runs past the end of its message" },
        { "game.v3.Player", "0A00", "field 'id': wire type 2 cannot hold int32" },
        { "game.v3.Player", "0E", "field 1 has the invalid wire type 6" },
        { "game.v3.Player", "9F06", "field 99 has the invalid wire type 7" },
        { "game.v3.Player", "0C", "end-group tag of field 1 without its start" },
        { "game.v3.Player", "00", "invalid tag" },
        { "game.v3.Player", "22018001", "field 'scores': a packed element runs past the end of its field" },
        { "game.Legacy", "BB01", "field 'extra': group without its end-group tag" },
        { "game.Item", "120161", "required field 'id' is missing" },
        { "game.Legacy", "A20103120161", "field 'items': required field 'id' is missing" },
    };

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void Decode_gives_nil_and_a_message_for_bad_bytes(string message, string hex, string expected)
    {
        using var lua = fixture.NewState();
        lua.SetBytes("bytes", Convert.FromHexString(hex));
        // The expected text is passed as a global because it contains quotes that would end a Lua
        // string literal. The search ignores case, and its last argument, true, turns off patterns
        // so that dots match only dots.
        lua.SetBytes("expected", System.Text.Encoding.UTF8.GetBytes(expected));
        lua.Check($"""
            local t, err = pb.decode('{message}', bytes)
            if t ~= nil or type(err) ~= 'string' then return false, 'expected nil and a message, got ' .. tostring(t) end
            return err:lower():find(expected:lower(), 1, true) ~= nil, err
            """);
        Assert.Equal(0, lua.State.GetTop());
        lua.Check("return pb.decode('game.Item', '\\8\\1').id == 1");
    }

    /// <summary>
    /// Wrong argument types also give nil and a message here, while encode raises for them.
    /// err:find returns a position, which counts as true in Lua, or nil if the text is absent.
    /// </summary>
    [Fact]
    public void Decode_gives_nil_and_a_message_for_arguments_of_the_wrong_type()
    {
        using var lua = fixture.NewState();
        lua.Check("local t, err = pb.decode('game.Item', {}) return t == nil and err:find('bytes expected'), err");
        lua.Check("local t, err = pb.decode(nil, '') return t == nil and err:find('message name expected'), err");
    }

    [Fact]
    public void Decode_stops_at_a_nesting_depth_that_would_exhaust_the_stack()
    {
        // Node { next = Node { next = ... } }, 150 deep, built by hand: encode refuses such depth itself.
        byte[] bytes = [];
        // Each turn wraps the bytes so far as field 2: 1200 after the first, 12021200 after the
        // second. After 150 turns the outermost Node holds 150 nested ones.
        for (int i = 0; i < 150; i++)
        {
            var outer = new MemoryStream();
            var output = new CodedOutputStream(outer);
            output.WriteTag(2, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(bytes));
            // CodedOutputStream buffers what it writes, so without the flush ToArray would miss
            // bytes.
            output.Flush();
            bytes = outer.ToArray();
        }
        using var lua = fixture.NewState();
        lua.SetBytes("bytes", bytes);
        lua.Check("local t, err = pb.decode('game.v3.Node', bytes) return t == nil and err:find('nested deeper than 100'), err");
        // The loop wraps an empty table 100 times, so the outermost Node holds exactly 100 nested
        // ones. That depth must still pass in both directions, which pins the limit from below.
        lua.Check("""
            local t = {}
            for i = 1, 100 do t = { value = i, next = t } end
            local back = assert(pb.decode('game.v3.Node', pb.encode('game.v3.Node', t)))
            return back.value == 100 and back.next.value == 99, 'depth 100 round trip'
            """);
    }
}
