namespace Engine;

/// <summary>
/// What moves a skinned model's vertices: per bone, the bone's local-to-world matrix times its bind
/// pose (mesh space to world space), and how many of a vertex's heaviest bones count, their weights
/// scaled back to a sum of one.
/// </summary>
internal sealed class ModelSkin
{
    /// <summary>Per bone, its local-to-world matrix times its bind pose; as many as the mesh has bind poses.</summary>
    public Matrix4x4[] Bones { get; private set; } = Array.Empty<Matrix4x4>();
    public int Influences { get; private set; }

    public static int InfluencesOf(SkinQuality quality) => quality switch
    {
        SkinQuality.Bone1 => 1,
        SkinQuality.Bone2 => 2,
        _ => 4,
    };

    /// <summary>
    /// Takes the renderer's skin as it stands now; false when the mesh carries no weights for its
    /// vertices or no bind poses. A bone that is missing or destroyed holds its vertices where the
    /// renderer's object holds the mesh.
    /// </summary>
    public bool Pose(SkinnedMeshRenderer renderer, Mesh mesh)
    {
        var bindposes = mesh.BindposeSpan;
        if (bindposes.Length == 0 || mesh.BoneWeightSpan.Length != mesh.vertexCount) return false;
        if (Bones.Length != bindposes.Length) Bones = new Matrix4x4[bindposes.Length];
        var bones = renderer.bones;
        Matrix4x4? own = null;
        for (int i = 0; i < Bones.Length; i++)
        {
            var bone = i < bones.Length ? bones[i] : null;
            Bones[i] = bone is not null && bone ? bone.localToWorldMatrix * bindposes[i] : own ??= renderer.transform.localToWorldMatrix;
        }
        Influences = InfluencesOf(renderer.quality);
        return true;
    }
}
