/*
 * Runs small Lua chunks against the pb module to check rules that show only across several
 * messages, calls or states. A chunk given to Check returns true, or false with a reason, and one
 * given to Error must raise. Tests of encoding and decoding start from the fixture's NewState,
 * where the types are already registered; the registry tests also use a bare PbLua, whose registry
 * is empty. Each test disposes the states it opens.
 */
namespace Scripting.Tests.Protobuf;

/// <summary>Wire semantics beyond one message at a time: merging, oneof, enums, and the registry.</summary>
public class ProtobufBehaviourTests : IClassFixture<ProtoFixture>
{
    readonly ProtoFixture fixture;

    public ProtobufBehaviourTests(ProtoFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// A serialized message carries no length of its own, so two encodings joined with .. form one
    /// valid message. The first sets email and the second phone, both in the oneof contact, so
    /// email must be gone from the result: same() would report it as a surplus key.
    /// </summary>
    [Fact]
    public void Concatenated_messages_merge_as_protobuf_parsers_merge()
    {
        using var lua = fixture.NewState();
        lua.Check("""
            local P = 'game.v3.Player'
            local bytes = pb.encode(P, { home = {city = 'a'}, scores = {1}, email = 'x', id = 1 })
                       .. pb.encode(P, { home = {floor = 3}, scores = {2}, phone = 5 })
            local t = assert(pb.decode(P, bytes))
            -- a message field seen twice is merged, lists append, the last oneof member wins, absent scalars keep theirs
            return same(t, with_defaults(P, { home = {city = 'a', floor = 3}, scores = {1, 2}, phone = 5, id = 1 }))
            """);
    }

    /// <summary>
    /// Mood defines 0 to 2, so 7 has no name and must come back as the number 7, even in a list
    /// beside the named 'ANGRY'.
    /// </summary>
    [Fact]
    public void Enums_take_names_or_numbers_and_unknown_numbers_stay_numbers()
    {
        using var lua = fixture.NewState();
        lua.Check("""
            local P = 'game.v3.Player'
            local by_name = pb.encode(P, { mood = 'HAPPY', moods = {'ANGRY', 'CALM'} })
            local by_number = pb.encode(P, { mood = 2, moods = {1, 0} })
            local t = pb.decode(P, pb.encode(P, { mood = 7, moods = {7, 'ANGRY'} }))
            return by_name == by_number and t.mood == 7 and same(t.moods, {7, 'ANGRY'}), 'enum values'
            """);
        // A name or number the enum lacks gives nil, and so does an argument of the other kind,
        // such as a number for enum_id. A type name may start with a dot, as in '.game.Color'.
        lua.Check("""
            local M = 'game.v3.Player.Mood'
            return pb.enum_id(M, 'HAPPY') == 2 and pb.enum_id(M, 'SAD') == nil and pb.enum_id(M, 2) == nil
               and pb.enum_name(M, 1) == 'ANGRY' and pb.enum_name(M, 9) == nil and pb.enum_name(M, 'x') == nil
               and pb.enum_name('.game.Color', 2) == 'BLUE' and math.type(pb.enum_id('game.Legacy.Kind', 'LARGE')) == 'integer',
               'enum helpers'
            """);
        // An enum type that is not registered raises an error, unlike a missing value of a known
        // enum.
        Assert.Contains("pb.enum_id: unknown enum 'game.Nope'", lua.Error("pb.enum_id('game.Nope', 'A')"));
    }

    [Fact]
    public void A_map_entry_without_its_value_reads_as_the_value_types_default()
    {
        using var lua = fixture.NewState();
        // addresses (40): an entry with only its key "k"; titles (11): an entry with only its value.
        lua.SetBytes("bytes", Convert.FromHexString("C20203" + "0A016B" + "5A03" + "120161"));
        // C202 is the varint 322 = 40 * 8 + 2, field 40 with a length, followed by 3 bytes holding
        // key "k". 5A is 90 = 11 * 8 + 2, field 11, holding only value "a". The missing Address
        // becomes one with its own defaults filled in, and the missing int32 key becomes 0.
        lua.Check("""
            local t = assert(pb.decode('game.v3.Player', bytes))
            return same(t.addresses, { k = {city = '', floor = 0} }) and same(t.titles, { [0] = 'a' }), 'map defaults'
            """);
    }

    /// <summary>
    /// The required id is present but name is not, so a lookup of name that honoured metatables
    /// would call __index and raise. Only id may be written: tag 1 * 8 + 0 = 8, then the value 3.
    /// </summary>
    [Fact]
    public void Metatables_and_keys_that_are_no_field_are_ignored_by_encode()
    {
        using var lua = fixture.NewState();
        lua.Check("""
            local t = setmetatable({ id = 3, comment = 'not a field', [1] = true }, { __index = function() error('read') end })
            return pb.encode('game.Item', t) == '\8\3', 'raw fields only'
            """);
    }

    /// <summary>
    /// Each of the 30 rounds makes 200 objects with finalizers, 100 before encode and 100 before
    /// decode, so up to 6000 can run. Each one calls encode and decode itself, which would spoil
    /// buffers or other working state shared with the interrupted outer call. Requiring more than
    /// 1000 runs keeps the test from passing when hardly any finalizer ran.
    /// </summary>
    [Fact]
    public void Finalizers_that_encode_and_decode_during_a_call_leave_it_intact()
    {
        using var lua = fixture.NewState();
        // Long map keys are new strings each time they are pushed: encode allocates, and with a collector
        // that never pauses, finalizers then run inside encode and decode.
        lua.Check("""
            local P = 'game.v3.Player'
            local inner = pb.encode('game.Item', { id = 5, name = 'inner' })
            local runs, wrong = 0, 0
            local function litter()
              for i = 1, 100 do
                setmetatable({}, { __gc = function()
                  runs = runs + 1
                  local t = pb.decode('game.Item', pb.encode('game.Item', { id = 5, name = 'inner' }))
                  if t.id ~= 5 or pb.encode('game.Item', t) ~= inner then wrong = wrong + 1 end
                end })
              end
            end
            local wallet, places = {}, {}
            for i = 1, 500 do wallet[string.rep('k', 50) .. i] = i; places[i] = { city = 'c' .. i, floor = i } end
            local t = { wallet = wallet, places = places, name = 'outer' }
            local expected = pb.encode(P, t)
            collectgarbage('incremental', 0, 1000)
            for round = 1, 30 do
              litter()
              if pb.encode(P, t) ~= expected then return false, 'encode changed in round ' .. round end
              litter()
              if not same(pb.decode(P, expected), with_defaults(P, t)) then return false, 'decode changed in round ' .. round end
            end
            collectgarbage('incremental', 200, 100)
            return runs > 1000 and wrong == 0, runs .. ' finalizers, ' .. wrong .. ' wrong'
            """);
    }

    /// <summary>
    /// Starts from an empty registry, so that whatever is known later must come from the calls made
    /// here.
    /// </summary>
    [Fact]
    public void Register_refuses_a_bad_set_and_changes_nothing()
    {
        using var lua = new PbLua();
        Assert.Contains("pb.register: not a serialized FileDescriptorSet", lua.Error("pb.register('\\255\\255\\255')"));
        Assert.Contains("descriptor set bytes expected (a string), got table", lua.Error("pb.register({})"));

        // modern.proto alone refers to game.Item from kinds.proto.
        lua.SetBytes("partial", fixture.Protoc.DescriptorSet(includeImports: false, "modern.proto"));
        Assert.Contains("refers to the unknown type game.Item", lua.Error("pb.register(partial)"));
        // Mirror does not use game.Item, yet it must be unknown too: a set is registered whole or
        // not at all.
        Assert.Contains("unknown message 'game.v3.Mirror'", lua.Error("pb.encode('game.v3.Mirror', {})"));

        // In dependency order, file by file, and again: a type registered twice is replaced.
        lua.SetBytes("kinds", fixture.Protoc.DescriptorSet(includeImports: false, "kinds.proto"));
        // Kinds must precede partial, which refers to game.Item. The second registration of kinds
        // replaces game.Item after Player was linked to it, and the next check shows that Player's
        // item field still decodes, with name at its default.
        lua.Run("pb.register(kinds) pb.register(partial) pb.register(kinds)");
        lua.Check("return pb.decode('game.v3.Player', pb.encode('game.v3.Player', { item = {id = 2} })).item.name == '', 'linked'");
    }

    /// <summary>
    /// Both states live at the same time in one process, so a registry held in static data would
    /// let the second state find game.Item.
    /// </summary>
    [Fact]
    public void Each_Lua_state_has_its_own_registry()
    {
        using var registered = fixture.NewState();
        using var other = new PbLua();
        registered.Check("return pb.encode('game.Item', {id = 1}) == '\\8\\1'");
        Assert.Contains("unknown message 'game.Item'", other.Error("pb.encode('game.Item', {id = 1})"));
    }
}
