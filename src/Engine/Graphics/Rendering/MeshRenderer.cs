namespace Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> as a lit model with the renderer's materials.</summary>
public sealed class MeshRenderer : Renderer
{
    internal override Mesh? ModelMesh => GetComponent<MeshFilter>()?.sharedMesh;

    public override void Draw(IDrawContext context, Camera camera) => ModelDraw.Draw(context, camera, this, ModelMesh);
}
