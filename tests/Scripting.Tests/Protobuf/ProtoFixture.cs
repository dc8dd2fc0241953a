/*
 * Writes two schemas to a temporary folder, has protoc compile them once, and hands out Lua states
 * that already know the resulting types. xUnit creates one instance for each test class that asks
 * for it through IClassFixture, so the folder and the descriptor set are shared by the tests of
 * that class. Lua states are not shared: NewState builds a fresh one per call, and the caller
 * disposes it. Protoc keeps working inside the folder after construction, so Dispose must come
 * after the last test.
 */
namespace Scripting.Tests.Protobuf;

/// <summary>Two .proto files (a proto2 one and a proto3 one importing it) and their descriptor set, made by protoc.</summary>
public sealed class ProtoFixture : IDisposable
{
    /// <summary>
    /// Declared defaults such as -7, true and BLUE differ from zero, so a decoder that ignores them
    /// is noticed. Kind has no value 0, which makes its first value, SMALL, the default. Field
    /// 536870911 is 2^29 - 1, the highest number protobuf allows. A field added to Legacy must also
    /// go into LegacyDefaults in the reference tests if decode gives it a default, since same()
    /// reports keys missing on either side.
    /// </summary>
    const string Kinds = """
        syntax = "proto2";
        package game;

        enum Color { RED = 0; GREEN = 1; BLUE = 2; }

        message Item {
          required int32 id = 1;
          optional string name = 2;
        }

        // Item as a newer peer sends it: the extra fields are unknown to Item.
        message ItemV2 {
          required int32 id = 1;
          optional string name = 2;
          optional fixed64 a = 3;
          optional fixed32 b = 4;
          repeated int32 c = 5 [packed = true];
          optional group G = 6 { optional int32 x = 7; }
          optional Item nested = 8;
          optional sint64 d = 9;
        }

        message Legacy {
          enum Kind { SMALL = 1; LARGE = 2; }
          optional int32 i32 = 1 [default = -7];
          optional int64 i64 = 2;
          optional uint32 u32 = 3;
          optional uint64 u64 = 4;
          optional sint32 s32 = 5;
          optional sint64 s64 = 6;
          optional fixed32 f32 = 7;
          optional fixed64 f64 = 8;
          optional sfixed32 sf32 = 9;
          optional sfixed64 sf64 = 10;
          optional double d = 11 [default = 2.5];
          optional float f = 12 [default = 0.1];
          optional bool flag = 13 [default = true];
          optional string text = 14 [default = "héllo"];
          optional bytes blob = 15 [default = "\000\377a\n\x41"];
          optional Color color = 16 [default = BLUE];
          optional Kind kind = 17;
          repeated int32 loose = 18;
          repeated sint64 tight = 19 [packed = true];
          repeated Item items = 20;
          optional Item main = 21;
          repeated string tags = 22;
          optional group Extra = 23 { optional int32 level = 24; repeated string notes = 25; }
          oneof choice { int32 number = 26; string word = 27; Item thing = 28; }
          map<string, Item> by_name = 29;
          optional double inf = 30 [default = inf];
          optional uint64 big = 31 [default = 18446744073709551615];
          optional sint64 low = 32 [default = -9223372036854775808];
          optional int32 far = 536870911;
        }
        """;

    /// <summary>
    /// Plain proto3 scalars have no presence, while level and the members of contact do, so both
    /// rules can be tested in one message. Mirror uses the same field numbers, 18 and 19, as
    /// game.Legacy, which lets bytes written for one be read as the other.
    /// </summary>
    const string Modern = """
        syntax = "proto3";
        package game.v3;
        import "kinds.proto";

        message Player {
          enum Mood { CALM = 0; ANGRY = 1; HAPPY = 2; }
          message Address { string city = 1; sint32 floor = 2; }
          int32 id = 1;
          string name = 2;
          bytes avatar = 3;
          repeated int32 scores = 4;
          repeated int32 loose = 5 [packed = false];
          repeated double ratios = 6;
          repeated bool flags = 7;
          Mood mood = 9;
          repeated Mood moods = 10;
          map<int32, string> titles = 11;
          map<string, int64> wallet = 12;
          map<uint64, Mood> moods_by_id = 13;
          oneof contact { string email = 14; uint64 phone = 15; Address address = 16; }
          optional int32 level = 17;
          sint32 s32 = 18;
          sint64 s64 = 19;
          fixed32 f32 = 20;
          fixed64 f64 = 21;
          sfixed32 sf32 = 22;
          sfixed64 sf64 = 23;
          uint32 u32 = 24;
          uint64 u64 = 25;
          int64 i64 = 26;
          float f = 27;
          double d = 28;
          bool on = 29;
          Address home = 30;
          repeated Address places = 31;
          game.Item item = 32;
          repeated sint64 deltas = 33;
          repeated fixed32 sums = 34;
          repeated sfixed64 marks = 35;
          repeated float weights = 36;
          repeated uint64 bigs = 37;
          repeated string names = 38;
          repeated bytes chunks = 39;
          map<string, Address> addresses = 40;
          map<bool, string> toggles = 41;
        }

        // game.Legacy's lists with the opposite packing.
        message Mirror {
          repeated int32 loose = 18;
          repeated sint64 tight = 19 [packed = false];
        }

        message Node {
          int32 value = 1;
          Node next = 2;
        }
        """;

    /// <summary>
    /// The random suffix of the temporary folder keeps fixtures of test classes that run in
    /// parallel apart.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("pb-fixture-").FullName;

    public ProtoFixture()
    {
        // The file name must match the import line in Modern, because protoc looks imports up by
        // name below its --proto_path. Both files must exist before protoc runs.
        File.WriteAllText(Path.Combine(folder, "kinds.proto"), Kinds);
        File.WriteAllText(Path.Combine(folder, "modern.proto"), Modern);
        Protoc = new Protoc(folder, "kinds.proto", "modern.proto");
        DescriptorSet = Protoc.DescriptorSet();
    }

    /// <summary>
    /// Internal because the Protoc class is internal: a public property could not expose it.
    /// </summary>
    internal Protoc Protoc { get; }

    /// <summary>Both files, imports included.</summary>
    public byte[] DescriptorSet { get; }

    /// <summary>A Lua state with <c>pb</c> required and the fixture's set registered.</summary>
    public PbLua NewState()
    {
        // The set goes in as a global, since raw bytes cannot be spliced into a chunk's text. If
        // register raises or returns anything but true, the assert fails the test here. The chunk
        // returns nothing, so the state starts with an empty stack, which tests that check
        // GetTop() for 0 rely on.
        var lua = new PbLua();
        lua.SetBytes("descriptor_set", DescriptorSet);
        lua.Run("assert(pb.register(descriptor_set) == true)");
        return lua;
    }

    /// <summary>
    /// Recursive, because the folder holds the schemas and the descriptor sets protoc wrote there.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, true);
}
