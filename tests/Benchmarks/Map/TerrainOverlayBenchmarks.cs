using BenchmarkDotNet.Attributes;
using Engine;
using RuvoFramework;

namespace Benchmarks.Map;

/// <summary>
/// The terrain-grid overlay of a 200 x 200 cell scene with 2,000 blocked cells: 38,000 green and
/// 2,000 red squares in runs of at most 32,704 points, the lines made and removed again. The
/// baseline builds the same point arrays with a plain loop over a set of the blocked cells and
/// makes and removes the same line objects.
/// </summary>
[MemoryDiagnoser]
public class TerrainOverlayBenchmarks
{
    const int Side = 200;
    const int Blocked = 2000;
    const float NodeSize = 1;
    const int RunPoints = 32704;
    static readonly Vector3 Offset = new(-100, 0, -100);

    Vector2[] _blocked = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Engine.Debug.Sink = null;
        var random = new Random(1);
        var cells = new HashSet<(int, int)>();
        while (cells.Count < Blocked) cells.Add((random.Next(Side - 1), random.Next(Side - 1)));
        _blocked = cells.Select(c => new Vector2(c.Item1, c.Item2)).ToArray();
        _ = LineUtil.Instance;
    }

    [Benchmark(Baseline = true)]
    public int PlainLoop()
    {
        var blocked = new HashSet<(int, int)>(Blocked);
        foreach (var cell in _blocked) blocked.Add(((int)cell.x + 1, (int)cell.y + 1));
        var free = new List<Vector3>();
        var red = new List<Vector3>();
        for (int i = 0; i < Side; i++)
            for (int j = 0; j < Side; j++)
                Square(blocked.Contains((i, j)) ? red : free, i, j);
        var lines = new List<LineRenderer>();
        foreach (var points in new[] { free, red })
            for (int start = 0; start < points.Count; start += RunPoints)
            {
                var line = new GameObject("line").AddComponent<LineRenderer>();
                line.SetPositions(points.GetRange(start, Math.Min(RunPoints, points.Count - start)).ToArray());
                lines.Add(line);
            }
        foreach (var line in lines) Engine.Object.DestroyImmediate(line.gameObject);
        return lines.Count;
    }

    [Benchmark]
    public int DrawLine()
    {
        var util = LineUtil.Instance;
        util.DrawLine(Side, Side, Offset, NodeSize, _blocked);
        int count = util.walkLines.Count + util.notWalkLines.Count;
        foreach (var line in util.walkLines.Concat(util.notWalkLines)) Engine.Object.DestroyImmediate(line.gameObject);
        util.CloseLine();
        return count;
    }

    static void Square(List<Vector3> points, int i, int j)
    {
        const float h = NodeSize * 0.4f;
        var c = new Vector3(Offset.x + i * NodeSize + NodeSize / 2, Offset.y, Offset.z + j * NodeSize + NodeSize / 2);
        Vector3 a = c + new Vector3(-h, 0, -h), b = c + new Vector3(h, 0, -h), d = c + new Vector3(-h, 0, h), e = c + new Vector3(h, 0, h);
        points.Add(a); points.Add(b); points.Add(b); points.Add(e);
        points.Add(e); points.Add(d); points.Add(d); points.Add(a);
    }
}
