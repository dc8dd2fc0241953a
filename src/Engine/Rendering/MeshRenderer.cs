namespace Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, flat in its material's colour.</summary>
public sealed class MeshRenderer : Renderer
{
    public override void Draw(IDrawContext context, Camera camera) =>
        MeshDrawing.Draw(context, camera, GetComponent<MeshFilter>()?.sharedMesh, transform, MeshDrawing.ColorOf(this));
}
