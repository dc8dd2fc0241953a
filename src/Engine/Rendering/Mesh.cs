/*
 * Keeps a mesh's arrays private by cloning them on every public read and write, so editing a
 * returned array changes nothing until it is assigned back; vertices go in before the triangles
 * that index them.
 */
namespace Engine;

/// <summary>Triangles over vertices: three vertex indices per triangle, in the object's local space.</summary>
public sealed class Mesh : Object
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    int[] _triangles = Array.Empty<int>();
    Vector2[] _uv = Array.Empty<Vector2>();

    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set => _vertices = (Vector3[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    /// <summary>Vertex indices, three per triangle; every index must name a vertex.</summary>
    public int[] triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0) throw new ArgumentException("Triangles take three indices each", nameof(value));
            // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
            // comparison rejects both ends; a throw here leaves the old triangles in place.
            foreach (var i in value)
                if ((uint)i >= (uint)_vertices.Length)
                    throw new ArgumentOutOfRangeException(nameof(value), $"Index {i} names no vertex of {_vertices.Length}");
            _triangles = (int[])value.Clone();
        }
    }

    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set => _uv = (Vector2[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    public int vertexCount => _vertices.Length;

    /// <summary>
    /// Views the stored array without the getter's copy; a later assignment swaps the array,
    /// leaving an earlier span on the old one.
    /// </summary>
    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;
    internal ReadOnlySpan<int> TriangleSpan => _triangles;

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _triangles = Array.Empty<int>();
        _uv = Array.Empty<Vector2>();
    }
}
