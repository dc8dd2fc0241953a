namespace Engine;

/// <summary>
/// Fills a simple polygon with triangles by clipping ears, each triangle wound as the polygon is.
/// Corners on a straight line stay corners (they are points of the neighbouring faces), filled by
/// flat triangles once no proper ear is left, so every side of the polygon is a side of a triangle.
/// </summary>
internal static class CapFill
{
    // Of the polygon's size squared: turns this small are straight, as rounding leaves them.
    const float StraightTolerance = 1e-7f;

    enum Corner : byte { Straight, Convex, Reflex }

    public static List<(int a, int b, int c)> Triangulate(Vector2[] polygon)
    {
        var result = new List<(int, int, int)>();
        var left = Enumerable.Range(0, polygon.Length).ToList();
        float turn = SignedArea(polygon) >= 0 ? 1 : -1;
        float straight = StraightTolerance * Extent(polygon);
        // Only a reflex corner can lie inside an ear: a convex cap, the usual case, needs no look inside.
        var corners = new Corner[polygon.Length];
        var reflex = new List<int>();
        for (int k = 0; k < left.Count; k++)
            if ((corners[left[k]] = Kind(polygon, left, k, turn, straight)) == Corner.Reflex) reflex.Add(left[k]);

        int at = 0;
        while (left.Count > 3)
        {
            int ear = FindEar(polygon, left, turn, straight, at, corners, reflex);
            if (ear < 0) ear = FlattestCorner(polygon, left);
            int n = left.Count;
            result.Add((left[(ear + n - 1) % n], left[ear], left[(ear + 1) % n]));
            if (corners[left[ear]] == Corner.Reflex) reflex.Remove(left[ear]);
            left.RemoveAt(ear);
            n--;
            // The two neighbours are the only corners whose turn changed.
            foreach (int k in new[] { (ear + n - 1) % n, ear % n })
            {
                int corner = left[k];
                var now = Kind(polygon, left, k, turn, straight);
                if (now == corners[corner]) continue;
                if (corners[corner] == Corner.Reflex) reflex.Remove(corner);
                if (now == Corner.Reflex) reflex.Add(corner);
                corners[corner] = now;
            }
            // Ears of a convex stretch follow one another: looking on from here keeps the search short.
            at = ear % n;
        }
        if (left.Count == 3) result.Add((left[0], left[1], left[2]));
        return result;
    }

    static Corner Kind(Vector2[] p, List<int> left, int k, float turn, float straight)
    {
        int n = left.Count;
        float t = Turn(p[left[(k + n - 1) % n]], p[left[k]], p[left[(k + 1) % n]]) * turn;
        return t > straight ? Corner.Convex : t < -straight ? Corner.Reflex : Corner.Straight;
    }

    static int FindEar(Vector2[] p, List<int> left, float turn, float straight, int from, Corner[] corners, List<int> reflex)
    {
        int n = left.Count;
        for (int step = 0; step < n; step++)
        {
            int k = (from + step) % n;
            int a = left[(k + n - 1) % n], b = left[k], c = left[(k + 1) % n];
            if (corners[b] == Corner.Convex && Empty(p, reflex, a, b, c, turn, straight)) return k;
        }
        return -1;
    }

    static bool Empty(Vector2[] p, List<int> reflex, int a, int b, int c, float turn, float straight)
    {
        foreach (int other in reflex)
            if (other != a && other != c && Inside(p[other], p[a], p[b], p[c], turn, straight))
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

    /// <summary>Clearly inside: a point on a side, or as good as, does not count.</summary>
    static bool Inside(Vector2 q, Vector2 a, Vector2 b, Vector2 c, float turn, float straight) =>
        Turn(a, b, q) * turn > straight && Turn(b, c, q) * turn > straight && Turn(c, a, q) * turn > straight;

    static float Extent(Vector2[] p)
    {
        if (p.Length == 0) return 0;
        float minX = p[0].x, maxX = minX, minY = p[0].y, maxY = minY;
        foreach (var v in p)
        {
            minX = MathF.Min(minX, v.x); maxX = MathF.Max(maxX, v.x);
            minY = MathF.Min(minY, v.y); maxY = MathF.Max(maxY, v.y);
        }
        float size = MathF.Max(maxX - minX, maxY - minY);
        return size * size;
    }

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
