namespace Engine;

/// <summary>
/// A line through its positions (world space, or the object's space without <see cref="useWorldSpace"/>),
/// its width and colour going from the start values to the end values along the line. With a main
/// texture on its material the line shows that texture stretched along it, the part the
/// material's "_MainTex" scale and offset pick. With <see cref="segments"/> the positions are taken
/// in pairs, each pair a segment of its own, so one renderer can hold many unconnected pieces.
/// </summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] _positions = Array.Empty<Vector3>();

    public bool useWorldSpace { get; set; } = true;
    public float startWidth { get; set; } = 0.1f;
    public float endWidth { get; set; } = 0.1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;
    public bool loop { get; set; }
    public bool segments { get; set; }

    /// <summary>Widths in screen pixels instead of world units, the same at every zoom.</summary>
    public bool widthInPixels { get; set; }

    public int positionCount
    {
        get => _positions.Length;
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;
    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(Vector3[] positions) => _positions = (Vector3[])positions.Clone();

    public int GetPositions(Vector3[] positions)
    {
        int n = Math.Min(positions.Length, _positions.Length);
        Array.Copy(_positions, positions, n);
        return n;
    }

    public override void Draw(IDrawContext context, Camera camera)
    {
        var points = _positions.Select(p => useWorldSpace ? p : transform.TransformPoint(p)).ToList();
        if (!segments)
        {
            if (loop && points.Count > 2) points.Add(points[0]);
            StripDrawing.Draw(context, camera, points, startWidth, endWidth, startColor, endColor, sharedMaterial, widthInPixels);
            return;
        }
        var pair = new Vector3[2];
        for (int i = 0; i + 1 < points.Count; i += 2)
        {
            float t = (i + 1f) / points.Count;
            float width = startWidth + (endWidth - startWidth) * t;
            var color = Color.Lerp(startColor, endColor, t);
            (pair[0], pair[1]) = (points[i], points[i + 1]);
            StripDrawing.Draw(context, camera, pair, width, width, color, color, sharedMaterial, widthInPixels);
        }
    }
}
