/*
 * Builds a skinned box figure with four animations, and a separate sword, as GLB bytes. Hero turns
 * the Bones table into a node tree, fills one mesh primitive per colour through Box, binds the
 * skin, and then adds the animations. A bone's position in the table serves as its node index, its
 * joint number in the vertices and the index the animation methods use, so reordering the table
 * means changing all of these. Sword uses the same Box method but drops the joint data.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace CharacterMaker;

/// <summary>
/// The sample character, its animator controller and its weapon, built the same every run. glTF
/// space: +y up, the character faces +z, lengths in metres.
/// </summary>
public static class Models
{
    /// <summary>Where the files go in the game folder.</summary>
    public const string Folder = "Characters";

    /// <summary>
    /// RGBA values. A bone's Colour number selects from Skin, Shirt, Trousers and Hair in the order
    /// Hero lists them, 0 to 3; Steel is used only by the sword.
    /// </summary>
    static readonly Vector4 Skin = new(0.93f, 0.76f, 0.6f, 1), Shirt = new(0.2f, 0.45f, 0.85f, 1),
        Trousers = new(0.25f, 0.25f, 0.3f, 1), Hair = new(0.35f, 0.2f, 0.1f, 1), Steel = new(0.8f, 0.82f, 0.86f, 1);

    /// <summary>A bone: its name, parent (an index into the table, -1 for Main), offset from the parent and the box it carries.</summary>
    record Bone(string Name, int Parent, Vector3 Offset, Vector3 BoxMin = default, Vector3 BoxMax = default, int Colour = -1, int BlendTop = -1);

    // Boxes are given in the bone's own space; BlendTop: the top face's vertices are shared half and half with that bone.
    static readonly Bone[] Bones =
    [
        new("Bip001", -1, new(0, 1.0f, 0), new(-0.17f, -0.1f, -0.1f), new(0.17f, 0.1f, 0.1f), 2),
        new("Spine", 0, new(0, 0.1f, 0), new(-0.2f, 0, -0.12f), new(0.2f, 0.45f, 0.12f), 1),
        new("Head", 1, new(0, 0.5f, 0), new(-0.12f, 0, -0.12f), new(0.12f, 0.26f, 0.12f), 0),
        new("UpperArm_L", 1, new(0.26f, 0.42f, 0), new(-0.05f, -0.3f, -0.05f), new(0.05f, 0, 0.05f), 1),
        new("ForeArm_L", 3, new(0, -0.3f, 0), new(-0.045f, -0.26f, -0.045f), new(0.045f, 0, 0.045f), 0, BlendTop: 3),
        new("Hand_L", 4, new(0, -0.26f, 0)),
        new("UpperArm_R", 1, new(-0.26f, 0.42f, 0), new(-0.05f, -0.3f, -0.05f), new(0.05f, 0, 0.05f), 1),
        new("ForeArm_R", 6, new(0, -0.3f, 0), new(-0.045f, -0.26f, -0.045f), new(0.045f, 0, 0.045f), 0, BlendTop: 6),
        new("Hand_R", 7, new(0, -0.26f, 0)),
        new("Thigh_L", 0, new(0.1f, -0.08f, 0), new(-0.07f, -0.44f, -0.07f), new(0.07f, 0, 0.07f), 2),
        new("Calf_L", 9, new(0, -0.44f, 0), new(-0.06f, -0.46f, -0.06f), new(0.06f, 0, 0.06f), 2, BlendTop: 9),
        new("Thigh_R", 0, new(-0.1f, -0.08f, 0), new(-0.07f, -0.44f, -0.07f), new(0.07f, 0, 0.07f), 2),
        new("Calf_R", 11, new(0, -0.44f, 0), new(-0.06f, -0.46f, -0.06f), new(0.06f, 0, 0.06f), 2, BlendTop: 11),
    ];

    // The attach points below the bones (slot names the avatar looks for), and "Root" on the ground below Main.
    static readonly (string name, int bone, Vector3 offset)[] Slots =
    [
        ("Top", 2, new(0, 0.34f, 0)), ("Mid", 1, new(0, 0.22f, 0)), ("MidFront", 1, new(0, 0.22f, 0.2f)),
        ("Weapon", 8, new(0, -0.06f, 0)), ("Slot_0", 5, new(0, -0.06f, 0)),
    ];

    /// <summary>The controller of the hero's states: "state" 0..3 plays idle, attack, jump and death from any state.</summary>
    public const string HeroController = """
        {
          "speedParameter": "speedmul",
          "states": [
            { "name": "idle", "clip": "idle", "loop": true, "behaviours": [ { "type": "AnimationSM" } ] },
            { "name": "attack", "clip": "attack", "behaviours": [ { "type": "AnimationSM" }, { "type": "AnimationStateEndAuto2State", "fields": { "autoGotoID": 0 } } ] },
            { "name": "jump", "clip": "jump", "behaviours": [ { "type": "AnimationSM" }, { "type": "AnimationStateEndAuto2State", "fields": { "autoGotoID": 0 } } ] },
            { "name": "death", "clip": "death", "behaviours": [ { "type": "AnimationSM" } ] }
          ],
          "anyState": [
            { "to": "idle", "when": [ { "parameter": "state", "equals": 0 } ] },
            { "to": "attack", "when": [ { "parameter": "state", "equals": 1 } ] },
            { "to": "jump", "when": [ { "parameter": "state", "equals": 2 } ] },
            { "to": "death", "when": [ { "parameter": "state", "equals": 3 } ] }
          ]
        }

        """;

    /// <summary>
    /// Builds the whole model in memory and returns it as GLB bytes. Nodes must exist before the
    /// skin and the animations that refer to them.
    /// </summary>
    public static byte[] Hero()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("hero");
        var main = scene.CreateNode("Main");
        var nodes = new Node[Bones.Length];
        var bindWorld = new Vector3[Bones.Length];
        // Parents must stand before their children in the table, because both the parent node and
        // its summed position are read here.
        for (int i = 0; i < Bones.Length; i++)
        {
            var b = Bones[i];
            nodes[i] = (b.Parent < 0 ? main : nodes[b.Parent]).CreateNode(b.Name);
            nodes[i].LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, b.Offset);
            // Adding offsets is enough because no bone is rotated at rest. ForeArm_L, for example,
            // ends up at x 0.26 and y 1 + 0.1 + 0.42 - 0.3 = 1.22.
            bindWorld[i] = (b.Parent < 0 ? Vector3.Zero : bindWorld[b.Parent]) + b.Offset;
        }
        // Attach points become child nodes of their bones and so follow the animations, but they
        // stay out of the nodes array and are therefore not joints of the skin.
        foreach (var (name, bone, offset) in Slots)
            nodes[bone].CreateNode(name).LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, offset);
        main.CreateNode("Root");

        var colours = new[] { Skin, Shirt, Trousers, Hair };
        var materials = new[] { "Skin", "Shirt", "Trousers", "Hair" }.Select((n, i) => GlbWriter.Colour(model, n, colours[i])).ToArray();
        var mesh = model.CreateMesh("Body");
        // A glTF primitive has one material, so the boxes are gathered by colour and each colour
        // becomes its own primitive.
        for (int colour = 0; colour < colours.Length; colour++)
        {
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var joints = new List<Vector4>();
            var weights = new List<Vector4>();
            var indices = new List<int>();
            // The hands keep the default Colour of -1 and match no pass: they get no box but are
            // still joints.
            for (int i = 0; i < Bones.Length; i++)
                if (Bones[i].Colour == colour)
                    Box(bindWorld[i] + Bones[i].BoxMin, bindWorld[i] + Bones[i].BoxMax, i, Bones[i].BlendTop, positions, normals, joints, weights, indices);
            // No table entry has colour 3, so the hair comes from here. The cap is 0.01 m wider
            // than the head on each side and spans 0.2 to 0.3 above the head bone, enclosing the
            // head's top at 0.26.
            if (colour == 3) // hair: a cap on the head
                Box(bindWorld[2] + new Vector3(-0.13f, 0.2f, -0.13f), bindWorld[2] + new Vector3(0.13f, 0.3f, 0.13f), 2, -1, positions, normals, joints, weights, indices);
            if (positions.Count == 0) continue;
            var primitive = mesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", GlbWriter.Vertices(model, positions.ToArray(), DimensionType.VEC3));
            primitive.SetVertexAccessor("NORMAL", GlbWriter.Vertices(model, normals.ToArray(), DimensionType.VEC3));
            // Box collects joint numbers as floats, but glTF wants integers for JOINTS_0, so they
            // are packed into unsigned shorts.
            var jointBytes = joints.Select(j => new Short4((ushort)j.X, (ushort)j.Y, (ushort)j.Z, (ushort)j.W)).ToArray();
            primitive.SetVertexAccessor("JOINTS_0", GlbWriter.Vertices(model, jointBytes, DimensionType.VEC4, EncodingType.UNSIGNED_SHORT));
            primitive.SetVertexAccessor("WEIGHTS_0", GlbWriter.Vertices(model, weights.ToArray(), DimensionType.VEC4));
            primitive.SetIndexAccessor(GlbWriter.Indices(model, indices.ToArray()));
            primitive.Material = materials[colour];
        }
        var body = main.CreateNode("Body");
        body.Mesh = mesh;
        var skin = model.CreateSkin("HeroSkin");
        // The inverse bind matrices are derived from the nodes' present rest positions, which
        // match the bindWorld positions used for the vertices. The order of the array fixes the
        // joint numbers, so it must be the order of Bones.
        skin.BindJoints(Matrix4x4.Identity, nodes);
        skin.Skeleton = nodes[0];
        body.Skin = skin;

        // The animation names must match the "clip" entries in HeroController, which refers to the
        // clips by name.
        Idle(model.CreateAnimation("idle"), nodes);
        Attack(model.CreateAnimation("attack"), nodes);
        Jump(model.CreateAnimation("jump"), nodes);
        Death(model.CreateAnimation("death"), nodes);
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// A positive angle turns +y towards +z. A limb hanging along -y therefore swings forward with
    /// a negative angle: AboutX(-90) points it at +z.
    /// </summary>
    static Quaternion AboutX(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180);

    /// <summary>
    /// Translation keys replace the node's local position rather than adding to it, so the hip's
    /// rest height of 1 is repeated in them. The first and last keys are equal, which lets the clip
    /// loop without a jump.
    /// </summary>
    static void Idle(Animation a, Node[] n)
    {
        a.CreateTranslationChannel(n[0], new Dictionary<float, Vector3> { [0] = new(0, 1, 0), [0.75f] = new(0, 0.985f, 0), [1.5f] = new(0, 1, 0) }, true);
        a.CreateRotationChannel(n[1], new Dictionary<float, Quaternion> { [0] = AboutX(0), [0.75f] = AboutX(3), [1.5f] = AboutX(0) }, true);
    }

    static void Attack(Animation a, Node[] n)
    {
        // The right arm rises in front and strikes down; the hit is at 0.45 s.
        a.CreateRotationChannel(n[6], new Dictionary<float, Quaternion> { [0] = AboutX(0), [0.3f] = AboutX(-160), [0.45f] = AboutX(-60), [0.8f] = AboutX(0) }, true);
        // The elbow bends by 30 degrees while the arm is raised and is straight again at the hit;
        // the spine below leans back 8 degrees, then forward 12.
        a.CreateRotationChannel(n[7], new Dictionary<float, Quaternion> { [0] = AboutX(0), [0.3f] = AboutX(-30), [0.45f] = AboutX(0), [0.8f] = AboutX(0) }, true);
        a.CreateRotationChannel(n[1], new Dictionary<float, Quaternion> { [0] = AboutX(0), [0.3f] = AboutX(-8), [0.45f] = AboutX(12), [0.8f] = AboutX(0) }, true);
        // The Attack event's time is the strike key of the three channels above, so a change to
        // one needs the same change to the others.
        Events(a, ("Cast", 0.1f, "slash"), ("Attack", 0.45f, ""));
    }

    /// <summary>
    /// The hips dip by 0.12 m, rise to 0.6 m above rest at 0.5 s and are back at 0.85 s. The last
    /// 0.15 s keep them level while the legs straighten.
    /// </summary>
    static void Jump(Animation a, Node[] n)
    {
        a.CreateTranslationChannel(n[0], new Dictionary<float, Vector3>
        {
            [0] = new(0, 1, 0), [0.15f] = new(0, 0.88f, 0), [0.5f] = new(0, 1.6f, 0), [0.85f] = new(0, 1, 0), [1f] = new(0, 1, 0),
        }, true);
        // Each pair holds the thigh and calf indices of one leg. The calf's angle is relative to
        // the thigh: at 0.15 s the thigh is at -35 and the calf adds 60, leaving the lower leg 25
        // degrees behind vertical.
        foreach (var (thigh, calf) in new[] { (9, 10), (11, 12) })
        {
            a.CreateRotationChannel(n[thigh], new Dictionary<float, Quaternion> { [0] = AboutX(0), [0.15f] = AboutX(-35), [0.5f] = AboutX(-20), [0.85f] = AboutX(-25), [1f] = AboutX(0) }, true);
            a.CreateRotationChannel(n[calf], new Dictionary<float, Quaternion> { [0] = AboutX(0), [0.15f] = AboutX(60), [0.5f] = AboutX(40), [0.85f] = AboutX(45), [1f] = AboutX(0) }, true);
        }
    }

    static void Death(Animation a, Node[] n)
    {
        // Falls on its back and stays there.
        a.CreateRotationChannel(n[0], new Dictionary<float, Quaternion> { [0] = AboutX(0), [0.8f] = AboutX(80), [1.2f] = AboutX(90) }, true);
        // The hips end at 0.15 m, which leaves 0.03 m below the spine's box, as that reaches 0.12
        // m from its bone along z. The clip doesn't return to the rest pose.
        a.CreateTranslationChannel(n[0], new Dictionary<float, Vector3> { [0] = new(0, 1, 0), [0.8f] = new(0, 0.35f, -0.3f), [1.2f] = new(0, 0.15f, -0.4f) }, true);
        // The last argument turns linear interpolation off, so the head holds each key's angle and
        // changes to 20 degrees at once at 1.2 s.
        a.CreateRotationChannel(n[2], new Dictionary<float, Quaternion> { [0] = AboutX(0), [1f] = AboutX(0), [1.2f] = AboutX(20) }, false);
    }

    /// <summary>
    /// glTF animations have no events of their own, so these travel as JSON in the animation's
    /// extras. The assignment replaces any extras already set.
    /// </summary>
    static void Events(Animation a, params (string function, float time, string text)[] events)
    {
        var list = new JsonArray();
        foreach (var (function, time, text) in events)
            list.Add(new JsonObject { ["time"] = time, ["function"] = function, ["string"] = text, ["int"] = 0 });
        a.Extras = new JsonObject { ["events"] = list };
    }

    /// <summary>A weapon held at its grip (the origin), the blade along -y so it hangs from a lowered hand.</summary>
    public static byte[] Sword()
    {
        var model = ModelRoot.CreateModel();
        var node = model.UseScene("sword").CreateNode("Sword");
        var mesh = model.CreateMesh("Sword");
        // The parts meet without gaps along y: the blade ends at -0.08 where the guard starts, and
        // the guard ends at -0.05 where the grip starts. The origin lies inside the grip.
        var parts = new[] { (Steel, new Vector3(-0.025f, -0.85f, -0.008f), new Vector3(0.025f, -0.08f, 0.008f), "Blade"),
            (Steel, new Vector3(-0.1f, -0.08f, -0.02f), new Vector3(0.1f, -0.05f, 0.02f), "Guard"),
            (Hair, new Vector3(-0.018f, -0.05f, -0.018f), new Vector3(0.018f, 0.12f, 0.018f), "Grip") };
        // Blade and guard share the Steel value and so fall into one group, giving two primitives
        // in all. The fourth tuple item isn't used for grouping or naming.
        foreach (var group in parts.GroupBy(p => p.Item1))
        {
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var indices = new List<int>();
            // The sword has no skin, so joints and weights go into lists that are thrown away.
            foreach (var (_, min, max, _) in group) Box(min, max, 0, -1, positions, normals, new List<Vector4>(), new List<Vector4>(), indices);
            var primitive = mesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", GlbWriter.Vertices(model, positions.ToArray(), DimensionType.VEC3));
            primitive.SetVertexAccessor("NORMAL", GlbWriter.Vertices(model, normals.ToArray(), DimensionType.VEC3));
            primitive.SetIndexAccessor(GlbWriter.Indices(model, indices.ToArray()));
            primitive.Material = GlbWriter.Colour(model, group.Key == Steel ? "Steel" : "Grip", group.Key);
        }
        node.Mesh = mesh;
        return model.WriteGLB().ToArray();
    }

    /// <summary>A box of six faces with outward normals, counter-clockwise seen from outside, bound to a bone; with a blend bone its top face is shared half and half.</summary>
    static void Box(Vector3 min, Vector3 max, int bone, int blendTop, List<Vector3> positions, List<Vector3> normals,
        List<Vector4> joints, List<Vector4> weights, List<int> indices)
    {
        // In each row u cross v equals the normal; that is what makes the winding below
        // counter-clockwise from outside. A changed row must keep this.
        var faces = new (Vector3 normal, Vector3 u, Vector3 v)[]
        {
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        };
        var centre = (min + max) / 2;
        var half = (max - min) / 2;
        foreach (var (normal, u, v) in faces)
        {
            // The lists may already hold other boxes, so this face's indices count from the
            // present end. Faces don't share corners because their normals differ, giving 24
            // vertices and 36 indices a box.
            int start = positions.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // The bracket gives a corner of a cube from -1 to 1, scaled per axis by the half
                // size. On the +x face, su = sv = -1 gives (1, -1, 1), which for the hip box is
                // (0.17, -0.1, 0.1) from its centre.
                var p = centre + (normal + u * su + v * sv) * half;
                positions.Add(p);
                normals.Add(normal);
                // The test is by height, so it also catches the upper corners of the four side
                // faces: 12 of the 24 vertices. Corners at the same spot thus get equal weights
                // and the box doesn't tear at the joint. The tolerance absorbs float rounding.
                bool top = blendTop >= 0 && p.Y >= max.Y - 1e-5f;
                joints.Add(top ? new Vector4(bone, blendTop, 0, 0) : new Vector4(bone, 0, 0, 0));
                // Weights must add up to 1; the unused joint slots name joint 0 with no weight.
                weights.Add(top ? new Vector4(0.5f, 0.5f, 0, 0) : new Vector4(1, 0, 0, 0));
            }
            indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
    }

    /// <summary>
    /// Four consecutive unsigned shorts, 8 bytes, written to the buffer as they lie in memory;
    /// field order and types must match the VEC4 UNSIGNED_SHORT accessor.
    /// </summary>
    readonly record struct Short4(ushort X, ushort Y, ushort Z, ushort W);
}
