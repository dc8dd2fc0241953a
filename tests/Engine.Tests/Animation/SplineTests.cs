/*
 * Builds Bezier splines through given points and checks position, tangent, length and travel by
 * distance. The Spline helper does the set-up in the order the component needs: Initialize makes
 * the points, the indexer places them, and AutoConstructSpline then shapes the curve between them.
 * With four points there are three segments, so point i lies at t = i / 3.
 */
namespace Engine.Tests;

public sealed class SplineTests : EngineTestBase
{
    static BezierSpline Spline(params Vector3[] points)
    {
        var spline = new GameObject("Path").AddComponent<BezierSpline>();
        spline.Initialize(points.Length);
        for (int i = 0; i < points.Length; i++) spline[i].position = points[i];
        // Has to come after the positions are set, since the curve is shaped from them.
        spline.AutoConstructSpline();
        return spline;
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float within = 1e-3f) =>
        Assert.True((expected - actual).magnitude < within, $"expected {expected}, got {actual}");

    [Fact]
    public void AStraightSplineRunsEvenlyThroughItsPointsAndMovesByDistance()
    {
        var spline = Spline(Vector3.zero, new Vector3(3, 0, 0), new Vector3(6, 0, 0), new Vector3(9, 0, 0));
        Assert.Equal(9, spline.length, 3);
        AssertNear(new Vector3(3, 0, 0), spline.GetPoint(1 / 3f));
        AssertNear(new Vector3(4.5f, 0, 0), spline.GetPoint(0.5f));

        float t = 0;
        // MoveAlongSpline moves t on through the ref and returns the position reached. The check
        // allows 0.05 instead of 0.001, so the distance travelled need not be exact.
        AssertNear(new Vector3(2, 0, 0), spline.MoveAlongSpline(ref t, 2), 0.05f);
        spline.MoveAlongSpline(ref t, 2);
        AssertNear(new Vector3(4, 0, 0), spline.GetPoint(t), 0.05f);
    }

    [Fact]
    public void ABentSplineIsSmoothAndLongerThanItsChordsAndEndsAtItsLastPoint()
    {
        var points = new[] { Vector3.zero, new Vector3(4, 4, 0), new Vector3(8, 0, 0), new Vector3(12, 4, 0) };
        var spline = Spline(points);
        foreach (var (p, i) in points.Select((p, i) => (p, i))) AssertNear(p, spline.GetPoint(i / 3f));
        // Through an inner point the direction carries on: the tangent there runs from its neighbour before to the one after.
        var tangent = spline.GetTangent(1 / 3f).normalized;
        AssertNear((points[2] - points[0]).normalized, tangent);
        // The three chords are equally long, sqrt(32) or about 5.66, so one distance times 3 gives
        // about 16.97.
        float chords = 3 * Vector3.Distance(points[0], points[1]);
        Assert.InRange(spline.length, chords, chords * 1.2f);

        float t = 0;
        var last = Vector3.zero;
        // The limit of 100 steps makes a t that stops advancing fail the next assertion instead of
        // looping for ever. t is allowed to run past 1, where the position stays on the last
        // point.
        for (int i = 0; i < 100 && t < 1.1f; i++) last = spline.MoveAlongSpline(ref t, 1, 3);
        Assert.True(t >= 1.1f);
        Assert.Equal(points[3], last);
        Assert.Equal(points[3], spline.GetPoint(5));
    }

    [Fact]
    public void ASplineNeedsTwoPoints()
    {
        var spline = new GameObject("Path").AddComponent<BezierSpline>();
        Assert.Throws<ArgumentOutOfRangeException>(() => spline.Initialize(1));
    }
}
