using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Presentation;

/// <summary>
/// The mesh slicer on a closed sphere of 10,000 triangles cut through its middle at a slant: the
/// cut alone (two closed pieces with the cut face filled) and the whole kit on a scene object (the
/// cut and two copies holding the pieces, removed again). The baseline is a plain loop over the
/// same triangles that classifies each one against the plane: above, below or across it.
/// </summary>
[MemoryDiagnoser]
public class SlicingBenchmarks
{
    const int Slices = 100, Stacks = 51;

    MeshArrays _sphere = null!;
    CutPlane _plane;
    GameObject _subject = null!;
    Camera _camera = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Engine.Debug.Sink = null;
        _sphere = Sphere();
        if (_sphere.Triangles.Length != 30000) throw new InvalidOperationException("the sphere is not 10,000 triangles");
        _plane = new CutPlane(new Vector3(0.3f, 1, 0.1f).normalized, 0.05f);

        Screen.width = 1280;
        Screen.height = 720;
        _camera = new GameObject("Camera").AddComponent<Camera>();
        _camera.orthographic = false;
        _camera.transform.position = new Vector3(0, 0, -5);
        _subject = new GameObject("Sphere");
        _subject.AddComponent<MeshFilter>().sharedMesh = _sphere.ToMesh("sphere");
        _subject.AddComponent<MeshRenderer>();
        MeshSlicer.Instance.workMode = SliceWorkMode.Synchronous;

        var (across, _, _) = Classify();
        if (across == 0 || Cut() < across || Slice() != 2) throw new InvalidOperationException("the benchmarks do not cut the sphere");
    }

    /// <summary>A unit sphere: a ring of vertices per stack between two poles, every triangle sharing its corners.</summary>
    static MeshArrays Sphere()
    {
        var vertices = new List<Vector3> { Vector3.up };
        for (int stack = 1; stack < Stacks; stack++)
        {
            float polar = MathF.PI * stack / Stacks;
            for (int slice = 0; slice < Slices; slice++)
            {
                float around = 2 * MathF.PI * slice / Slices;
                vertices.Add(new Vector3(MathF.Sin(polar) * MathF.Cos(around), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(around)));
            }
        }
        vertices.Add(Vector3.down);
        int Ring(int stack, int slice) => 1 + (stack - 1) * Slices + slice % Slices;
        var triangles = new List<int>();
        for (int slice = 0; slice < Slices; slice++)
        {
            triangles.AddRange(new[] { 0, Ring(1, slice + 1), Ring(1, slice) });
            for (int stack = 1; stack < Stacks - 1; stack++)
                triangles.AddRange(new[]
                {
                    Ring(stack, slice), Ring(stack, slice + 1), Ring(stack + 1, slice),
                    Ring(stack, slice + 1), Ring(stack + 1, slice + 1), Ring(stack + 1, slice),
                });
            triangles.AddRange(new[] { vertices.Count - 1, Ring(Stacks - 1, slice), Ring(Stacks - 1, slice + 1) });
        }
        var normals = vertices.ToArray();
        var uv = vertices.Select(v => new Vector2(v.x * 0.5f + 0.5f, v.y * 0.5f + 0.5f)).ToArray();
        return new MeshArrays(vertices.ToArray(), normals, uv, triangles.ToArray());
    }

    (int across, int above, int below) Classify()
    {
        var v = _sphere.Vertices;
        var t = _sphere.Triangles;
        int across = 0, above = 0, below = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            float a = _plane.SideOf(v[t[i]]), b = _plane.SideOf(v[t[i + 1]]), c = _plane.SideOf(v[t[i + 2]]);
            bool up = a > 0 || b > 0 || c > 0, down = a < 0 || b < 0 || c < 0;
            if (up && down) across++;
            else if (up) above++;
            else below++;
        }
        return (across, above, below);
    }

    [Benchmark(Baseline = true)]
    public int PlainLoop() => Classify().across;

    /// <summary>The cut's triangles over both pieces.</summary>
    [Benchmark]
    public int Cut()
    {
        var (above, below) = MeshCut.Cut(_sphere, _plane)!.Value;
        return (above.Triangles.Length + below.Triangles.Length) / 3;
    }

    /// <summary>The number of pieces the kit put in the scene, removed again at once.</summary>
    [Benchmark]
    public int Slice()
    {
        var centre = _camera.WorldToScreenPoint(Vector3.zero);
        MeshSlicer.Instance.SliceByLine(_subject, _camera, centre + new Vector3(-200, -40, 0), centre + new Vector3(200, 60, 0), false);
        var pieces = Engine.Object.FindObjectsOfType<MeshFilter>().Where(f => f.gameObject != _subject).ToArray();
        foreach (var piece in pieces) Engine.Object.DestroyImmediate(piece.gameObject);
        return pieces.Length;
    }
}
