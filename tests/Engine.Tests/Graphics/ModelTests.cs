/*
 * Checks importing glTF models together with their animator controllers: the checked-in hero and
 * sword, files spoilt on purpose, and skins with more than four influences. Good files are
 * compared with what CharacterMaker writes, then loaded, instantiated and played. Bad ones come
 * from two places: SpoiltKey overwrites one float inside the hero file, and Triangle writes a tiny
 * skinned model with validation off. Most imports go through Import, which supplies neighbouring
 * files from the Characters folder and collects logged errors. The tests that replace the
 * controller call AssetImport directly with a reader of their own.
 */
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using N = System.Numerics;

namespace Engine.Tests;

public sealed class ModelTests : EngineTestBase
{
    static readonly string Characters = Path.Combine(EngineState.RepoRoot(), "game", CharacterMaker.Models.Folder);

    [Theory]
    [InlineData("hero.glb")]
    [InlineData("hero.controller")]
    [InlineData("sword.glb")]
    public void The_checked_in_character_files_are_what_the_tool_writes(string file)
    {
        // The files are made afresh in memory; the controller is text, so it is encoded as UTF-8
        // before the comparison.
        byte[] made = file switch
        {
            "hero.glb" => CharacterMaker.Models.Hero(),
            "sword.glb" => CharacterMaker.Models.Sword(),
            _ => System.Text.Encoding.UTF8.GetBytes(CharacterMaker.Models.HeroController),
        };
        // The comparison is byte for byte, so a change to the tool's output fails here until the
        // files are written again.
        Assert.True(made.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Characters, file))),
            $"game/Characters/{file} differs from what tools/CharacterMaker writes: run it and check the file in");
    }

    [Fact]
    public void The_hero_reads_back_as_bones_slots_skin_clips_and_controller()
    {
        // The store root is the parent of the Characters folder, since asset names start with
        // "Characters/". It is static, so the finally block resets it even when a check fails.
        Resources.StoreRoot = Path.GetDirectoryName(Characters)!;
        try
        {
            // The model and its controller share a name: the name alone loads the model.
            var model = Assert.IsType<Model>(Resources.Load("Characters/hero"));
            var hero = Object.Instantiate(model);

            foreach (var path in new[] { "Main/Bip001/Spine/Head/Top", "Main/Bip001/Spine/UpperArm_R/ForeArm_R/Hand_R/Weapon",
                         "Main/Bip001/Thigh_L/Calf_L", "Main/Root", "Main/Bip001/Spine/Mid" })
                Assert.NotNull(hero.transform.Find(path));
            Assert.Equal(new Vector3(0, 1, 0), hero.transform.Find("Main/Bip001")!.localPosition);

            var skins = hero.GetComponentsInChildren<SkinnedMeshRenderer>();
            Assert.Equal(4, skins.Length);
            var body = skins[0];
            Assert.Equal("Bip001", body.rootBone!.name);
            Assert.Equal(13, body.bones.Length);
            // The bones must belong to this instance; bones of the loaded model would not move
            // with the copy.
            Assert.True(body.bones.All(b => b.IsChildOf(hero.transform)));
            // Each bone needs its own bind pose, so the two arrays have the same length.
            Assert.Equal(13, body.sharedMesh!.bindposes.Length);
            Assert.Equal("Ruvo/Character", body.sharedMaterial!.shader.name);
            // Two bones share the vertices where the limbs bend, and every vertex's weights sum to one.
            var weights = skins.SelectMany(s => s.sharedMesh!.boneWeights).ToArray();
            Assert.Contains(weights, w => w.weight0 == 0.5f && w.weight1 == 0.5f);
            Assert.All(weights, w => Assert.Equal(1f, w.weight0 + w.weight1 + w.weight2 + w.weight3, 5));

            Assert.Equal(new[] { ("idle", 1.5f), ("attack", 0.8f), ("jump", 1f), ("death", 1.2f) },
                model.animationClips.Select(c => (c.name, c.length)));
            var attack = model.animationClips[1];
            Assert.Equal(new[] { ("Cast", 0.1f, "slash"), ("Attack", 0.45f, "") }, attack.events.Select(e => (e.functionName, e.time, e.stringParameter)));

            var controller = hero.GetComponent<Animator>()!.runtimeAnimatorController!;
            Assert.Equal(new[] { "idle", "attack", "jump", "death" }, controller.states.Select(s => s.name));
            // The controller must hold the model's own clip object and not an equal copy.
            Assert.Same(attack, controller.animationClips[1]);
            // Asking for the type picks the controller out of the two assets that share the name.
            Assert.IsType<RuntimeAnimatorController>(Resources.Load("Characters/hero", typeof(RuntimeAnimatorController)));
        }
        finally { Resources.StoreRoot = ""; }
    }

    [Fact]
    public void The_hero_idles_by_its_clip_and_its_skin_follows()
    {
        var hero = Object.Instantiate(Import("hero.glb", File.ReadAllBytes(Path.Combine(Characters, "hero.glb")))!);
        var pelvis = hero.transform.Find("Main/Bip001")!;
        // Three frames of 0.25 s make 0.75 s, half of the idle clip's 1.5 s; by then the pelvis
        // stands at 0.985 instead of its rest height of 1.
        Frames(3, 0.25f);
        Assert.Equal(0.985f, pelvis.localPosition.y, 4);
        var baked = new Mesh();
        var skin = hero.GetComponentsInChildren<SkinnedMeshRenderer>()[0];
        // Baking writes the vertices as the bones now place them, so the count stays the same
        // while the positions differ from the shared mesh.
        skin.BakeMesh(baked);
        Assert.Equal(skin.sharedMesh!.vertexCount, baked.vertexCount);
        Assert.NotEqual(skin.sharedMesh.vertices, baked.vertices);
    }

    /// <summary>
    /// Imports bytes as if they were a file in Characters. The reader passed along looks up files
    /// the importer asks for, such as the controller, and gives null for those that do not exist.
    /// Errors are collected only when a list is given, and the log handler is removed on every way
    /// out.
    /// </summary>
    static Object? Import(string name, byte[] data, List<string>? errors = null)
    {
        LogCallback onLog = (text, _, type) => { if (type == LogType.Error) errors?.Add(text); };
        Debug.logMessageReceived += onLog;
        try { return AssetImport.Import(name, data, "Characters/" + name, f => File.Exists(Path.Combine(Characters, f)) ? File.ReadAllBytes(Path.Combine(Characters, f)) : null); }
        finally { Debug.logMessageReceived -= onLog; }
    }

    /// <summary>
    /// NotGltf is plain JSON text, Cut keeps the first 5000 bytes of the hero, VertexIndex points
    /// at vertex 7 of three, and Joint names joint 9 in a skin of two.
    /// </summary>
    public enum Spoil { NotGltf, Cut, VertexIndex, Joint }

    [Theory]
    [InlineData(Spoil.NotGltf, "magic number")]
    [InlineData(Spoil.Cut, "length of the file")]
    [InlineData(Spoil.VertexIndex, "out of bounds")]
    [InlineData(Spoil.Joint, "JOINTS_0[0]")]
    public void A_bad_model_file_gives_one_error_naming_it_and_no_asset(Spoil spoil, string said)
    {
        var data = spoil switch
        {
            Spoil.NotGltf => "{ \"name\": \"not a model\" }"u8.ToArray(),
            Spoil.Cut => File.ReadAllBytes(Path.Combine(Characters, "hero.glb"))[..5000],
            Spoil.VertexIndex => Triangle(indices: [0, 1, 7]),
            _ => Triangle(joints: [9, 0, 0, 0]),
        };
        var errors = new List<string>();
        Assert.Null(Import("bad.glb", data, errors));
        // Exactly one error is expected, so a failure must not be logged again further up.
        var error = Assert.Single(errors);
        Assert.Contains("Characters/bad.glb", error);
        Assert.Contains(said, error);
    }

    [Theory]
    [InlineData("output", float.NaN, "holds a value that is not a finite number at key 1")]
    [InlineData("output", float.PositiveInfinity, "holds a value that is not a finite number at key 1")]
    [InlineData("output", float.NegativeInfinity, "holds a value that is not a finite number at key 1")]
    [InlineData("input", float.NaN, "cannot be played: Key time 1 (NaN) is not a finite time")]
    public void A_model_whose_animation_keys_are_not_finite_is_refused_naming_the_clip_and_the_channel(string keys, float value, string said)
    {
        // The hero with the second key of its attack clip's first channel (the right upper arm's rotation) spoilt.
        var data = SpoiltKey(File.ReadAllBytes(Path.Combine(Characters, "hero.glb")), "attack", keys, value);
        var errors = new List<string>();
        Assert.Null(Import("hero.glb", data, errors));
        var error = Assert.Single(errors);
        Assert.StartsWith("The model Characters/hero.glb has clip attack whose channel ", error);
        Assert.Contains("UpperArm_R rotation ", error);
        Assert.Contains(said, error);
    }

    /// <summary>The file with the second float of the key times or values of a clip's first channel replaced.</summary>
    static byte[] SpoiltKey(byte[] glb, string clip, string keys, float value)
    {
        // The JSON's length stands at byte 12, after the file header, and the JSON itself starts
        // at byte 20, after its own length and type.
        int jsonLength = BitConverter.ToInt32(glb, 12);
        var json = System.Text.Json.Nodes.JsonNode.Parse(glb.AsSpan(20, jsonLength))!;
        var animation = json["animations"]!.AsArray().First(a => (string?)a!["name"] == clip)!;
        var sampler = animation["samplers"]![(int)animation["channels"]![0]!["sampler"]!]!;
        var accessor = json["accessors"]![(int)sampler[keys]!]!;
        var view = json["bufferViews"]![(int)accessor["bufferView"]!]!;
        // Floats per key: one for a time, four for a rotation, three for a position or scale.
        int components = keys == "input" ? 1 : (string)accessor["type"]! == "VEC4" ? 4 : 3;
        // The binary data starts 8 bytes after the JSON, past its own length and type, and an
        // absent byteOffset counts as 0. The last term skips the first key: 16 bytes for a
        // rotation, 4 for a time.
        int at = 20 + jsonLength + 8 + ((int?)view["byteOffset"] ?? 0) + ((int?)accessor["byteOffset"] ?? 0) + 4 * components;
        var spoilt = glb.ToArray();
        BitConverter.TryWriteBytes(spoilt.AsSpan(at), value);
        return spoilt;
    }

    [Fact]
    public void A_controller_naming_clips_the_model_lacks_says_so_once_and_the_model_still_loads()
    {
        // Two states are pointed at the same missing clip, so the single warning has to list both
        // of them.
        var controller = File.ReadAllText(Path.Combine(Characters, "hero.controller"))
            .Replace("\"clip\": \"jump\"", "\"clip\": \"dance\"").Replace("\"clip\": \"death\"", "\"clip\": \"dance\"");
        var warnings = new List<string>();
        LogCallback onLog = (text, _, type) => { if (type == LogType.Warning) warnings.Add(text); };
        Debug.logMessageReceived += onLog;
        try
        {
            var model = Assert.IsType<Model>(AssetImport.Import("hero.glb", File.ReadAllBytes(Path.Combine(Characters, "hero.glb")),
                "Characters/hero.glb", _ => System.Text.Encoding.UTF8.GetBytes(controller)));
            // Two instances both enter a state without a clip and run for some frames; a warning
            // raised per instance or per play would show up more than once.
            foreach (var hero in new[] { Object.Instantiate(model), Object.Instantiate(model) })
                hero.GetComponent<Animator>()!.CrossFade(Animator.StringToHash("jump"), 0);
            Frames(10);
        }
        finally { Debug.logMessageReceived -= onLog; }
        Assert.Equal("The animator controller Characters/hero.controller names clips its model does not have, so their states play nothing: " +
                     "dance (state jump), dance (state death)", Assert.Single(warnings));
    }

    [Fact]
    public void A_model_whose_controller_is_bad_is_refused_with_one_error_naming_both()
    {
        var errors = new List<string>();
        LogCallback onLog = (text, _, type) => { if (type == LogType.Error) errors.Add(text); };
        Debug.logMessageReceived += onLog;
        try
        {
            var hero = File.ReadAllBytes(Path.Combine(Characters, "hero.glb"));
            // The reader answers every request with a controller whose only state has a name and
            // nothing else, which makes the whole model fail to import.
            Assert.Null(AssetImport.Import("hero.glb", hero, "Characters/hero.glb", _ => """{ "states": [ { "name": "idle" } ] }"""u8.ToArray()));
        }
        finally { Debug.logMessageReceived -= onLog; }
        var error = Assert.Single(errors);
        Assert.Contains("Characters/hero.glb", error);
        Assert.Contains("Characters/hero.controller", error);
    }

    [Fact]
    public void More_than_four_influences_keep_the_four_heaviest_normalised()
    {
        // The second set adds joint 4 at 0.3 and joint 5 at 0.05 to the four default weights,
        // which makes six influences on each vertex.
        var model = Assert.IsType<Model>(Import("six.glb", Triangle(joints: [0, 1, 2, 3], extra: ([4, 5, 0, 0], [0.3f, 0.05f, 0, 0]))));
        var skin = Object.Instantiate(model).GetComponentInChildren<SkinnedMeshRenderer>()!;
        var w = skin.sharedMesh!.boneWeights[0];
        // Weights 0.1, 0.2, 0.15, 0.2 and 0.3, 0.05: the 0.05 and the 0.1 go.
        Assert.Equal((4, 1, 3, 2), (w.boneIndex0, w.boneIndex1, w.boneIndex2, w.boneIndex3));
        // The four kept weights add up to 0.85, and each is divided by that sum so that they total
        // one again.
        Assert.Equal(0.3f / 0.85f, w.weight0, 5);
        Assert.Equal(1f, w.weight0 + w.weight1 + w.weight2 + w.weight3, 5);
    }

    /// <summary>One skinned triangle on six joints, written without checks so that it can be spoilt.</summary>
    static byte[] Triangle(uint[]? indices = null, ushort[]? joints = null, (ushort[] joints, float[] weights)? extra = null)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("s");
        var root = scene.CreateNode("Root");
        var bones = Enumerable.Range(0, 6).Select(i => root.CreateNode("Bone" + i)).ToArray();
        var primitive = model.CreateMesh("Tri").CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Accessor(model, new[] { N.Vector3.Zero, N.Vector3.UnitX, N.Vector3.UnitY }, DimensionType.VEC3, EncodingType.FLOAT));
        var j = joints ?? [0, 1, 0, 0];
        // All three vertices get the same four joints, and likewise the same weights.
        primitive.SetVertexAccessor("JOINTS_0", Accessor(model, Enumerable.Repeat(j, 3).SelectMany(x => x).ToArray(), DimensionType.VEC4, EncodingType.UNSIGNED_SHORT));
        primitive.SetVertexAccessor("WEIGHTS_0", Accessor(model, Enumerable.Repeat(new[] { 0.1f, 0.2f, 0.15f, 0.2f }, 3).SelectMany(x => x).ToArray(), DimensionType.VEC4, EncodingType.FLOAT));
        if (extra is { } e)
        {
            primitive.SetVertexAccessor("JOINTS_1", Accessor(model, Enumerable.Repeat(e.joints, 3).SelectMany(x => x).ToArray(), DimensionType.VEC4, EncodingType.UNSIGNED_SHORT));
            primitive.SetVertexAccessor("WEIGHTS_1", Accessor(model, Enumerable.Repeat(e.weights, 3).SelectMany(x => x).ToArray(), DimensionType.VEC4, EncodingType.FLOAT));
        }
        var index = model.CreateAccessor();
        var ib = MemoryMarshal.AsBytes((indices ?? [0, 1, 2]).AsSpan()).ToArray();
        // The indices are 32-bit, so the byte length divided by 4 is their count.
        index.SetIndexData(model.UseBufferView(ib, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, ib.Length / 4, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(index);
        var node = scene.CreateNode("Body");
        node.Mesh = primitive.LogicalParent;
        var skin = model.CreateSkin();
        // Without extra influences only two bones are bound, which puts joint 9 out of range. With
        // them all six are bound, so joints 0 to 5 are valid.
        skin.BindJoints(N.Matrix4x4.Identity, extra is null ? bones[..2] : bones);
        node.Skin = skin;
        // Validation is skipped because it could refuse to write the bad indices and joints the
        // tests need.
        return model.WriteGLB(new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip }).ToArray();
    }

    /// <summary>
    /// Stores the values as raw bytes in a buffer view of their own. Positions come as one Vector3
    /// per element; joints and weights come flat, four to an element, so 12 floats make a count of
    /// 3.
    /// </summary>
    static Accessor Accessor<T>(ModelRoot model, T[] values, DimensionType dimension, EncodingType encoding) where T : unmanaged
    {
        var accessor = model.CreateAccessor();
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        int count = typeof(T) == typeof(N.Vector3) ? values.Length : values.Length / 4;
        accessor.SetVertexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, count, new SharpGLTF.Memory.AttributeFormat(dimension, encoding, false));
        return accessor;
    }
}
