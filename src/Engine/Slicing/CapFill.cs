namespace Engine;

/// <summary>
/// Fills a simple polygon with triangles by clipping ears, each triangle wound as the polygon is.
/// Corners on a straight line stay corners (they are points of the neighbouring faces), filled by
/// flat triangles once no proper ear is left, so every side of the polygon is a side of a triangle.
/// </summary>
internal static class CapFill
{
    public static List<(int a, int b, int c)> Triangulate(Vector2[] polygon)
    {
        var result = new List<(int, int, int)>();
        var left = Enumerable.Range(0, polygon.Length).ToList();
        float turn = SignedArea(polygon) >= 0 ? 1 : -1;
        // Only a corner that does not turn the polygon's way can lie inside an ear: a convex cap,
        // the usual case, needs no look inside at all.
        var notConvex = new bool[polygon.Length];
        int notConvexCount = 0;
        for (int k = 0; k < left.Count; k++)
            if (notConvex[left[k]] = !Convex(polygon, left, k, turn)) notConvexCount++;

        int at = 0;
        while (left.Count > 3)
        {
            int ear = FindEar(polygon, left, turn, at, notConvex, notConvexCount);
            if (ear < 0) ear = FlattestCorner(polygon, left);
            int n = left.Count;
            result.Add((left[(ear + n - 1) % n], left[ear], left[(ear + 1) % n]));
            if (notConvex[left[ear]]) notConvexCount--;
            left.RemoveAt(ear);
            n--;
            // The two neighbours are the only corners whose turn changed.
            foreach (int k in new[] { (ear + n - 1) % n, ear % n })
            {
                bool now = !Convex(polygon, left, k, turn);
                if (now != notConvex[left[k]]) notConvexCount += now ? 1 : -1;
                notConvex[left[k]] = now;
            }
            // Ears of a convex stretch follow one another: looking on from here keeps the search short.
            at = ear % n;
        }
        if (left.Count == 3) result.Add((left[0], left[1], left[2]));
        return result;
    }

    static bool Convex(Vector2[] p, List<int> left, int k, float turn)
    {
        int n = left.Count;
        return Turn(p[left[(k + n - 1) % n]], p[left[k]], p[left[(k + 1) % n]]) * turn > 0;
    }

    static int FindEar(Vector2[] p, List<int> left, float turn, int from, bool[] notConvex, int notConvexCount)
    {
        int n = left.Count;
        for (int step = 0; step < n; step++)
        {
            int k = (from + step) % n;
            int a = left[(k + n - 1) % n], b = left[k], c = left[(k + 1) % n];
            if (notConvex[b]) continue;
            if (notConvexCount == 0 || Empty(p, left, a, b, c, turn, notConvex)) return k;
        }
        return -1;
    }

    static bool Empty(Vector2[] p, List<int> left, int a, int b, int c, float turn, bool[] notConvex)
    {
        foreach (int other in left)
            if (notConvex[other] && other != a && other != c && p[other] != p[a] && p[other] != p[b] && p[other] != p[c]
                && Inside(p[other], p[a], p[b], p[c], turn))
                return false;
        return true;
    }

    /// <summary>The corner that turns least: a straight one when there is one.</summary>
    static int FlattestCorner(Vector2[] p, List<int> left)
    {
        int n = left.Count, best = 0;
        float bestTurn = float.PositiveInfinity;
        for (int k = 0; k < n; k++)
        {
            float t = MathF.Abs(Turn(p[left[(k + n - 1) % n]], p[left[k]], p[left[(k + 1) % n]]));
            if (t < bestTurn) { bestTurn = t; best = k; }
        }
        return best;
    }

    static float Turn(Vector2 a, Vector2 b, Vector2 c) => (b.x - a.x) * (c.y - b.y) - (b.y - a.y) * (c.x - b.x);

    /// <summary>Strictly inside: a point on a side does not count.</summary>
    static bool Inside(Vector2 q, Vector2 a, Vector2 b, Vector2 c, float turn) =>
        Turn(a, b, q) * turn > 0 && Turn(b, c, q) * turn > 0 && Turn(c, a, q) * turn > 0;

    static float SignedArea(Vector2[] p)
    {
        float sum = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            sum += a.x * b.y - b.x * a.y;
        }
        return sum;
    }
}
