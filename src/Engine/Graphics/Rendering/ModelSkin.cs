namespace Engine;

/// <summary>
/// What moves a skinned model's vertices: the skin's bone palette (per bone, its local-to-world
/// matrix times its bind pose: mesh space to world space), and how many of a vertex's heaviest
/// bones count, their weights scaled back to a sum of one.
/// </summary>
internal sealed class ModelSkin
{
    public BonePalette Palette { get; private set; } = null!;

    /// <summary>Where a bone that is missing or gone holds its vertices: where the renderer's object holds the mesh.</summary>
    public Matrix4x4 Own { get; private set; }

    public int BoneCount => Palette.Skin.Length;
    public int Influences { get; private set; }

    public static int InfluencesOf(SkinQuality quality) => quality switch
    {
        SkinQuality.Bone1 => 1,
        SkinQuality.Bone2 => 2,
        _ => 4,
    };

    /// <summary>Takes the renderer's skin as it stands now; false when the mesh carries no weights for its vertices or no bind poses.</summary>
    public bool Pose(SkinnedMeshRenderer renderer, Mesh mesh)
    {
        var bindposes = mesh.BindposeSpan;
        if (bindposes.Length == 0 || mesh.BoneWeightSpan.Length != mesh.vertexCount) return false;
        Palette = BonePalette.Of(renderer.bones, bindposes);
        Own = Palette.Complete ? default : renderer.transform.localToWorldMatrix;
        Influences = InfluencesOf(renderer.quality);
        return true;
    }
}
