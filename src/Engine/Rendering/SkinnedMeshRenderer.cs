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

    public override void Draw(IDrawContext context, Camera camera) => ModelDraw.DrawSkinned(this, context, camera);
}
