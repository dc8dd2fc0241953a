/*
 * Compares the engine's BakeMesh with a hand-written skinning loop over the same characters. Setup
 * animates a HeroCrowd, flattens each copy into index-based arrays with Describe, and captures two
 * poses at different moments of the animation. Both benchmarks begin with WritePose, which
 * alternates between those poses through the shared _frame counter, and then skin into their own
 * output buffers. Check compares the two outputs for each pose before anything is timed, so the
 * cases are known to do equivalent work.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Engine;
using NMatrix = System.Numerics.Matrix4x4;
using NQuaternion = System.Numerics.Quaternion;
using NVector3 = System.Numerics.Vector3;

namespace Benchmarks.Presentation;

/// <summary>
/// CPU skinning of 100 copies of the sample character, every mesh of every copy, against a plain
/// System.Numerics loop over the same meshes that builds each character's bone hierarchy once and
/// blends 4 weights per vertex. Each frame first writes one of two animation poses into every
/// transform of every copy, in both cases, so nothing is left over from the frame before. The set-up
/// checks that both give the same vertices.
/// </summary>
[Config(typeof(Settings))]
[MemoryDiagnoser]
public class SkinningBenchmarks
{
    sealed class Settings : ManualConfig
    {
        public Settings() => AddJob(Job.ShortRun);
    }

    /// <summary>One copy: its transforms parents first, each one's parent's index (-1 for the copy's root), its skinned meshes.</summary>
    sealed class Character
    {
        public Transform[] Nodes = null!;
        public int[] Parents = null!;
        /// <summary>
        /// Two poses, picked by the parity of _frame; each one runs parallel to Nodes.
        /// </summary>
        public (Vector3 p, Quaternion r, Vector3 s)[][] Poses = null!;
        public Piece[] Pieces = null!;
        /// <summary>
        /// Scratch space that Reference refills each frame, allocated once so the loop itself
        /// allocates nothing.
        /// </summary>
        public NMatrix[] World = null!;
    }

    /// <summary>A skinned mesh as the plain loop sees it: its own node, its bones' nodes, the mesh's arrays.</summary>
    sealed class Piece
    {
        public SkinnedMeshRenderer Renderer = null!;
        public Mesh Baked = new();
        public int Node;
        /// <summary>
        /// Indices into the character's Nodes, parallel to Bindposes and Skin; a vertex's boneIndex
        /// values select from these arrays.
        /// </summary>
        public int[] Bones = null!;
        public NMatrix[] Bindposes = null!;
        public NMatrix[] Skin = null!;
        public NVector3[] Vertices = null!, Normals = null!;
        public BoneWeight[] Weights = null!;
        public NVector3[] OutVertices = null!, OutNormals = null!;
    }

    HeroCrowd _crowd = null!;
    Character[] _characters = null!;
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Engine.Debug.Sink = null;
        _crowd = new HeroCrowd(CharacterBenchmarks.Characters);
        // Twenty steps reach about 0.67 s of animation for the first pose; the seven steps further
        // down add about 0.23 s before the second is taken.
        for (int i = 0; i < 20; i++) { _crowd.KeepAttacking(); EngineLoop.Step(1f / 30f); }
        _characters = _crowd.Animators.Select(a => Describe(a.transform)).ToArray();
        // The second slot stays null until the crowd has been stepped on, so WritePose must not
        // run before both are captured.
        foreach (var c in _characters) c.Poses = new[] { Capture(c), null! };
        for (int i = 0; i < 7; i++) { _crowd.KeepAttacking(); EngineLoop.Step(1f / 30f); }
        foreach (var c in _characters) c.Poses[1] = Capture(c);
        foreach (var pose in new[] { 0, 1 })
        {
            // WritePose advances _frame, so it is set again before each call; otherwise Reference
            // would get the other pose and Check would compare different frames.
            _frame = pose;
            BakeMesh();
            _frame = pose;
            Reference();
            Check();
        }
    }

    static Character Describe(Transform root)
    {
        var nodes = new List<Transform>();
        var parents = new List<int>();
        // The index is taken before the children are visited, so a parent's index is lower than
        // its children's. Reference relies on this to build the world matrices in a single forward
        // pass.
        void Walk(Transform t, int parent)
        {
            int index = nodes.Count;
            nodes.Add(t);
            parents.Add(parent);
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), index);
        }
        Walk(root, -1);
        var c = new Character { Nodes = nodes.ToArray(), Parents = parents.ToArray(), World = new NMatrix[nodes.Count] };
        c.Pieces = root.GetComponentsInChildren<SkinnedMeshRenderer>().Select(r =>
        {
            var mesh = r.sharedMesh!;
            // IndexOf gives -1 for a transform outside the copy's hierarchy, which Reference could
            // not index, so the renderer and its bones must all lie under the root.
            return new Piece
            {
                Renderer = r,
                Node = nodes.IndexOf(r.transform),
                Bones = r.bones.Select(b => nodes.IndexOf(b)).ToArray(),
                Bindposes = mesh.bindposes.Select(Numerics).ToArray(),
                Skin = new NMatrix[mesh.bindposes.Length],
                Vertices = mesh.vertices.Select(v => new NVector3(v.x, v.y, v.z)).ToArray(),
                Normals = mesh.normals.Select(v => new NVector3(v.x, v.y, v.z)).ToArray(),
                Weights = mesh.boneWeights,
                OutVertices = new NVector3[mesh.vertexCount],
                OutNormals = new NVector3[mesh.vertexCount],
            };
        }).ToArray();
        return c;
    }

    static (Vector3, Quaternion, Vector3)[] Capture(Character c) =>
        c.Nodes.Select(t => (t.localPosition, t.localRotation, t.localScale)).ToArray();

    /// <summary>The frame's animation pose, the same work in both cases.</summary>
    void WritePose()
    {
        // The old value decides and the counter then moves on: 0 writes pose 0, 1 writes pose 1, 2
        // writes pose 0 again.
        int which = _frame++ & 1;
        foreach (var c in _characters)
        {
            var pose = c.Poses[which];
            for (int i = 0; i < c.Nodes.Length; i++)
            {
                var t = c.Nodes[i];
                t.localPosition = pose[i].p;
                t.localRotation = pose[i].r;
                t.localScale = pose[i].s;
            }
        }
    }

    [Benchmark(Description = "100 characters: BakeMesh of every mesh")]
    public void BakeMesh()
    {
        WritePose();
        foreach (var c in _characters)
            foreach (var piece in c.Pieces) piece.Renderer.BakeMesh(piece.Baked);
    }

    [Benchmark(Baseline = true, Description = "100 characters: plain System.Numerics loop")]
    public void Reference()
    {
        WritePose();
        foreach (var c in _characters)
        {
            var world = c.World;
            for (int i = 0; i < c.Nodes.Length; i++)
            {
                var t = c.Nodes[i];
                var p = t.localPosition;
                var r = t.localRotation;
                var s = t.localScale;
                // System.Numerics multiplies row vectors from the left, so the factors apply in
                // reading order: scale, then rotation, then translation.
                var local = NMatrix.CreateScale(s.x, s.y, s.z) * NMatrix.CreateFromQuaternion(new NQuaternion(r.x, r.y, r.z, r.w))
                    * NMatrix.CreateTranslation(p.x, p.y, p.z);
                // The parent's matrix is already this frame's, because parents come first in
                // Nodes. The root's local matrix stands as its world matrix; a transform above it
                // would cancel out in toLocal anyway.
                world[i] = c.Parents[i] < 0 ? local : local * world[c.Parents[i]];
            }
            foreach (var piece in c.Pieces)
            {
                // BakeMesh is compared in the renderer's own space, so the world result has to be
                // brought back there.
                NMatrix.Invert(world[piece.Node], out var toLocal);
                // Read left to right: from the mesh's bind pose into the bone's space, out to the
                // world with the bone's current matrix, then into the renderer's space. Doing this
                // once per bone leaves only the blending for each vertex.
                for (int b = 0; b < piece.Skin.Length; b++) piece.Skin[b] = piece.Bindposes[b] * world[piece.Bones[b]] * toLocal;
                var skin = piece.Skin;
                for (int v = 0; v < piece.Vertices.Length; v++)
                {
                    var w = piece.Weights[v];
                    var p = piece.Vertices[v];
                    var n = piece.Normals[v];
                    // All four influences are computed whatever their weights; an unused one with
                    // weight 0 adds nothing to the sum.
                    var pos = NVector3.Transform(p, skin[w.boneIndex0]) * w.weight0 + NVector3.Transform(p, skin[w.boneIndex1]) * w.weight1
                        + NVector3.Transform(p, skin[w.boneIndex2]) * w.weight2 + NVector3.Transform(p, skin[w.boneIndex3]) * w.weight3;
                    // TransformNormal leaves out the translation, since a normal is a direction.
                    var nor = NVector3.TransformNormal(n, skin[w.boneIndex0]) * w.weight0 + NVector3.TransformNormal(n, skin[w.boneIndex1]) * w.weight1
                        + NVector3.TransformNormal(n, skin[w.boneIndex2]) * w.weight2 + NVector3.TransformNormal(n, skin[w.boneIndex3]) * w.weight3;
                    piece.OutVertices[v] = pos;
                    // Blending differently rotated normals shortens the result, and scale changes
                    // its length too, so it is brought back to unit length.
                    piece.OutNormals[v] = NVector3.Normalize(nor);
                }
            }
        }
    }

    /// <summary>
    /// Reads the buffers the last BakeMesh and Reference calls left behind, so both must have run
    /// on the same pose. The first vertex whose position or normal is off stops the set-up with an
    /// exception.
    /// </summary>
    void Check()
    {
        foreach (var c in _characters)
            foreach (var piece in c.Pieces)
            {
                var vertices = piece.Baked.vertices;
                var normals = piece.Baked.normals;
                for (int v = 0; v < vertices.Length; v++)
                    if (Far(vertices[v], piece.OutVertices[v]) || Far(normals[v], piece.OutNormals[v]))
                        throw new InvalidOperationException($"The plain loop and BakeMesh differ at {piece.Renderer.name} vertex {v}: {vertices[v]} against {piece.OutVertices[v]}");
            }

        // The tolerance of 1e-4 is a distance between the two vectors, allowing for rounding from
        // the different order of the float operations.
        static bool Far(Vector3 a, NVector3 b) => NVector3.Distance(new NVector3(a.x, a.y, a.z), b) > 1e-4f;
    }

    /// <summary>
    /// Transposes the engine's matrix, which transforms column vectors, into the row-vector layout
    /// of System.Numerics. The translation in m03, m13, m23 ends up in the last row: an m03 of 5
    /// becomes M41 = 5.
    /// </summary>
    static NMatrix Numerics(Matrix4x4 m) => new(
        m.m00, m.m10, m.m20, m.m30,
        m.m01, m.m11, m.m21, m.m31,
        m.m02, m.m12, m.m22, m.m32,
        m.m03, m.m13, m.m23, m.m33);

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.Reset();
        _crowd.Dispose();
    }
}
