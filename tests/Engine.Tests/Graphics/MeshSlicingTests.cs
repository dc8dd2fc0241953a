/*
 * Checks cutting meshes by a plane, first on bare arrays with MeshCut.Cut and then on scene
 * objects with MeshSlicer.SliceByLine. Cube and LBlock build closed solids of known volume. After
 * a cut, AssertClosed and Volume show that the pieces have no holes, face outwards and add up to
 * the whole. The scene tests swipe a line across the screen, synchronously or in the background,
 * and look for the pieces by name. MeshSlicer.Instance is shared, so its work mode is put back
 * after each test.
 */
namespace Engine.Tests;

public sealed class MeshSlicingTests : EngineTestBase
{
    /// <summary>A unit cube about the origin as a renderer has it: four vertices a face, with the face's normal and uv.</summary>
    internal static MeshArrays Cube()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var n in new[] { Vector3.right, Vector3.left, Vector3.up, Vector3.down, Vector3.forward, Vector3.back })
        {
            // The helper axis must not be parallel to n, so the up and down faces use right and
            // the others use up. With v = n x u, u x v gives n again, so corners taken
            // anticlockwise in (u, v) wind outwards.
            var u = Vector3.Cross(MathF.Abs(n.y) > 0.5f ? Vector3.right : Vector3.up, n);
            var v = Vector3.Cross(n, u);
            int first = vertices.Count;
            foreach (var (a, b) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                // For n = right, u is (0, 0, -1) and v is (0, 1, 0), so the corner a = b = -1
                // lands at (0.5, -0.5, 0.5).
                vertices.Add((n + u * a + v * b) * 0.5f);
                normals.Add(n);
                // The integer division is exact, since a and b are only -1 or 1 and give 0 or 1.
                uv.Add(new Vector2((a + 1) / 2, (b + 1) / 2));
            }
            triangles.AddRange(new[] { first, first + 1, first + 2, first, first + 2, first + 3 });
        }
        return new MeshArrays(vertices.ToArray(), normals.ToArray(), uv.ToArray(), triangles.ToArray());
    }

    /// <summary>
    /// Closed: with vertices at one position counted as one, every edge belongs to exactly two
    /// triangles, which run along it in opposite directions.
    /// </summary>
    internal static void AssertClosed(MeshArrays mesh)
    {
        // Edges are keyed by position and not by index, because neighbouring faces of the cube
        // have separate vertices and share no index.
        var directed = new Dictionary<(Vector3, Vector3), int>();
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                var edge = (mesh.Vertices[t[i + k]], mesh.Vertices[t[i + (k + 1) % 3]]);
                // An edge between two equal positions means a triangle collapsed to a line or a
                // point.
                Assert.NotEqual(edge.Item1, edge.Item2);
                directed[edge] = directed.GetValueOrDefault(edge) + 1;
            }
        foreach (var ((a, b), count) in directed)
        {
            // A second run in the same direction means overlapping triangles or a neighbour wound
            // the wrong way.
            Assert.True(count == 1, $"the edge {a} -> {b} is run along {count} times one way");
            Assert.True(directed.GetValueOrDefault((b, a)) == 1, $"the edge {a} -> {b} has no triangle on its other side");
        }
    }

    /// <summary>
    /// Sums the signed tetrahedra from the origin to each triangle. For a closed mesh the total is
    /// its volume wherever the origin lies, and it is negative if the mesh is inside out, so a
    /// positive result also checks the winding. Each of the unit cube's 12 triangles gives 1/12.
    /// </summary>
    internal static float Volume(MeshArrays mesh)
    {
        float sum = 0;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            sum += Vector3.Dot(mesh.Vertices[t[i]], Vector3.Cross(mesh.Vertices[t[i + 1]], mesh.Vertices[t[i + 2]])) / 6;
        return sum;
    }

    /// <summary>
    /// Normals are normalised by the test, and distances run along the unit normal. In the corner
    /// case the plane lies at about 0.52, between the corner at 0.87 and its three neighbours at
    /// 0.29, so it cuts off a small tetrahedron. The plane through two opposite edges passes
    /// exactly through existing vertices.
    /// </summary>
    public static TheoryData<string, Vector3, float> Planes => new()
    {
        { "slanted, off the centre", new Vector3(0.3f, 1, 0.2f), 0.1f },
        { "across the middle", Vector3.up, 0 },
        { "through two opposite edges", new Vector3(1, -1, 0), 0 },
        { "through a corner", new Vector3(1, 1, 1), 0.5f * MathF.Sqrt(3) * 0.6f },
        { "near a face", Vector3.forward, 0.49f },
    };

    [Theory]
    [MemberData(nameof(Planes))]
    public void ACutCubeGivesTwoClosedPiecesThatMakeUpItsVolume(string why, Vector3 normal, float distance)
    {
        var plane = new CutPlane(normal.normalized, distance);
        var cut = MeshCut.Cut(Cube(), plane);
        Assert.True(cut.HasValue, why);
        var (above, below) = cut!.Value;
        AssertClosed(above);
        AssertClosed(below);
        Assert.True(Volume(above) > 0 && Volume(below) > 0, why);
        Assert.Equal(1f, Volume(above) + Volume(below), 4);
        // The tolerance allows for rounding in the new vertices, which are computed to lie on the
        // plane.
        Assert.All(above.Vertices, v => Assert.True(plane.SideOf(v) > -1e-5f, $"{v} is below the plane"));
        Assert.All(below.Vertices, v => Assert.True(plane.SideOf(v) < 1e-5f, $"{v} is above the plane"));
    }

    /// <summary>An L-shaped block 1 deep (volume 3), its vertices shared between its faces.</summary>
    static MeshArrays LBlock()
    {
        // The outline runs anticlockwise seen from +z, with its inward corner at (1, 1). It starts
        // at (0, 0), from where a fan of triangles covers the L without leaving it.
        var outline = new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 2), new Vector2(0, 2) };
        int n = outline.Length;
        // Indices 0 to 5 are the ring at z = 0 and 6 to 11 the ring at z = 1, so n + i lies
        // straight above i.
        var vertices = outline.Select(p => new Vector3(p.x, p.y, 0)).Concat(outline.Select(p => new Vector3(p.x, p.y, 1))).ToArray();
        var triangles = new List<int>();
        for (int i = 1; i + 1 < n; i++)
        {
            triangles.AddRange(new[] { n, n + i, n + i + 1 });   // the top, seen from +z
            triangles.AddRange(new[] { 0, i + 1, i });           // the bottom
        }
        for (int i = 0; i < n; i++)
        {
            // The last side joins vertex 5 back to vertex 0.
            int j = (i + 1) % n;
            triangles.AddRange(new[] { i, j, n + j, i, n + j, n + i });
        }
        return new MeshArrays(vertices, Array.Empty<Vector3>(), Array.Empty<Vector2>(), triangles.ToArray());
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0.3f)]      // across the block: an L-shaped cut face
    [InlineData(0.2f, 0.1f, 1f, 0.6f)]  // slanted across it
    [InlineData(1f, 1f, 0f, 2.4f)]      // through both arms, leaving their ends
    public void ACutThroughAnLShapedBlockFillsTheConcaveFace(float x, float y, float z, float distance)
    {
        var block = LBlock();
        AssertClosed(block);
        // The row gives the plane as x*X + y*Y + z*Z = distance, so both sides are divided by the
        // normal's length. With X + Y = 2.4, the corners (2, 1) and (1, 2) at sum 3 are cut off
        // while (1, 1) at sum 2 stays, so the cut face is in two parts.
        var plane = new CutPlane(new Vector3(x, y, z).normalized, distance / new Vector3(x, y, z).magnitude);
        var (above, below) = MeshCut.Cut(block, plane)!.Value;
        AssertClosed(above);
        AssertClosed(below);
        Assert.True(Volume(above) > 0 && Volume(below) > 0);
        Assert.Equal(3f, Volume(above) + Volume(below), 4);
        // The block came without normals, and the cut makes none up.
        Assert.Empty(above.Normals);
        // The cut face's triangles neither overlap nor leave the outline: their areas add up to the
        // outline's, each facing out of its piece.
        foreach (var (piece, outward) in new[] { (above, -plane.normal), (below, plane.normal) })
        {
            // A piece's cut face looks away from the piece, so the one above the plane faces
            // against the normal. The dot product turns a reversed triangle's area negative.
            var areas = CapTriangles(piece, plane).Select(n => Vector3.Dot(n, outward) / 2).ToList();
            Assert.All(areas, a => Assert.True(a > -1e-6f, $"a triangle of the cut face is turned over ({a})"));
            // Signed and unsigned areas have equal sums only if no triangle of any size is
            // reversed.
            Assert.Equal(areas.Sum(), CapTriangles(piece, plane).Sum(n => n.magnitude) / 2, 4);
        }
    }

    /// <summary>The area vectors (twice the area along the face's normal) of the triangles lying in the plane.</summary>
    static IEnumerable<Vector3> CapTriangles(MeshArrays piece, CutPlane plane)
    {
        var v = piece.Vertices;
        var t = piece.Triangles;
        // Triangles of the sides may touch the plane with one or two corners; only those with all
        // three on it belong to the cut face.
        for (int i = 0; i < t.Length; i += 3)
            if (new[] { v[t[i]], v[t[i + 1]], v[t[i + 2]] }.All(p => MathF.Abs(plane.SideOf(p)) < 1e-5f))
                yield return Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
    }

    [Fact]
    public void TheCutFaceCarriesItsNormalAndUvsOverIt()
    {
        var plane = new CutPlane(Vector3.up, 0.2f);
        var (above, below) = MeshCut.Cut(Cube(), plane)!.Value;
        foreach (var (piece, facing) in new[] { (above, Vector3.down), (below, Vector3.up) })
        {
            Assert.Equal(piece.Vertices.Length, piece.Normals.Length);
            Assert.Equal(piece.Vertices.Length, piece.Uv.Length);
            // The side faces have vertices on the plane too, so the normal is what tells the cut
            // face's own vertices apart.
            var cap = Enumerable.Range(0, piece.Vertices.Length).Where(i => piece.Normals[i] == facing && MathF.Abs(plane.SideOf(piece.Vertices[i])) < 1e-5f).ToList();
            Assert.NotEmpty(cap);
            Assert.All(cap, i => Assert.InRange(piece.Uv[i].x, 0f, 1f));
            // The cut is a unit square: its uv spans the whole of 0..1 both ways.
            Assert.Equal(1f, cap.Max(i => piece.Uv[i].x) - cap.Min(i => piece.Uv[i].x), 4);
            Assert.Equal(1f, cap.Max(i => piece.Uv[i].y) - cap.Min(i => piece.Uv[i].y), 4);
        }
    }

    [Fact]
    public void CuttingAPieceAgainAlongItsOwnCutFaceLeavesItWhole()
    {
        var plane = new CutPlane(new Vector3(0.3f, 1, 0.2f).normalized, 0.1f);
        var (above, below) = MeshCut.Cut(Cube(), plane)!.Value;
        // The piece touches the plane with its cut face but has nothing beyond it, which counts as
        // no cut. Without a tolerance, rounding could split off slivers here.
        Assert.Null(MeshCut.Cut(above, plane));
        Assert.Null(MeshCut.Cut(below, plane));
    }

    [Theory]
    [InlineData(0.7f)]   // beside the cube
    [InlineData(0.5f)]   // in the plane of a face
    public void APlaneThatLeavesTheCubeWholeIsNoCut(float distance)
    {
        Assert.Null(MeshCut.Cut(Cube(), new CutPlane(Vector3.right, distance)));
    }

    /// <summary>A cube object seen by a perspective camera 10 units in front of it, its screen centre, the slicer in <paramref name="mode"/>.</summary>
    static (GameObject subject, Camera camera, Vector3 centre) Scene(SliceWorkMode mode)
    {
        MeshSlicer.Instance.workMode = mode;
        // The swipes are pixel offsets from the projected centre, so the screen size is fixed to
        // make them repeatable.
        Screen.width = 1280;
        Screen.height = 720;
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.orthographic = false;
        camera.transform.position = new Vector3(0, 0, -10);
        var subject = new GameObject("Box");
        subject.transform.position = new Vector3(0, 0, 0);
        subject.AddComponent<MeshFilter>().sharedMesh = Cube().ToMesh("cube");
        subject.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Ruvo/Character")!) { name = "paint" };
        subject.AddComponent<BoxCollider>();
        return (subject, camera, camera.WorldToScreenPoint(Vector3.zero));
    }

    /// <summary>
    /// The copies keep the subject's name. The subject itself is not found once it is inactive, so
    /// after a cut only the pieces are counted.
    /// </summary>
    static GameObject[] Boxes() => Object.FindObjectsOfType<MeshFilter>().Select(f => f.gameObject).Where(g => g.name == "Box").ToArray();

    [Fact]
    public void ASynchronousCutPutsTwoCopiesHoldingThePiecesInTheSubjectsPlace()
    {
        var (subject, camera, centre) = Scene(SliceWorkMode.Synchronous);
        // A swipe straight down the screen a little right of the centre: the plane x = 0.1 or so.
        Assert.True(MeshSlicer.Instance.SliceByLine(subject, camera, centre + new Vector3(10, 200, 0), centre + new Vector3(10, -200, 0), true));

        // The subject is switched off at once, but it is destroyed only once a frame has run, as
        // checked at the end.
        Assert.False(subject.activeSelf);
        var pieces = Boxes();
        Assert.Equal(2, pieces.Length);
        float volume = 0;
        foreach (var piece in pieces)
        {
            var mesh = MeshArrays.Of(piece.GetComponent<MeshFilter>()!.sharedMesh!);
            AssertClosed(mesh);
            volume += Volume(mesh);
            Assert.Equal("paint", piece.GetComponent<MeshRenderer>()!.sharedMaterial!.name);
            var box = piece.GetComponent<BoxCollider>()!;
            Assert.Equal(mesh.Bounds().center, box.center);
            // The collider is fitted to the piece: the vertical cut shortens it along x and leaves
            // the full height of 1.
            Assert.True(box.size.x < 1 && box.size.y == 1, $"{box.size}");
        }
        Assert.Equal(1f, volume, 4);
        Frames(1);
        Assert.True(subject.IsDestroyed);
    }

    [Fact]
    public void ALineThatMissesTheMeshOrHasNoLengthLeavesTheSubjectWhole()
    {
        var (subject, camera, centre) = Scene(SliceWorkMode.Synchronous);
        Assert.False(MeshSlicer.Instance.SliceByLine(subject, camera, centre + new Vector3(400, 200, 0), centre + new Vector3(400, -200, 0), true));
        Assert.False(MeshSlicer.Instance.SliceByLine(subject, camera, centre, centre, true));
        Frames(1);
        Assert.True(subject.activeSelf && !subject.IsDestroyed);
        Assert.Equal(new[] { subject }, Boxes());
    }

    [Fact]
    public void InTheBackgroundThePiecesComeOnALaterFrame()
    {
        var (subject, camera, centre) = Scene(SliceWorkMode.Background);
        Assert.True(MeshSlicer.Instance.SliceByLine(subject, camera, centre + new Vector3(-300, 100, 0), centre + new Vector3(300, -50, 0), true));
        // True only says that the cut was accepted; the subject stays in place until its pieces
        // are ready.
        Assert.True(subject.activeSelf);
        FramesUntil(() => subject.IsDestroyed);
        Assert.Equal(2, Boxes().Length);
    }

    public override void Dispose()
    {
        // The slicer instance outlives the test, so a synchronous mode left behind would reach the
        // tests that follow.
        MeshSlicer.Instance.workMode = SliceWorkMode.Background;
        base.Dispose();
    }
}
