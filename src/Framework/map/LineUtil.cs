using Engine;

namespace RuvoFramework;

/// <summary>
/// The scripts' overlay of a scene's square terrain grid: a small square in every free cell (green)
/// and every blocked cell (red), and the outer border of friendly (green) or enemy (yellow)
/// territory. Lines accumulate on their lists until <see cref="CloseLine"/>.
/// </summary>
public class LineUtil : SingletonComponent<LineUtil>
{
    /// <summary>The most points one line holds; a multiple of a square's 8, so no square is split.</summary>
    internal const int MaxLinePoints = 32704;

    const string LineLayer = "Default";
    static readonly Color Green = new Color32(0, 255, 0, 255);
    static readonly Color Red = new Color32(255, 0, 0, 255);
    static readonly Color Yellow = new Color32(255, 235, 4, 255);

    public List<LineRenderer> walkLines = new();
    public List<LineRenderer> notWalkLines = new();
    public List<LineRenderer> friendLines = new();
    public List<LineRenderer> enemyLines = new();
    public float lineWidth = 1;

    /// <summary>
    /// Green squares in the free cells of the width x depth grid, red ones in the blocked cells. Each
    /// blocked entry counts one cell further along both axes; the shift works on a copy, so the
    /// caller's array is the same after the call.
    /// </summary>
    public void DrawLine(int width, int depth, Vector3 mapOffest, float nodeSize, Vector2[] bockNodes)
    {
        var blocked = new Vector2[bockNodes.Length];
        for (int k = 0; k < bockNodes.Length; k++) blocked[k] = bockNodes[k] + Vector2.one;
        var recorded = Record(blocked, bockNodes, nameof(DrawLine));

        float radius = nodeSize * 0.5f, shown = nodeSize * 0.8f * 0.5f;
        var free = new List<Vector3>();
        for (int i = 0; i < width; i++)
            for (int j = 0; j < depth; j++)
                if (!recorded.Contains((i, j))) DrawRect(i, j, nodeSize, mapOffest, radius, shown, free);
        MakeRuns(free, "workableGrid", Green, walkLines);

        var red = new List<Vector3>();
        foreach (var cell in blocked) DrawRect((int)cell.x, (int)cell.y, nodeSize, mapOffest, radius, shown, red);
        MakeRuns(red, "notWorkableGrid", Red, notWalkLines);
    }

    /// <summary>One line around the outside of the cells: every side whose neighbour is not one of them.</summary>
    public void DrawPlaceBorder(float nodeSize, Vector3 mapOffest, Vector2[] walkableNodes, bool isFriend)
    {
        var recorded = Record(walkableNodes, walkableNodes, nameof(DrawPlaceBorder));
        var points = new List<Vector3>();
        foreach (var cell in walkableNodes)
        {
            for (int dir = 0; dir < 4; dir++)
            {
                var (dx, dy) = NeighbourStep(dir);
                if (recorded.Contains((cell.x + dx, cell.y + dy))) continue;
                points.AddRange(GetSidePoint(dir, (int)cell.x, (int)cell.y, nodeSize, mapOffest, nodeSize * 0.5f));
            }
        }
        var line = MakeLine(isFriend ? "FriendGrid" : "EnemyGrid", points, 2, isFriend ? Green : Yellow);
        (isFriend ? friendLines : enemyLines).Add(line);
    }

    /// <summary>The two end points of one side of cell (i, j)'s square: 0 +x, 1 -z, 2 -x, 3 +z; empty for any other direction.</summary>
    public List<Vector3> GetSidePoint(int dir, int i, int j, float nodeSize, Vector3 mapOffest, float radiusReal)
    {
        var (a, b, c, d) = Corners(i, j, nodeSize, mapOffest, radiusReal, radiusReal);
        return dir switch
        {
            0 => [c, b],
            1 => [a, b],
            2 => [a, d],
            3 => [d, c],
            _ => [],
        };
    }

    /// <summary>Appends the four sides of cell (i, j)'s square, half-width radiusRealShow, as point pairs.</summary>
    internal void DrawRect(int i, int j, float nodeSize, Vector3 mapOffest, float radiusReal, float radiusRealShow, List<Vector3> points)
    {
        var (a, b, c, d) = Corners(i, j, nodeSize, mapOffest, radiusReal, radiusRealShow);
        points.Add(a); points.Add(b);
        points.Add(b); points.Add(c);
        points.Add(c); points.Add(d);
        points.Add(d); points.Add(a);
    }

    /// <summary>Removes every line drawn so far.</summary>
    public void CloseLine()
    {
        foreach (var lines in new[] { walkLines, notWalkLines, friendLines, enemyLines })
        {
            foreach (var line in lines)
                if (line) Destroy(line.gameObject);
            lines.Clear();
        }
    }

    static (Vector3 a, Vector3 b, Vector3 c, Vector3 d) Corners(int i, int j, float nodeSize, Vector3 offset, float radiusReal, float h)
    {
        var centre = new Vector3(offset.x + i * nodeSize + radiusReal, offset.y, offset.z + j * nodeSize + radiusReal);
        return (centre + new Vector3(-h, 0, -h), centre + new Vector3(h, 0, -h),
                centre + new Vector3(h, 0, h), centre + new Vector3(-h, 0, h));
    }

    static (int dx, int dy) NeighbourStep(int dir) => dir switch
    {
        0 => (1, 0),
        1 => (0, -1),
        2 => (-1, 0),
        _ => (0, 1),
    };

    /// <summary>
    /// The cells as a set; a cell listed twice fails the call before anything is drawn, naming the
    /// entry as the caller gave it.
    /// </summary>
    static HashSet<(float, float)> Record(Vector2[] cells, Vector2[] given, string call)
    {
        var recorded = new HashSet<(float, float)>(cells.Length);
        for (int k = 0; k < cells.Length; k++)
            if (!recorded.Add((cells[k].x, cells[k].y)))
                throw new ArgumentException($"LineUtil.{call}: cell ({given[k].x}, {given[k].y}) is listed twice");
        return recorded;
    }

    void MakeRuns(List<Vector3> points, string name, Color color, List<LineRenderer> lines)
    {
        for (int start = 0; start < points.Count; start += MaxLinePoints)
            lines.Add(MakeLine(name, points.GetRange(start, Math.Min(MaxLinePoints, points.Count - start)), lineWidth, color));
    }

    static LineRenderer MakeLine(string name, List<Vector3> points, float width, Color color)
    {
        var go = new GameObject(name) { layer = LayerMask.NameToLayer(LineLayer) };
        var line = go.AddComponent<LineRenderer>();
        line.segments = true;
        line.widthInPixels = true;
        line.startWidth = line.endWidth = width;
        line.startColor = line.endColor = color;
        line.SetPositions(points.ToArray());
        return line;
    }
}
