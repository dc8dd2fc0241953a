namespace Engine;

/// <summary>
/// Cuts a mesh by a plane into the piece above and the piece below it. Triangles across the plane
/// are split at their edges; each piece's opening along the plane is then filled with a cap facing
/// away from the piece, its vertices carrying the cap's normal and a planar uv over the cut face.
/// A closed mesh gives two closed pieces: every edge of a piece belongs to two of its triangles.
/// </summary>
public static class MeshCut
{
    // Of the mesh's size.
    const float InPlaneTolerance = 1e-5f;

    /// <summary>
    /// The two pieces, or null when the plane leaves the mesh whole: every triangle on one side of
    /// it (or in it), the mesh untouched.
    /// </summary>
    public static (MeshArrays above, MeshArrays below)? Cut(MeshArrays mesh, CutPlane plane)
    {
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        var distance = new float[vertices.Length];
        var side = new sbyte[vertices.Length];
        // Vertices this close count as in the plane: a cut along a piece's own cut face, give or
        // take rounding, leaves it whole rather than shaving off slivers.
        var size = mesh.Bounds().size;
        float tolerance = InPlaneTolerance * MathF.Max(size.x, MathF.Max(size.y, size.z));
        for (int i = 0; i < vertices.Length; i++)
        {
            float d = plane.SideOf(vertices[i]);
            distance[i] = d;
            side[i] = (sbyte)(d > tolerance ? 1 : d < -tolerance ? -1 : 0);
        }

        int aboveCount = 0, strictlyAbove = 0, strictlyBelow = 0;
        foreach (var s in side)
        {
            if (s >= 0) aboveCount++;
            if (s > 0) strictlyAbove++;
            else if (s < 0) strictlyBelow++;
        }
        // A plane beside the mesh, the common miss, is told without building anything.
        if (strictlyAbove == 0 || strictlyBelow == 0) return null;
        float share = vertices.Length > 0 ? (float)aboveCount / vertices.Length : 0;
        var above = new CutPiece(mesh, distance, side, share);
        var below = new CutPiece(mesh, distance, side, 1 - share);
        var corners = new int[3];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            bool up = side[a] > 0 || side[b] > 0 || side[c] > 0;
            bool down = side[a] < 0 || side[b] < 0 || side[c] < 0;
            if (!down || !up)
            {
                // A triangle in the plane belongs to the piece it faces out of (front faces wind so
                // that this cross product points out of the mesh).
                bool toAbove = up || (!down && Vector3.Dot(Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]), plane.normal) < 0);
                (toAbove ? above : below).AddWhole(a, b, c);
                continue;
            }
            corners[0] = a; corners[1] = b; corners[2] = c;
            Split(corners, side, above, below);
        }
        if (above.TriangleCount == 0 || below.TriangleCount == 0) return null;
        return (above.Close(-plane.normal), below.Close(plane.normal));
    }

    /// <summary>A triangle with corners on both sides, in winding order, split into both pieces.</summary>
    static void Split(int[] corners, sbyte[] side, CutPiece above, CutPiece below)
    {
        int zero = Array.FindIndex(corners, i => side[i] == 0);
        if (zero >= 0)
        {
            // One corner in the plane, the other two across it: one new point on the far edge.
            int z = corners[zero], p = corners[(zero + 1) % 3], q = corners[(zero + 2) % 3];
            var (pSide, qSide) = side[p] > 0 ? (above, below) : (below, above);
            pSide.Add(pSide.Source(z), pSide.Source(p), pSide.EdgePoint(p, q));
            qSide.Add(qSide.Source(z), qSide.EdgePoint(p, q), qSide.Source(q));
            return;
        }
        // The corner alone on its side, then the other two in winding order.
        int s0 = side[corners[0]], s1 = side[corners[1]];
        int lone = s0 == s1 ? 2 : s0 == side[corners[2]] ? 1 : 0;
        int l = corners[lone], m1 = corners[(lone + 1) % 3], m2 = corners[(lone + 2) % 3];
        var (lSide, mSide) = side[l] > 0 ? (above, below) : (below, above);
        lSide.Add(lSide.Source(l), lSide.EdgePoint(l, m1), lSide.EdgePoint(l, m2));
        int i1 = mSide.EdgePoint(l, m1);
        mSide.Add(i1, mSide.Source(m1), mSide.Source(m2));
        mSide.Add(i1, mSide.Source(m2), mSide.EdgePoint(l, m2));
    }
}
