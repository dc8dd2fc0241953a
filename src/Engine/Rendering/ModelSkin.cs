namespace Engine;

/// <summary>
/// What moves a skinned model's vertices: per bone, the bone's local-to-world matrix times its bind
/// pose (mesh space to world space), and how many of a vertex's heaviest bones count, their weights
/// scaled back to a sum of one.
/// </summary>
internal sealed class ModelSkin
{
    public Matrix4x4[] Bones { get; }
    public int Influences { get; }

    ModelSkin(Matrix4x4[] bones, int influences)
    {
        Bones = bones;
        Influences = influences;
    }

    public static int InfluencesOf(SkinQuality quality) => quality switch
    {
        SkinQuality.Bone1 => 1,
        SkinQuality.Bone2 => 2,
        _ => 4,
    };

    /// <summary>
    /// The skin of a renderer's mesh; null when the mesh carries no weights for its vertices or no bind
    /// poses. A bone that is missing or destroyed holds its vertices where the renderer's object holds the mesh.
    /// </summary>
    public static ModelSkin? Of(SkinnedMeshRenderer renderer, Mesh mesh)
    {
        var bindposes = mesh.BindposeSpan;
        if (bindposes.Length == 0 || mesh.BoneWeightSpan.Length != mesh.vertexCount) return null;
        var bones = renderer.bones;
        var matrices = new Matrix4x4[bindposes.Length];
        Matrix4x4? own = null;
        for (int i = 0; i < matrices.Length; i++)
        {
            var bone = i < bones.Length ? bones[i] : null;
            matrices[i] = bone is not null && bone ? bone.localToWorldMatrix * bindposes[i] : own ??= renderer.transform.localToWorldMatrix;
        }
        return new ModelSkin(matrices, InfluencesOf(renderer.quality));
    }
}
