namespace Engine;

/// <summary>
/// A mesh's data as plain arrays, so it can be cut away from the main thread: normals and uv hold
/// one entry per vertex or none.
/// </summary>
public sealed record MeshArrays(Vector3[] Vertices, Vector3[] Normals, Vector2[] Uv, int[] Triangles)
{
    public static MeshArrays Of(Mesh mesh) => new(mesh.vertices, mesh.normals, mesh.uv, mesh.triangles);

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh { name = name, vertices = Vertices };
        if (Normals.Length == Vertices.Length) mesh.normals = Normals;
        if (Uv.Length == Vertices.Length) mesh.uv = Uv;
        mesh.triangles = Triangles;
        return mesh;
    }

    /// <summary>The box around the vertices; a zero box at the origin without any.</summary>
    public Bounds Bounds()
    {
        if (Vertices.Length == 0) return new Bounds(Vector3.zero, Vector3.zero);
        var box = new Bounds(Vertices[0], Vector3.zero);
        foreach (var v in Vertices) box.Encapsulate(v);
        return box;
    }
}
