namespace Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> as a lit model with the renderer's materials.</summary>
public sealed class MeshRenderer : Renderer
{
    public override void Draw(IDrawContext context, Camera camera)
    {
        if (ModelDraw.Of(this, GetComponent<MeshFilter>()?.sharedMesh) is { } model) context.DrawModel(model, camera);
    }

    /// <summary>The world-space box around the mesh as placed; a zero box at the object without a mesh.</summary>
    public Bounds bounds => GetComponent<MeshFilter>()?.sharedMesh is { } mesh && mesh
        ? mesh.BoundsIn(transform)
        : new Bounds(transform.position, Vector3.zero);
}
