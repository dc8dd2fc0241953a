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
        int at = 0;
        while (left.Count > 3)
        {
            int ear = FindEar(polygon, left, turn, at);
            if (ear < 0) ear = FlattestCorner(polygon, left, turn);
            int n = left.Count;
            result.Add((left[(ear + n - 1) % n], left[ear], left[(ear + 1) % n]));
            left.RemoveAt(ear);
            // Ears of a convex stretch follow one another: looking on from here keeps the search short.
            at = ear % left.Count;
        }
        if (left.Count == 3) result.Add((left[0], left[1], left[2]));
        return result;
    }

    static int FindEar(Vector2[] p, List<int> left, float turn, int from)
    {
        int n = left.Count;
        for (int step = 0; step < n; step++)
        {
            int k = (from + step) % n;
            int a = left[(k + n - 1) % n], b = left[k], c = left[(k + 1) % n];
            if (Turn(p[a], p[b], p[c]) * turn <= 0) continue;
            bool empty = true;
            foreach (int other in left)
                if (other != a && other != b && other != c && p[other] != p[a] && p[other] != p[b] && p[other] != p[c]
                    && Inside(p[other], p[a], p[b], p[c], turn))
                {
                    empty = false;
                    break;
                }
            if (empty) return k;
        }
        return -1;
    }

    /// <summary>The corner that turns least against the polygon's way round: a straight one when there is one.</summary>
    static int FlattestCorner(Vector2[] p, List<int> left, float turn)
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
