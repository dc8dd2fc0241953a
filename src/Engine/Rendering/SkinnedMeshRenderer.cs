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

    Matrix4x4[] _skin = Array.Empty<Matrix4x4>();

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
        var bindposes = mesh.BindposeSpan;
        var bones = this.bones;
        int boneCount = bindposes.Length;
        if (_skin.Length != boneCount) _skin = new Matrix4x4[boneCount];
        var toLocal = transform.worldToLocalMatrix;
        for (int b = 0; b < boneCount; b++)
            _skin[b] = b < bones.Length && bones[b] is { IsDestroyed: false } bone
                ? toLocal * bone.localToWorldMatrix * bindposes[b]
                : Matrix4x4.identity;
        int limit = ModelSkin.InfluencesOf(quality);
        var (vertices, normals) = target.BeginBake(mesh);
        var source = mesh.VertexSpan;
        var sourceNormals = mesh.NormalSpan;
        var weights = mesh.BoneWeightSpan;
        bool skinned = weights.Length == source.Length && boneCount > 0;
        for (int v = 0; v < source.Length; v++)
        {
            if (!skinned)
            {
                vertices[v] = source[v];
                if (normals.Length > 0) normals[v] = sourceNormals[v];
                continue;
            }
            var w = weights[v];
            float w0 = w.weight0, w1 = limit > 1 ? w.weight1 : 0, w2 = limit > 2 ? w.weight2 : 0, w3 = limit > 2 ? w.weight3 : 0;
            float total = w0 + w1 + w2 + w3;
            if (total <= 0) { w0 = 1; total = 1; }
            var p = source[v];
            var n = normals.Length > 0 ? sourceNormals[v] : default;
            Vector3 pos = default, nor = default;
            Add(w.boneIndex0, w0 / total, p, n, ref pos, ref nor);
            if (w1 > 0) Add(w.boneIndex1, w1 / total, p, n, ref pos, ref nor);
            if (w2 > 0) Add(w.boneIndex2, w2 / total, p, n, ref pos, ref nor);
            if (w3 > 0) Add(w.boneIndex3, w3 / total, p, n, ref pos, ref nor);
            vertices[v] = pos;
            if (normals.Length > 0) normals[v] = nor.normalized;
        }
    }

    void Add(int bone, float weight, Vector3 p, Vector3 n, ref Vector3 pos, ref Vector3 nor)
    {
        ref readonly var m = ref (uint)bone < (uint)_skin.Length ? ref _skin[bone] : ref IdentityMatrix;
        pos += m.MultiplyPoint3x4(p) * weight;
        nor += m.MultiplyVector(n) * weight;
    }

    static readonly Matrix4x4 IdentityMatrix = Matrix4x4.identity;

    public override void Draw(IDrawContext context, Camera camera)
    {
        if (ModelDraw.Of(this, sharedMesh) is { } model) context.DrawModel(model, camera);
    }
}
