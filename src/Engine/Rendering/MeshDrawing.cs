namespace Engine;

/// <summary>Draws a mesh's triangles flat in one colour, projected by a camera.</summary>
internal static class MeshDrawing
{
    public static void Draw(IDrawContext context, Camera camera, Mesh? mesh, Transform transform, Color color)
    {
        if (mesh is null || !mesh) return;
        var vertices = mesh.VertexSpan;
        var triangles = mesh.TriangleSpan;
        var screen = new Vector2[vertices.Length];
        var behind = new bool[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            var s = camera.WorldToScreenPoint(transform.TransformPoint(vertices[i]));
            screen[i] = new Vector2(s.x, context.FlipY(s.y));
            behind[i] = !camera.orthographic && s.z <= 0;
        }
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if (behind[a] || behind[b] || behind[c]) continue;
            context.FillTriangle(screen[a], screen[b], screen[c], color);
        }
    }

    public static Color ColorOf(Renderer renderer) => renderer.sharedMaterial?.color ?? Color.white;
}
