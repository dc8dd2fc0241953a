/*
 * Turns the bytes of a binary model file, plus an optional controller file, into one engine model
 * of nodes, meshes, materials, clips and animator. Import is the entry for the asset system and
 * hands over to Read, which parses and then calls Build. Build runs in a fixed order: it walks the
 * scene to number the nodes and name their paths, then reads meshes and skins by those numbers,
 * then clips by those paths, and last the controller, which is given the clips. The class keeps no
 * state between calls; the lookup tables live in Build and are passed down.
 */
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using N = System.Numerics;

namespace Engine;

/// <summary>
/// Reads a glTF 2.0 binary into a <see cref="Model"/>. glTF space is right-handed, the engine's
/// left-handed; the reader mirrors z throughout: positions and normals (x, y, z) -> (x, y, -z),
/// rotations (x, y, z, w) -> (-x, -y, z, w), matrices M -> S·M·S with S = diag(1, 1, -1, 1), and
/// every triangle's winding reversed so its front stays the front. Texture v runs upward in the
/// engine, downward in glTF, so v -> 1 - v. Everything the file announces (counts, indices, joints)
/// is checked before use; a bad file fails whole with an <see cref="InvalidDataException"/>.
/// </summary>
internal static class GltfReader
{
    public const string Extension = ".glb";

    /// <summary>
    /// The controller is optional: without a readBeside callback its bytes are null and the model
    /// gets no animator. Its name is built twice, from fileName to fetch the bytes and from source
    /// to label it in errors.
    /// </summary>
    [AssetImporter(typeof(Model), Extension)]
    static Object? Import(string fileName, byte[] data, string source, Func<string, byte[]?>? readBeside)
    {
        var controllerFile = AssetImport.Beside(fileName, RuntimeAnimatorController.Extension);
        return AssetImport.Logged(() => Read(data, source, readBeside?.Invoke(controllerFile), AssetImport.Beside(source, RuntimeAnimatorController.Extension)));
    }

    /// <summary>The most bones that move one vertex; further influences, the lightest, are dropped.</summary>
    const int MaxInfluences = 4;

    /// <summary>The shader of every model material, which the character looks switch.</summary>
    internal const string CharacterShader = "Ruvo/Character";

    /// <summary>
    /// Parsing and building are guarded apart, so the message tells a file that is no valid glTF
    /// from one whose content cannot be used. Both end as InvalidDataException with the cause kept
    /// inside; running out of memory is let through, since it says nothing about the file.
    /// </summary>
    public static Model Read(byte[] data, string source, byte[]? controller, string controllerSource)
    {
        ModelRoot gltf;
        try
        {
            // Strict validation makes the parser itself refuse malformed files, so Build starts
            // from a document that has passed the library's checks.
            gltf = ModelRoot.ParseGLB(new ArraySegment<byte>(data), new ReadSettings { Validation = ValidationMode.Strict });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"The model {source} is not a glTF 2.0 binary that can be read: {e.Message}", e);
        }
        try
        {
            return Build(gltf, source, controller, controllerSource);
        }
        catch (InvalidDataException)
        {
            // Rethrown as it is, because the general catch below would otherwise wrap an already
            // specific message in a second one.
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"The model {source} has data that cannot be used: {e.Message}", e);
        }
    }

    /// <summary>
    /// Nodes must all be numbered before any mesh is read, as a skin may name a joint anywhere in
    /// the scene. Without a default scene the first one is used.
    /// </summary>
    static Model Build(ModelRoot gltf, string source, byte[]? controller, string controllerSource)
    {
        var scene = gltf.DefaultScene ?? gltf.LogicalScenes.FirstOrDefault() ?? throw new InvalidDataException($"The model {source} has no scene");
        // Scene nodes in parent-first order, with the engine index of each glTF node.
        var nodes = new List<Model.Node>();
        // Both tables are keyed by glTF logical index and hold only nodes reached from the chosen
        // scene, so a failed lookup later means the node lies outside it.
        var index = new Dictionary<int, int>();
        var paths = new Dictionary<int, string>();
        // Roots enter with parent -1 and an empty path. The queue is first in, first out, so a
        // node's parent index is below its own.
        var pending = new Queue<(Node node, int parent, string path)>(scene.VisualChildren.Select(n => (n, -1, "")));
        while (pending.Count > 0)
        {
            var (node, parent, parentPath) = pending.Dequeue();
            // nodes.Count is read before the node is added, so it is the position the node is
            // about to take. A second visit to the same node would give it two parents, so it
            // fails the model.
            if (!index.TryAdd(node.LogicalIndex, nodes.Count)) throw new InvalidDataException($"The model {source} reaches node {node.LogicalIndex} twice");
            var name = string.IsNullOrEmpty(node.Name) ? $"Node{node.LogicalIndex}" : node.Name;
            var local = node.LocalTransform.GetDecomposed();
            nodes.Add(new Model.Node
            {
                Name = name,
                Parent = parent,
                Position = Point(local.Translation),
                Rotation = Rotation(local.Rotation),
                Scale = new Vector3(local.Scale.X, local.Scale.Y, local.Scale.Z),
            });
            // A root "Hips" has the path "Hips" and its child "Spine" has "Hips/Spine"; clip
            // curves find their targets by these paths.
            var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
            paths[node.LogicalIndex] = path;
            // The node has just been added, so nodes.Count - 1 is its own index, which its
            // children take as parent.
            foreach (var child in node.VisualChildren) pending.Enqueue((child, nodes.Count - 1, path));
        }

        var materials = new Dictionary<int, Material>();
        foreach (var (logical, at) in index)
        {
            var node = gltf.LogicalNodes[logical];
            if (node.Mesh is null) continue;
            int[]? joints = null;
            // A mesh without a skin is rooted at its own node and keeps joints null.
            int rootJoint = at;
            if (node.Skin is { } skin)
            {
                // Keeps the skin's joint order, translating each joint to an engine node index.
                // Vertex weights and bind poses use that same order, so the three must not be
                // reordered separately.
                joints = new int[skin.JointsCount];
                for (int j = 0; j < joints.Length; j++)
                    if (!index.TryGetValue(skin.Joints[j].LogicalIndex, out joints[j]))
                        throw new InvalidDataException($"The model {source} skins {node.Name} to a joint outside its scene");
                // The root is the skin's skeleton node if it lies in the scene, else the first
                // joint, else the mesh's own node.
                rootJoint = skin.Skeleton is { } s && index.TryGetValue(s.LogicalIndex, out var r) ? r : joints.Length > 0 ? joints[0] : at;
            }
            foreach (var primitive in node.Mesh.Primitives)
            {
                // Each primitive becomes its own mesh and part, since each may have its own
                // material. Meshes are read again for every node that uses them, while materials
                // are shared through the dictionary.
                var mesh = ReadMesh(primitive, skin: node.Skin, source, $"{node.Mesh.Name ?? node.Name}");
                nodes[at].Parts.Add(new Model.Part(mesh, MaterialOf(primitive.Material, materials), joints, rootJoint));
            }
        }
        // Clips come before the controller because parsing it needs them.
        var clips = gltf.LogicalAnimations.Select(a => ReadClip(a, paths, source)).ToArray();
        // A bad controller fails its model: a model that cannot be animated as its files say is not half loaded.
        RuntimeAnimatorController? animator = null;
        try
        {
            if (controller is not null) animator = RuntimeAnimatorController.Parse(controller, controllerSource, clips);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"The model {source} is refused for its controller: {e.Message}", e);
        }
        return new Model(nodes.ToArray(), clips, animator);
    }

    /// <summary>
    /// The number of positions sets the vertex count that every other attribute and index is held
    /// to. Normals and texture coordinates are optional; a skinned mesh must have weights and one
    /// bind matrix per joint.
    /// </summary>
    static Mesh ReadMesh(MeshPrimitive primitive, Skin? skin, string source, string meshName)
    {
        if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES)
            throw new InvalidDataException($"The model {source} draws mesh {meshName} as {primitive.DrawPrimitiveType}; only triangles are read");
        var positionAccessor = primitive.GetVertexAccessor("POSITION") ?? throw new InvalidDataException($"The model {source} has mesh {meshName} without positions");
        int count = positionAccessor.Count;
        var positions = positionAccessor.AsVector3Array();
        var vertices = new Vector3[count];
        for (int i = 0; i < count; i++) vertices[i] = Point(positions[i]);
        var mesh = new Mesh { name = meshName, vertices = vertices };

        if (Attribute(primitive, "NORMAL", count, source, meshName) is { } normalAccessor)
        {
            var normals = normalAccessor.AsVector3Array();
            var n = new Vector3[count];
            for (int i = 0; i < count; i++) n[i] = Point(normals[i]);
            mesh.normals = n;
        }
        if (Attribute(primitive, "TEXCOORD_0", count, source, meshName) is { } uvAccessor)
        {
            var uvs = uvAccessor.AsVector2Array();
            var uv = new Vector2[count];
            // For example v = 0.25 becomes 0.75.
            for (int i = 0; i < count; i++) uv[i] = new Vector2(uvs[i].X, 1 - uvs[i].Y);
            mesh.uv = uv;
        }

        // A primitive without indices uses its vertices in order, three to a triangle, so it gets
        // the list 0, 1, 2 and so on.
        var indices = primitive.IndexAccessor is null ? Enumerable.Range(0, count).Select(i => (uint)i).ToArray() : primitive.IndexAccessor.AsIndicesArray().ToArray();
        if (indices.Length % 3 != 0) throw new InvalidDataException($"The model {source} has mesh {meshName} with {indices.Length} indices, not whole triangles");
        var triangles = new int[indices.Length];
        for (int i = 0; i < indices.Length; i += 3)
        {
            // Compared as unsigned before the cast to int, so a huge index is refused here instead
            // of turning negative.
            for (int k = 0; k < 3; k++)
                if (indices[i + k] >= (uint)count)
                    throw new InvalidDataException($"The model {source} has mesh {meshName} with vertex index {indices[i + k]} of {count} vertices");
            // Swapping the last two corners turns (0, 1, 2) into (0, 2, 1), which undoes the flip
            // that mirroring z gives each face.
            triangles[i] = (int)indices[i];
            triangles[i + 1] = (int)indices[i + 2];
            triangles[i + 2] = (int)indices[i + 1];
        }
        mesh.triangles = triangles;

        if (skin is not null)
        {
            mesh.boneWeights = ReadWeights(primitive, count, skin.JointsCount, source, meshName);
            var inverseBinds = skin.InverseBindMatrices;
            if (inverseBinds.Count != skin.JointsCount)
                throw new InvalidDataException($"The model {source} has a skin of {skin.JointsCount} joints with {inverseBinds.Count} inverse bind matrices");
            mesh.bindposes = inverseBinds.Select(Matrix).ToArray();
        }
        return mesh;
    }

    /// <summary>
    /// Returns null when the primitive lacks the attribute, leaving the caller to decide whether
    /// that matters. A count differing from the positions throws, so callers can index by vertex.
    /// </summary>
    static Accessor? Attribute(MeshPrimitive primitive, string name, int count, string source, string meshName)
    {
        var accessor = primitive.GetVertexAccessor(name);
        if (accessor is not null && accessor.Count != count)
            throw new InvalidDataException($"The model {source} has mesh {meshName} with {accessor.Count} {name} values for {count} vertices");
        return accessor;
    }

    /// <summary>Every JOINTS_n/WEIGHTS_n set's influences per vertex, the four heaviest kept, normalised.</summary>
    static BoneWeight[] ReadWeights(MeshPrimitive primitive, int count, int jointCount, string source, string meshName)
    {
        var sets = new List<(N.Vector4[] joints, N.Vector4[] weights)>();
        // Sets are read from 0 upward until the first missing number, so JOINTS_2 without JOINTS_1
        // is not reached.
        for (int set = 0; primitive.GetVertexAccessor("JOINTS_" + set) is not null; set++)
        {
            var j = Attribute(primitive, "JOINTS_" + set, count, source, meshName)!;
            var w = Attribute(primitive, "WEIGHTS_" + set, count, source, meshName)
                ?? throw new InvalidDataException($"The model {source} has mesh {meshName} with JOINTS_{set} but no WEIGHTS_{set}");
            sets.Add((j.AsVector4Array().ToArray(), w.AsVector4Array().ToArray()));
        }
        if (sets.Count == 0) throw new InvalidDataException($"The model {source} has skinned mesh {meshName} without JOINTS_0 and WEIGHTS_0");
        var result = new BoneWeight[count];
        // One buffer, big enough for four influences from each set, serves all vertices. It is
        // allocated outside the loop because stack memory is only given back when the method
        // returns.
        Span<(int bone, float weight)> influences = stackalloc (int, float)[sets.Count * 4];
        for (int v = 0; v < count; v++)
        {
            int n = 0;
            foreach (var (joints, weights) in sets)
                for (int k = 0; k < 4; k++)
                {
                    float weight = weights[v][k];
                    // Written as a negation so that NaN is skipped along with zero and negative
                    // weights. Skipping comes before the joint check, so the joint number in an
                    // unused slot does not matter.
                    if (!(weight > 0)) continue;
                    float joint = joints[v][k];
                    // Joints arrive as floats, so fractions are refused too; NaN fails the last
                    // comparison, as it equals nothing, itself included.
                    if (joint < 0 || joint >= jointCount || joint != MathF.Floor(joint))
                        throw new InvalidDataException($"The model {source} has mesh {meshName} whose vertex {v} names joint {joint} of {jointCount}");
                    influences[n++] = ((int)joint, weight);
                }
            var kept = influences[..n];
            // Heaviest first, so the cut below drops the lightest.
            kept.Sort((a, b) => b.weight.CompareTo(a.weight));
            if (kept.Length > MaxInfluences) kept = kept[..MaxInfluences];
            // The total covers only the kept weights, so they sum to 1 again: 0.4, 0.3, 0.2, 0.05,
            // 0.05 keeps four, totals 0.95, and the first becomes about 0.42. A vertex with no
            // influences skips the division and keeps default weights.
            float total = 0;
            foreach (var i in kept) total += i.weight;
            var bw = new BoneWeight();
            for (int k = 0; k < kept.Length; k++)
            {
                float w = kept[k].weight / total;
                switch (k)
                {
                    case 0: bw.boneIndex0 = kept[k].bone; bw.weight0 = w; break;
                    case 1: bw.boneIndex1 = kept[k].bone; bw.weight1 = w; break;
                    case 2: bw.boneIndex2 = kept[k].bone; bw.weight2 = w; break;
                    default: bw.boneIndex3 = kept[k].bone; bw.weight3 = w; break;
                }
            }
            result[v] = bw;
        }
        return result;
    }

    /// <summary>
    /// Makes each glTF material once per model and hands the same object to later primitives.
    /// Primitives without a material share one named "Default" under key -1, which no logical index
    /// uses.
    /// </summary>
    static Material MaterialOf(SharpGLTF.Schema2.Material? source, Dictionary<int, Material> made)
    {
        int key = source?.LogicalIndex ?? -1;
        if (made.TryGetValue(key, out var known)) return known;
        var material = new Material(Shader.Find(CharacterShader)!) { name = source?.Name ?? "Default" };
        if (source?.FindChannel("BaseColor") is { } baseColor)
        {
            var c = baseColor.Color;
            material.SetColor("_Color", new Color(c.X, c.Y, c.Z, c.W));
            if (TextureOf(baseColor) is { } main) material.SetTexture("_MainTex", main);
        }
        if (source?.FindChannel("Normal") is { } normal && TextureOf(normal) is { } bump) material.SetTexture("_BumpMap", bump);
        made[key] = material;
        return material;
    }

    /// <summary>
    /// Null means the channel has no usable image and the material property stays unset; image
    /// bytes that fail to decode throw and so fail the model.
    /// </summary>
    static Texture2D? TextureOf(MaterialChannel channel)
    {
        if (channel.Texture?.PrimaryImage is not { } image || image.Content.IsEmpty) return null;
        var texture = new Texture2D(1, 1) { name = image.Name ?? "" };
        return texture.LoadImage(image.Content.Content.ToArray()) ? texture : throw new InvalidDataException($"image {image.LogicalIndex} is not a PNG or JPEG that can be decoded");
    }

    static AnimationClip ReadClip(SharpGLTF.Schema2.Animation animation, Dictionary<int, string> paths, string source)
    {
        var name = string.IsNullOrEmpty(animation.Name) ? $"Animation{animation.LogicalIndex}" : animation.Name;
        var curves = new List<TransformCurve>();
        foreach (var channel in animation.Channels)
        {
            // Channels without a target node, or aimed at a node outside the scene, are left out
            // without an error.
            if (channel.TargetNode is not { } node || !paths.TryGetValue(node.LogicalIndex, out var path)) continue;
            var where = (source, clip: name, channel: $"{path} {channel.TargetNodePath}");
            // Other target paths, such as morph weights, match no case and add no curve.
            switch (channel.TargetNodePath)
            {
                case PropertyPath.translation: curves.Add(Curve(where, path, TransformProperty.LocalPosition, channel.GetTranslationSampler(), v => new Vector4(v.X, v.Y, -v.Z, 0))); break;
                // Scale keeps its signs: mirroring z on both sides of a diagonal matrix cancels
                // out.
                case PropertyPath.scale: curves.Add(Curve(where, path, TransformProperty.LocalScale, channel.GetScaleSampler(), v => new Vector4(v.X, v.Y, v.Z, 0))); break;
                case PropertyPath.rotation:
                    curves.Add(Curve(where, path, TransformProperty.LocalRotation, channel.GetRotationSampler(), q =>
                    {
                        var r = Rotation(q);
                        return new Vector4(r.x, r.y, r.z, r.w);
                    }));
                    break;
            }
        }
        // The clip lasts until the latest key of its longest curve. The zero case is needed
        // because Max throws on an empty list.
        return new AnimationClip
        {
            name = name,
            length = curves.Count == 0 ? 0 : curves.Max(c => c.lastKeyTime),
            curves = curves.ToArray(),
            events = ReadEvents(animation.Extras, source, name),
        };
    }

    /// <summary>
    /// Cubic spline keys are read at their values, as linear ones. A key time or value that is not a
    /// finite number is refused: it would spread into every bone below the channel's.
    /// </summary>
    static TransformCurve Curve<T>((string source, string clip, string channel) where, string path, TransformProperty property,
        IAnimationSampler<T> sampler, Func<T, Vector4> convert)
    {
        // A cubic key holds in-tangent, value and out-tangent, so Item2.Item2 picks the value and
        // drops both tangents.
        var keys = sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
            ? sampler.GetCubicKeys().Select(k => (k.Item1, k.Item2.Item2)).ToArray()
            : sampler.GetLinearKeys().ToArray();
        var times = keys.Select(k => k.Item1).ToArray();
        var values = keys.Select(k => convert(k.Item2)).ToArray();
        for (int i = 0; i < values.Length; i++)
            if (!float.IsFinite(values[i].x) || !float.IsFinite(values[i].y) || !float.IsFinite(values[i].z) || !float.IsFinite(values[i].w))
                throw new InvalidDataException($"The model {where.source} has clip {where.clip} whose channel {where.channel} holds a value that is not a finite number at key {i}");
        try
        {
            return new TransformCurve(path, property, times, values, step: sampler.InterpolationMode == AnimationInterpolationMode.STEP);
        }
        catch (ArgumentException e)
        {
            // The curve's constructor refuses bad input with ArgumentException; it is turned into
            // the reader's own exception here, where the clip and channel are known.
            throw new InvalidDataException($"The model {where.source} has clip {where.clip} whose channel {where.channel} cannot be played: {e.Message}", e);
        }
    }

    /// <summary>The clip events of an animation's extras: {"events": [{"time", "function", "string", "int"}, ...]}.</summary>
    static AnimationEvent[] ReadEvents(JsonNode? extras, string source, string clip)
    {
        // Missing extras, extras that are not an object, or no "events" key mean no events. A key
        // that is present but null is not an array and throws.
        if (extras is not JsonObject o || !o.TryGetPropertyValue("events", out var list)) return Array.Empty<AnimationEvent>();
        if (list is not JsonArray array) throw new InvalidDataException($"The model {source} has clip {clip} whose \"events\" are not an array");
        var events = new List<AnimationEvent>();
        foreach (var item in array)
        {
            try
            {
                // The casts and null-forgiving reads are meant to throw on a malformed event, and
                // the catch below turns that into one message. Only "string" and "int" may be
                // absent, giving "" and 0.
                var e = (JsonObject)item!;
                events.Add(new AnimationEvent
                {
                    time = e["time"]!.GetValue<float>(),
                    functionName = e["function"]!.GetValue<string>(),
                    stringParameter = e["string"]?.GetValue<string>() ?? "",
                    intParameter = e["int"]?.GetValue<int>() ?? 0,
                });
            }
            catch (Exception x) when (x is InvalidCastException or InvalidOperationException or NullReferenceException or FormatException)
            {
                throw new InvalidDataException($"The model {source} has clip {clip} with an event that is not {{\"time\": number, \"function\": text, \"string\"?: text, \"int\"?: integer}}", x);
            }
        }
        // The sort is stable, so events at the same time keep their order in the file.
        return events.OrderBy(e => e.time).ToArray();
    }

    /// <summary>
    /// Serves positions and normals alike, since flipping one axis leaves a vector's length
    /// unchanged.
    /// </summary>
    static Vector3 Point(N.Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Mirroring z reverses turns about x and y and keeps those about z: 90 degrees about x,
    /// (0.707, 0, 0, 0.707), becomes -90 degrees, (-0.707, 0, 0, 0.707).
    /// </summary>
    static Quaternion Rotation(N.Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>A glTF (row-vector) matrix as the engine's column-vector one, mirrored in z.</summary>
    static Matrix4x4 Matrix(N.Matrix4x4 m)
    {
        // Rows and columns swap, and an element changes sign when exactly one of its indices is
        // the z one; m22 is flipped twice and so stays. The translation moves from the fourth row
        // to the fourth column: M43 = 5 gives m23 = -5.
        var r = new Matrix4x4
        {
            m00 = m.M11, m01 = m.M21, m02 = -m.M31, m03 = m.M41,
            m10 = m.M12, m11 = m.M22, m12 = -m.M32, m13 = m.M42,
            m20 = -m.M13, m21 = -m.M23, m22 = m.M33, m23 = -m.M43,
            m30 = m.M14, m31 = m.M24, m32 = -m.M34, m33 = m.M44,
        };
        return r;
    }
}
