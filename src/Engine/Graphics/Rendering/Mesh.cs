namespace Engine;

/// <summary>Triangles over vertices: three vertex indices per triangle, in the object's local space.</summary>
public sealed class Mesh : Object
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    int[] _triangles = Array.Empty<int>();
    Vector2[] _uv = Array.Empty<Vector2>();
    Vector3[] _normals = Array.Empty<Vector3>();
    BoneWeight[] _boneWeights = Array.Empty<BoneWeight>();
    Matrix4x4[] _bindposes = Array.Empty<Matrix4x4>();

    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set { _vertices = (Vector3[])(value ?? throw new ArgumentNullException(nameof(value))).Clone(); Version++; }
    }

    /// <summary>Vertex indices, three per triangle; every index must name a vertex.</summary>
    public int[] triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0) throw new ArgumentException("Triangles take three indices each", nameof(value));
            foreach (var i in value)
                if ((uint)i >= (uint)_vertices.Length)
                    throw new ArgumentOutOfRangeException(nameof(value), $"Index {i} names no vertex of {_vertices.Length}");
            _triangles = (int[])value.Clone();
            Version++;
        }
    }

    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set { _uv = (Vector2[])(value ?? throw new ArgumentNullException(nameof(value))).Clone(); Version++; }
    }

    /// <summary>One normal per vertex, or none: then drawing lights the triangles by their faces.</summary>
    public Vector3[] normals
    {
        get => (Vector3[])_normals.Clone();
        set { _normals = (Vector3[])(value ?? throw new ArgumentNullException(nameof(value))).Clone(); Version++; }
    }

    /// <summary>One entry per vertex on a skinned mesh; none on a rigid one.</summary>
    public BoneWeight[] boneWeights
    {
        get => (BoneWeight[])_boneWeights.Clone();
        set { _boneWeights = (BoneWeight[])(value ?? throw new ArgumentNullException(nameof(value))).Clone(); Version++; }
    }

    /// <summary>Per bone, the matrix from the mesh's space into that bone's space at binding time.</summary>
    public Matrix4x4[] bindposes
    {
        get => (Matrix4x4[])_bindposes.Clone();
        set { _bindposes = (Matrix4x4[])(value ?? throw new ArgumentNullException(nameof(value))).Clone(); Version++; }
    }

    public int vertexCount => _vertices.Length;

    Bounds _bounds;
    int _boundsVersion = -1;

    /// <summary>The box around the vertices in the mesh's own space; a box of no size at the origin without vertices.</summary>
    public Bounds bounds
    {
        get
        {
            if (_boundsVersion == Version) return _bounds;
            _bounds = _vertices.Length == 0 ? default : new Bounds(_vertices[0], Vector3.zero);
            foreach (var v in _vertices) _bounds.Encapsulate(v);
            _boundsVersion = Version;
            return _bounds;
        }
    }

    /// <summary>Bumped by every change, so drawing can tell when its uploaded copy is stale.</summary>
    internal int Version { get; private set; }

    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;
    internal ReadOnlySpan<int> TriangleSpan => _triangles;
    internal ReadOnlySpan<Vector2> UvSpan => _uv;
    internal ReadOnlySpan<Vector3> NormalSpan => _normals;
    internal ReadOnlySpan<BoneWeight> BoneWeightSpan => _boneWeights;
    internal ReadOnlySpan<Matrix4x4> BindposeSpan => _bindposes;

    /// <summary>
    /// Readies the mesh to take the skinned pose of <paramref name="source"/>: the same triangles and
    /// uv (shared, as neither is written through), and vertex and normal arrays of its vertex count
    /// that the caller fills, kept from the last bake when the count is the same.
    /// </summary>
    internal (Vector3[] vertices, Vector3[] normals) BeginBake(Mesh source)
    {
        int count = source._vertices.Length;
        if (_vertices.Length != count) _vertices = new Vector3[count];
        int normalCount = source._normals.Length == count ? count : 0;
        if (_normals.Length != normalCount) _normals = new Vector3[normalCount];
        _triangles = source._triangles;
        _uv = source._uv;
        _boneWeights = Array.Empty<BoneWeight>();
        _bindposes = Array.Empty<Matrix4x4>();
        Version++;
        return (_vertices, _normals);
    }

    /// <summary>The world-space box around the vertices as <paramref name="placement"/> places them; a zero box at its position without any.</summary>
    internal Bounds BoundsIn(Transform placement)
    {
        if (_vertices.Length == 0) return new Bounds(placement.position, Vector3.zero);
        var box = new Bounds(placement.TransformPoint(_vertices[0]), Vector3.zero);
        foreach (var v in _vertices) box.Encapsulate(placement.TransformPoint(v));
        return box;
    }

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _triangles = Array.Empty<int>();
        _uv = Array.Empty<Vector2>();
        _normals = Array.Empty<Vector3>();
        _boneWeights = Array.Empty<BoneWeight>();
        _bindposes = Array.Empty<Matrix4x4>();
        Version++;
    }
}
