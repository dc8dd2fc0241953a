/*
 * Uses protoc as the judge of pb.encode and pb.decode. A message is written down twice, in
 * protobuf text format for protoc and as a Lua table for pb, and both must give identical bytes;
 * protoc's bytes are then decoded and compared with a table by same(). Two further tests encode
 * the decoded result again, and decode bytes that were written for a different message type. The
 * constants are spliced into Lua chunks as source text, so text and table of a pair must be
 * changed together.
 */
namespace Scripting.Tests.Protobuf;

/// <summary>Bytes from pb.encode against the bytes protoc writes for the same message, and decode of protoc's bytes.</summary>
public class ProtobufReferenceTests : IClassFixture<ProtoFixture>
{
    readonly ProtoFixture fixture;

    public ProtobufReferenceTests(ProtoFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// Numbers sit at the ends of their ranges to catch truncation and sign errors. Map entries are
    /// listed by ascending key, with the uint64 key 18446744073709551615 after 1, while the Lua
    /// table lists several maps in another order. Lua tables keep no insertion order, so the bytes
    /// match only if encode orders the entries itself.
    /// </summary>
    const string PlayerText = """
        id: -5
        name: "Łódź ✓"
        avatar: "\000\377\000A"
        scores: [1, -1, 2147483647]
        loose: [3, 4]
        ratios: [0.5, -1e+300]
        flags: [true, false, true]
        mood: HAPPY
        moods: [ANGRY, CALM]
        titles { key: -1 value: "neg" }
        titles { key: 7 value: "seven" }
        wallet { key: "gold" value: 9223372036854775807 }
        wallet { key: "silver" value: -9223372036854775808 }
        moods_by_id { key: 1 value: ANGRY }
        moods_by_id { key: 18446744073709551615 value: HAPPY }
        address { city: "Oslo" floor: -3 }
        level: 0
        s32: -2147483648
        s64: -9223372036854775808
        f32: 4294967295
        f64: 18446744073709551615
        sf32: -2147483648
        sf64: -9223372036854775808
        u32: 4294967295
        u64: 18446744073709551615
        i64: -9223372036854775808
        f: 1.5
        d: -2.25
        on: true
        home { city: "Bergen" floor: 2 }
        places { city: "A" floor: 1 }
        places { city: "B" floor: -1 }
        item { id: 3 name: "sword" }
        deltas: [-1, 1, -9223372036854775808]
        sums: [0, 4294967295]
        marks: [-1, 9223372036854775807]
        weights: [0.25, -3]
        bigs: [18446744073709551615, 1]
        names: ["", "x"]
        chunks: ["\000", "\377\377"]
        addresses { key: "x" value { city: "C" floor: 5 } }
        toggles { key: false value: "off" }
        toggles { key: true value: "on" }
        """;

    /// <summary>
    /// Lua integers are signed 64-bit, so the largest uint64, 18446744073709551615, is written as
    /// -1. Byte escapes are decimal here and octal in the text: \255 equals \377. The table sets
    /// every field of Player except the other members of the oneof, so it also serves as the
    /// expected decode result. Values of float fields need a decimal point, as in -3.0, because
    /// same() tells integers from floats.
    /// </summary>
    const string PlayerTable = """
        {
          id = -5, name = "Łódź ✓", avatar = "\0\255\0A",
          scores = {1, -1, 2147483647}, loose = {3, 4}, ratios = {0.5, -1e300}, flags = {true, false, true},
          mood = "HAPPY", moods = {"ANGRY", "CALM"},
          titles = {[7] = "seven", [-1] = "neg"},
          wallet = {silver = math.mininteger, gold = math.maxinteger},
          moods_by_id = {[-1] = "HAPPY", [1] = "ANGRY"},
          address = {city = "Oslo", floor = -3}, level = 0,
          s32 = -2147483648, s64 = math.mininteger, f32 = 4294967295, f64 = -1,
          sf32 = -2147483648, sf64 = math.mininteger, u32 = 4294967295, u64 = -1, i64 = math.mininteger,
          f = 1.5, d = -2.25, on = true,
          home = {city = "Bergen", floor = 2}, places = {{city = "A", floor = 1}, {city = "B", floor = -1}},
          item = {id = 3, name = "sword"},
          deltas = {-1, 1, math.mininteger}, sums = {0, 4294967295}, marks = {-1, math.maxinteger},
          weights = {0.25, -3.0}, bigs = {-1, 1}, names = {"", "x"}, chunks = {"\0", "\255\255"},
          addresses = {x = {city = "C", floor = 5}},
          toggles = {[true] = "on", [false] = "off"},
        }
        """;

    // Zeros of fields without presence are not written; a oneof member and an optional field are, and so is -0.0.
    const string PlayerZeroTable = """
        { id = 0, name = "", avatar = "", scores = {}, mood = "CALM", titles = {}, u64 = 0, f = 0.0, on = false,
          email = "", level = 0, d = -0.0 }
        """;

    /// <summary>
    /// Unset message fields such as home and item do not appear, because decode leaves them nil. d
    /// may stand as 0.0 although -0.0 was sent, since Lua holds the two equal. The ending with
    /// email and level is cut out by exact text in Messages, so its spelling and spacing must stay
    /// as they are.
    /// </summary>
    const string PlayerDefaults = """
        { id = 0, name = "", avatar = "", scores = {}, loose = {}, ratios = {}, flags = {}, mood = "CALM", moods = {},
          titles = {}, wallet = {}, moods_by_id = {}, s32 = 0, s64 = 0, f32 = 0, f64 = 0, sf32 = 0, sf64 = 0,
          u32 = 0, u64 = 0, i64 = 0, f = 0.0, d = 0.0, on = false, places = {}, deltas = {}, sums = {}, marks = {},
          weights = {}, bigs = {}, names = {}, chunks = {}, addresses = {}, toggles = {}, email = "", level = 0 }
        """;

    /// <summary>
    /// Several values are zero or empty where the schema declares another default, such as i32: 0
    /// against -7 and flag: false against true. They must be written all the same, since in proto2
    /// presence decides and not the value. The text format names the group by its type, Extra,
    /// while the Lua key is the field name, extra.
    /// </summary>
    const string LegacyText = """
        i32: 0
        i64: 9223372036854775807
        u32: 1
        u64: 9223372036854775808
        s32: -1
        s64: 1
        f32: 0
        f64: 1
        sf32: -1
        sf64: 1
        d: -inf
        f: 0.5
        flag: false
        text: ""
        blob: "\000\377"
        color: RED
        kind: LARGE
        loose: [1, -1]
        tight: [-2, 2]
        items { id: 1 name: "a" }
        items { id: 2 }
        main { id: 9 }
        tags: ["x", ""]
        Extra { level: 3 notes: "n1" notes: "n2" }
        word: "hi"
        by_name { key: "k" value { id: 4 } }
        inf: 1
        big: 5
        low: -5
        far: 123
        """;

    /// <summary>
    /// math.mininteger for u64 has the same 64 bits as 9223372036854775808, which is 2^63.
    /// </summary>
    const string LegacyTable = """
        {
          i32 = 0, i64 = math.maxinteger, u32 = 1, u64 = math.mininteger, s32 = -1, s64 = 1, f32 = 0, f64 = 1,
          sf32 = -1, sf64 = 1, d = -math.huge, f = 0.5, flag = false, text = "", blob = "\0\255",
          color = "RED", kind = "LARGE", loose = {1, -1}, tight = {-2, 2},
          items = {{id = 1, name = "a"}, {id = 2}}, main = {id = 9}, tags = {"x", ""},
          extra = {level = 3, notes = {"n1", "n2"}}, word = "hi", by_name = {k = {id = 4}},
          inf = 1.0, big = 5, low = -5, far = 123,
        }
        """;

    // Absent proto2 strings read as their (empty) default inside nested messages.
    const string LegacyDecoded = """
        {
          i32 = 0, i64 = math.maxinteger, u32 = 1, u64 = math.mininteger, s32 = -1, s64 = 1, f32 = 0, f64 = 1,
          sf32 = -1, sf64 = 1, d = -math.huge, f = 0.5, flag = false, text = "", blob = "\0\255",
          color = "RED", kind = "LARGE", loose = {1, -1}, tight = {-2, 2},
          items = {{id = 1, name = "a"}, {id = 2, name = ""}}, main = {id = 9, name = ""}, tags = {"x", ""},
          extra = {level = 3, notes = {"n1", "n2"}}, word = "hi", by_name = {k = {id = 4, name = ""}},
          inf = 1.0, big = 5, low = -5, far = 123,
        }
        """;

    /// <summary>
    /// 0.1 has no exact float form, so packing and unpacking it as a 32-bit float gives the rounded
    /// number that decode returns, about 0.100000001. big is the largest uint64, hence -1, and kind
    /// falls back to SMALL, its first value. main, extra and the oneof members have no entry, as
    /// they stay nil.
    /// </summary>
    const string LegacyDefaults = """
        {
          i32 = -7, i64 = 0, u32 = 0, u64 = 0, s32 = 0, s64 = 0, f32 = 0, f64 = 0, sf32 = 0, sf64 = 0,
          d = 2.5, f = string.unpack("f", string.pack("f", 0.1)), flag = true, text = "héllo", blob = "\0\255a\nA",
          color = "BLUE", kind = "SMALL", loose = {}, tight = {}, items = {}, tags = {}, by_name = {},
          inf = math.huge, big = -1, low = math.mininteger, far = 0,
        }
        """;

    /// <summary>
    /// Columns are the message type, protoc's text, the Lua table to encode and a Lua expression
    /// for the expected decode result; null means the table itself is expected back. In the third
    /// row Replace removes email and level, which decode leaves nil when they are absent. The comma
    /// left before the closing brace is valid Lua.
    /// </summary>
    public static TheoryData<string, string, string, string?> Messages => new()
    {
        { "game.v3.Player", PlayerText, PlayerTable, null },
        { "game.v3.Player", "email: \"\" level: 0 d: -0.0", PlayerZeroTable, PlayerDefaults },
        { "game.v3.Player", "", "{}", PlayerDefaults.Replace("email = \"\", level = 0 ", "") },
        { "game.Legacy", LegacyText, LegacyTable, LegacyDecoded },
        { "game.Legacy", "", "{}", LegacyDefaults },
        { "game.Legacy", "thing { id: 1 }", "{ thing = {id = 1} }", "with_defaults('game.Legacy', { thing = {id = 1, name = ''} })" },
        { "game.Item", "id: -1 name: \"\\000\"", "{ id = -1, name = '\\0' }", null },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Encode_writes_the_bytes_protoc_writes_and_decode_reads_them_back(string message, string text, string table, string? decoded)
    {
        var reference = fixture.Protoc.Encode(message, text);
        using var lua = fixture.NewState();

        var bytes = lua.Bytes($"return pb.encode('{message}', {table})");
        // Comparing hex strings makes a failure show the differing bytes in readable form.
        Assert.Equal(Convert.ToHexString(reference), Convert.ToHexString(bytes));

        lua.SetBytes("reference", reference);
        lua.Check($"return same(assert(pb.decode('{message}', reference)), {decoded ?? table})");
        Assert.Equal(0, lua.State.GetTop());
    }

    /// <summary>The messages above as protoc's text alone.</summary>
    public static TheoryData<string, string> Texts
    {
        // Derived from Messages, so a row added there is covered by the round trip test too. Rows
        // are enumerated as object arrays, hence the casts.
        get
        {
            var texts = new TheoryData<string, string>();
            foreach (var row in Messages) texts.Add((string)row[0], (string)row[1]);
            return texts;
        }
    }

    /// <summary>
    /// Decode fills in defaults, and these must not turn into written fields. An empty Legacy reads
    /// i32 as -7 and still has to encode to no bytes, while an empty email or a level of 0 that was
    /// present must be written again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void Decode_keeps_presence_so_encoding_the_result_gives_back_the_same_bytes(string message, string text)
    {
        var reference = fixture.Protoc.Encode(message, text);
        using var lua = fixture.NewState();
        lua.SetBytes("reference", reference);

        var bytes = lua.Bytes($"return pb.encode('{message}', assert(pb.decode('{message}', reference)))");

        Assert.Equal(Convert.ToHexString(reference), Convert.ToHexString(bytes));
    }

    /// <summary>
    /// Columns are the type protoc writes, its text, the type pb reads and the expected result.
    /// Mirror packs loose and leaves tight unpacked, the reverse of Legacy. In the ItemV2 row,
    /// skipping one unknown field by the wrong number of bytes would make the rest read as garbage
    /// or fail.
    /// </summary>
    public static TheoryData<string, string, string, string> OtherLayouts => new()
    {
        // Packed where the reader declares unpacked, and the other way round.
        { "game.v3.Mirror", "loose: [1, 2, 300] tight: [-5, 5]", "game.Legacy",
          "with_defaults('game.Legacy', { loose = {1, 2, 300}, tight = {-5, 5} })" },
        { "game.v3.Mirror", "loose: [1, 2, 300] tight: [-5, 5]", "game.v3.Mirror", "{ loose = {1, 2, 300}, tight = {-5, 5} }" },
        // Unknown fields of every wire type, a group among them, are skipped.
        { "game.ItemV2", "id: 1 name: \"n\" a: 1 b: 2 c: [3, 4] G { x: 5 } nested { id: 6 } d: -7", "game.Item",
          "{ id = 1, name = 'n' }" },
    };

    [Theory]
    [MemberData(nameof(OtherLayouts))]
    public void Decode_reads_protoc_bytes_written_for_another_layout(string writer, string text, string reader, string expected)
    {
        using var lua = fixture.NewState();
        lua.SetBytes("reference", fixture.Protoc.Encode(writer, text));
        lua.Check($"return same(assert(pb.decode('{reader}', reference)), {expected})");
    }
}
