namespace Engine;

/// <summary>One end point of a <see cref="BezierSpline"/> with the control points on either side of it, in world space.</summary>
public sealed class BezierPoint
{
    public Vector3 position { get; set; }
    public Vector3 precedingControlPointPosition { get; set; }
    public Vector3 followingControlPointPosition { get; set; }
}

/// <summary>
/// A cubic Bezier spline through its end points (world space), each span bent by the control
/// points after its first and before its last end point. A normalised position runs from 0 at the
/// first end point to 1 at the last, every span taking an equal share.
/// </summary>
public sealed class BezierSpline : Component
{
    // Chords per span for the length: fine enough for paths a few hundred units long.
    const int LengthSteps = 16;

    readonly List<BezierPoint> _points = new();

    public int Count => _points.Count;

    public BezierPoint this[int index] => _points[index];

    /// <summary>Starts over with <paramref name="pointCount"/> end points, all at the object's position.</summary>
    public void Initialize(int pointCount)
    {
        if (pointCount < 2) throw new ArgumentOutOfRangeException(nameof(pointCount), pointCount, "a spline needs at least 2 end points");
        _points.Clear();
        var here = transform.position;
        for (int i = 0; i < pointCount; i++)
            _points.Add(new BezierPoint { position = here, precedingControlPointPosition = here, followingControlPointPosition = here });
    }

    /// <summary>
    /// Places every control point so the spline runs smoothly through its end points: each end
    /// point's tangent points from its neighbour before to its neighbour after (the first and last
    /// stand in for their missing neighbour), a third of the way per span on either side, so
    /// evenly spaced points on a line are run through at an even speed.
    /// </summary>
    public void AutoConstructSpline()
    {
        int n = _points.Count;
        for (int i = 0; i < n; i++)
        {
            int b = Math.Max(0, i - 1), a = Math.Min(n - 1, i + 1);
            var tangent = (_points[a].position - _points[b].position) / (3f * (a - b));
            var p = _points[i];
            p.precedingControlPointPosition = p.position - tangent;
            p.followingControlPointPosition = p.position + tangent;
        }
    }

    /// <summary>The spline's length, summed over short chords.</summary>
    public float length
    {
        get
        {
            float sum = 0;
            for (int span = 0; span + 1 < _points.Count; span++)
            {
                var last = _points[span].position;
                for (int s = 1; s <= LengthSteps; s++)
                {
                    var next = SpanPoint(span, s / (float)LengthSteps);
                    sum += Vector3.Distance(last, next);
                    last = next;
                }
            }
            return sum;
        }
    }

    /// <summary>The point at a normalised position; below 0 the first end point, above 1 the last.</summary>
    public Vector3 GetPoint(float normalizedT)
    {
        if (_points.Count == 0) return transform.position;
        if (normalizedT <= 0) return _points[0].position;
        if (normalizedT >= 1) return _points[^1].position;
        var (span, t) = Locate(normalizedT);
        return SpanPoint(span, t);
    }

    /// <summary>How fast the point moves per unit of normalised position, at that position (clamped to 0..1).</summary>
    public Vector3 GetTangent(float normalizedT)
    {
        if (_points.Count < 2) return Vector3.zero;
        var (span, t) = Locate(Math.Clamp(normalizedT, 0, 1));
        var p0 = _points[span].position;
        var c0 = _points[span].followingControlPointPosition;
        var c1 = _points[span + 1].precedingControlPointPosition;
        var p1 = _points[span + 1].position;
        float u = 1 - t;
        var d = (c0 - p0) * (3 * u * u) + (c1 - c0) * (6 * u * t) + (p1 - c1) * (3 * t * t);
        return d * (_points.Count - 1);
    }

    /// <summary>
    /// Moves <paramref name="normalizedT"/> on by a travel of <paramref name="deltaMovement"/> world
    /// units in <paramref name="accuracy"/> steps, each step by its share of the travel over the
    /// speed at the position reached so far. The position may grow past 1; the point returned is
    /// the one at the new position.
    /// </summary>
    public Vector3 MoveAlongSpline(ref float normalizedT, float deltaMovement, int accuracy = 3)
    {
        if (accuracy < 1) accuracy = 1;
        float share = deltaMovement / accuracy;
        for (int i = 0; i < accuracy; i++)
        {
            float speed = GetTangent(normalizedT).magnitude;
            // A span with no extent (every point in one place) is crossed at once.
            normalizedT += speed > 1e-6f ? share / speed : share >= 0 ? 1 : -1;
        }
        return GetPoint(normalizedT);
    }

    (int span, float t) Locate(float normalizedT)
    {
        int spans = _points.Count - 1;
        float scaled = normalizedT * spans;
        int span = Math.Min((int)scaled, spans - 1);
        return (span, scaled - span);
    }

    Vector3 SpanPoint(int span, float t)
    {
        var p0 = _points[span].position;
        var c0 = _points[span].followingControlPointPosition;
        var c1 = _points[span + 1].precedingControlPointPosition;
        var p1 = _points[span + 1].position;
        float u = 1 - t;
        return p0 * (u * u * u) + c0 * (3 * u * u * t) + c1 * (3 * u * t * t) + p1 * (t * t * t);
    }
}
