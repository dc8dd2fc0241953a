using System.Runtime.InteropServices;
using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;

namespace Engine;

public enum SkinQuality { Auto = 0, Bone1 = 1, Bone2 = 2, Bone4 = 4 }

/// <summary>
/// A character's mesh with its bones, drawn as a lit model moved by its bones (see <see cref="ModelSkin"/>).
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? sharedMesh { get; set; }
    public Transform[] bones { get; set; } = Array.Empty<Transform>();
    public Transform? rootBone { get; set; }
    public SkinQuality quality { get; set; } = SkinQuality.Auto;

    /// <summary>Whether the mesh is kept up to date while no camera sees it.</summary>
    public bool updateWhenOffscreen { get; set; }

    NMatrix[] _skin = Array.Empty<NMatrix>();

    /// <summary>
    /// Writes the mesh as its bones pose it now into <paramref name="target"/>: vertex positions and
    /// normals in this renderer's local space, each vertex moved by at most as many of its heaviest
    /// bones as <see cref="quality"/> allows (one, two, or four for <see cref="SkinQuality.Bone4"/>
    /// and <see cref="SkinQuality.Auto"/>), their weights scaled back to a sum of one. A bone that
    /// is missing or gone leaves its share of the vertex where the mesh has it. Without a mesh the
    /// target is cleared. Once the target has the mesh's size, a bake allocates nothing.
    /// </summary>
    public void BakeMesh(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var mesh = sharedMesh;
        if (ReferenceEquals(mesh, target)) throw new ArgumentException("A mesh cannot take its own skinned pose: bake into another", nameof(target));
        if (mesh is null)
        {
            target.Clear();
            return;
        }
        var (vertices, normals) = target.BeginBake(mesh);
        var source = MemoryMarshal.Cast<Vector3, NVector3>(mesh.VertexSpan);
        var sourceNormals = MemoryMarshal.Cast<Vector3, NVector3>(mesh.NormalSpan);
        var toVertices = MemoryMarshal.Cast<Vector3, NVector3>(vertices.AsSpan());
        var toNormals = MemoryMarshal.Cast<Vector3, NVector3>(normals.AsSpan());
        var weights = mesh.BoneWeightSpan;
        var bindposes = mesh.BindposeSpan;
        if (weights.Length != source.Length || bindposes.Length == 0)
        {
            source.CopyTo(toVertices);
            sourceNormals[..toNormals.Length].CopyTo(toNormals);
            return;
        }
        var skin = Skin(bindposes);
        int limit = ModelSkin.InfluencesOf(quality);
        bool withNormals = toNormals.Length > 0;
        for (int v = 0; v < source.Length; v++)
        {
            ref readonly var w = ref weights[v];
            float w0 = w.weight0, w1 = limit > 1 ? w.weight1 : 0, w2 = limit > 2 ? w.weight2 : 0, w3 = limit > 2 ? w.weight3 : 0;
            float total = w0 + w1 + w2 + w3;
            if (total <= 0) { w0 = 1; total = 1; }
            if (total != 1)
            {
                float scale = 1 / total;
                w0 *= scale; w1 *= scale; w2 *= scale; w3 *= scale;
            }
            var p = source[v];
            ref readonly var m0 = ref Bone(skin, w.boneIndex0);
            var pos = NVector3.Transform(p, m0) * w0;
            if (!withNormals)
            {
                if (w1 > 0) pos += NVector3.Transform(p, Bone(skin, w.boneIndex1)) * w1;
                if (w2 > 0) pos += NVector3.Transform(p, Bone(skin, w.boneIndex2)) * w2;
                if (w3 > 0) pos += NVector3.Transform(p, Bone(skin, w.boneIndex3)) * w3;
                toVertices[v] = pos;
                continue;
            }
            var n = sourceNormals[v];
            var nor = NVector3.TransformNormal(n, m0) * w0;
            if (w1 > 0) Add(ref pos, ref nor, p, n, Bone(skin, w.boneIndex1), w1);
            if (w2 > 0) Add(ref pos, ref nor, p, n, Bone(skin, w.boneIndex2), w2);
            if (w3 > 0) Add(ref pos, ref nor, p, n, Bone(skin, w.boneIndex3), w3);
            toVertices[v] = pos;
            float length = nor.Length();
            toNormals[v] = length > 1e-5f ? nor / length : NVector3.Zero;
        }
    }

    /// <summary>Per bone, mesh space to this renderer's space; the identity for a bone missing or gone.</summary>
    ReadOnlySpan<NMatrix> Skin(ReadOnlySpan<Matrix4x4> bindposes)
    {
        var palette = BonePalette.Of(bones, bindposes);
        if (_skin.Length != bindposes.Length) _skin = new NMatrix[bindposes.Length];
        var toLocal = BonePalette.RowVector(transform.worldToLocalMatrix);
        var world = palette.Skin;
        for (int b = 0; b < _skin.Length; b++)
            _skin[b] = palette.IsLive(b) ? world[b] * toLocal : NMatrix.Identity;
        return _skin;
    }

    static ref readonly NMatrix Bone(ReadOnlySpan<NMatrix> skin, int bone) =>
        ref (uint)bone < (uint)skin.Length ? ref skin[bone] : ref IdentityMatrix;

    static void Add(ref NVector3 pos, ref NVector3 nor, NVector3 p, NVector3 n, in NMatrix m, float weight)
    {
        pos += NVector3.Transform(p, m) * weight;
        nor += NVector3.TransformNormal(n, m) * weight;
    }

    static readonly NMatrix IdentityMatrix = NMatrix.Identity;

    internal override Mesh? ModelMesh => sharedMesh;

    public override void Draw(IDrawContext context, Camera camera) => ModelDraw.Draw(context, camera, this, ModelMesh);
}
