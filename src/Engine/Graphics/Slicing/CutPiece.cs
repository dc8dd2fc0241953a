namespace Engine;

/// <summary>
/// One side of a cut as it is built: the source's vertices it uses, the new points on cut edges,
/// its triangles, and at the end the cap over its opening.
/// </summary>
internal sealed class CutPiece
{
    readonly MeshArrays _source;
    readonly float[] _distance;
    readonly sbyte[] _side;
    readonly bool _hasNormals, _hasUv;

    readonly List<Vector3> _vertices;
    readonly List<Vector3> _normals;
    readonly List<Vector2> _uv;
    readonly List<bool> _inPlane;
    readonly List<int> _triangles;
    // Per source vertex, its copy in this piece, or -1.
    readonly int[] _fromSource;
    readonly Dictionary<(int, int), int> _fromEdge = new();
    // Where the triangles with an edge in the plane start in the list: the only ones the cap looks at.
    readonly List<int> _alongPlane = new();

    /// <param name="share">About how much of the source lands in this piece (0 to 1), so the lists start big enough.</param>
    public CutPiece(MeshArrays source, float[] distance, sbyte[] side, float share)
    {
        // Room for the cut's new points and the cap too; a list that outgrows a large size lands
        // in the garbage collector's costliest heap.
        const int Slack = 256;
        int vertices = (int)(source.Vertices.Length * share) + Slack;
        _vertices = new List<Vector3>(vertices);
        _source = source;
        _distance = distance;
        _side = side;
        _hasNormals = source.Normals.Length == source.Vertices.Length;
        _hasUv = source.Uv.Length == source.Vertices.Length;
        _normals = new List<Vector3>(_hasNormals ? vertices : 0);
        _uv = new List<Vector2>(_hasUv ? vertices : 0);
        _inPlane = new List<bool>(vertices);
        _triangles = new List<int>((int)(source.Triangles.Length * share) + 3 * Slack);
        _fromSource = new int[source.Vertices.Length];
        Array.Fill(_fromSource, -1);
    }

    public int TriangleCount => _triangles.Count / 3;

    public void Add(int a, int b, int c)
    {
        if ((_inPlane[a] ? 1 : 0) + (_inPlane[b] ? 1 : 0) + (_inPlane[c] ? 1 : 0) >= 2) _alongPlane.Add(_triangles.Count);
        _triangles.Add(a);
        _triangles.Add(b);
        _triangles.Add(c);
    }

    /// <summary>A source triangle that lies wholly on this side.</summary>
    public void AddWhole(int a, int b, int c) => Add(Source(a), Source(b), Source(c));

    /// <summary>This piece's copy of source vertex <paramref name="i"/>.</summary>
    public int Source(int i)
    {
        int at = _fromSource[i];
        if (at >= 0) return at;
        return _fromSource[i] = Append(_source.Vertices[i], _hasNormals ? _source.Normals[i] : default, _hasUv ? _source.Uv[i] : default, _side[i] == 0);
    }

    /// <summary>The point where the plane crosses the edge between source vertices on opposite sides.</summary>
    public int EdgePoint(int i, int j)
    {
        var key = i < j ? (i, j) : (j, i);
        if (_fromEdge.TryGetValue(key, out int at)) return at;
        // A neighbouring face may hold the same edge under other vertex numbers (split normals or
        // uv): taking the ends in the order of their positions gives it the very same point, so
        // the pieces stay sealed along it.
        var vs = _source.Vertices;
        var (a, b) = Before(vs[i], vs[j]) ? (i, j) : (j, i);
        float t = _distance[a] / (_distance[a] - _distance[b]);
        var position = vs[a] + (vs[b] - vs[a]) * t;
        var normal = _hasNormals ? (_source.Normals[a] + (_source.Normals[b] - _source.Normals[a]) * t).normalized : default;
        var uv = _hasUv ? _source.Uv[a] + (_source.Uv[b] - _source.Uv[a]) * t : default;
        at = Append(position, normal, uv, inPlane: true);
        _fromEdge.Add(key, at);
        return at;
    }

    static bool Before(Vector3 p, Vector3 q) => p.x != q.x ? p.x < q.x : p.y != q.y ? p.y < q.y : p.z < q.z;

    int Append(Vector3 position, Vector3 normal, Vector2 uv, bool inPlane)
    {
        _vertices.Add(position);
        if (_hasNormals) _normals.Add(normal);
        if (_hasUv) _uv.Add(uv);
        _inPlane.Add(inPlane);
        return _vertices.Count - 1;
    }

    /// <summary>The piece with its opening capped; the cap faces along <paramref name="capNormal"/>.</summary>
    public MeshArrays Close(Vector3 capNormal)
    {
        var loops = OpeningLoops(out var points);
        var u = Perpendicular(capNormal);
        var w = Vector3.Cross(capNormal, u);
        var flat = points.Select(p => new Vector2(Vector3.Dot(p, u), Vector3.Dot(p, w))).ToArray();
        var min = flat.Length > 0 ? flat[0] : Vector2.zero;
        var max = min;
        foreach (var f in flat)
        {
            min = new Vector2(MathF.Min(min.x, f.x), MathF.Min(min.y, f.y));
            max = new Vector2(MathF.Max(max.x, f.x), MathF.Max(max.y, f.y));
        }
        var span = new Vector2(max.x > min.x ? max.x - min.x : 1, max.y > min.y ? max.y - min.y : 1);

        foreach (var loop in loops)
        {
            // The opening's edges run one way round; the cap takes each edge the other way.
            loop.Reverse();
            int first = _vertices.Count;
            foreach (var id in loop)
            {
                var f = flat[id];
                Append(points[id], capNormal, new Vector2((f.x - min.x) / span.x, (f.y - min.y) / span.y), inPlane: false);
            }
            foreach (var (a, b, c) in CapFill.Triangulate(loop.Select(id => flat[id]).ToArray()))
                Add(first + a, first + b, first + c);
        }
        return new MeshArrays(_vertices.ToArray(), _normals.ToArray(), _uv.ToArray(), _triangles.ToArray());
    }

    /// <summary>
    /// The opening along the plane as closed loops of points (numbers into <paramref name="points"/>,
    /// vertices at one position counting as one): the piece's edges in the plane that no triangle
    /// of the piece takes back the other way, chained end to start. A chain that does not close
    /// (an open source mesh) is left open.
    /// </summary>
    List<List<int>> OpeningLoops(out List<Vector3> points)
    {
        var ids = new Dictionary<Vector3, int>();
        var found = new List<Vector3>();
        int Id(int vertex)
        {
            var p = _vertices[vertex];
            if (!ids.TryGetValue(p, out int id))
            {
                id = found.Count;
                ids.Add(p, id);
                found.Add(p);
            }
            return id;
        }

        var edges = new List<(int from, int to)>();
        var present = new HashSet<(int, int)>();
        foreach (int i in _alongPlane)
            for (int k = 0; k < 3; k++)
            {
                int p = _triangles[i + k], q = _triangles[i + (k + 1) % 3];
                if (!_inPlane[p] || !_inPlane[q]) continue;
                var edge = (Id(p), Id(q));
                if (edge.Item1 == edge.Item2) continue;
                edges.Add(edge);
                present.Add(edge);
            }

        var next = new Dictionary<int, List<int>>();
        foreach (var (from, to) in edges)
        {
            if (present.Contains((to, from))) continue;
            if (!next.TryGetValue(from, out var list)) next.Add(from, list = new List<int>());
            list.Add(to);
        }

        var loops = new List<List<int>>();
        foreach (var start in next.Keys.ToList())
            while (next[start].Count > 0)
            {
                var loop = new List<int> { start };
                int at = start;
                while (next.TryGetValue(at, out var outs) && outs.Count > 0)
                {
                    at = outs[^1];
                    outs.RemoveAt(outs.Count - 1);
                    if (at == start) break;
                    loop.Add(at);
                }
                if (at == start && loop.Count >= 3) loops.Add(loop);
            }
        points = found;
        return loops;
    }

    static Vector3 Perpendicular(Vector3 n)
    {
        var helper = MathF.Abs(n.x) < 0.9f ? Vector3.right : Vector3.up;
        return Vector3.Cross(helper, n).normalized;
    }
}
