/*
 * Exercises effects built on line renderers and particle systems: a lightning bolt, a line that
 * grows from point to point, a particle spread between two positions and particles scaled with
 * their object. Bolt and GrowingLine build the objects, and Points reads back what a line shows.
 * Frame steps are mostly a quarter of a second, which lets the expected positions be worked out
 * exactly. Errors logged during a test are gathered in a list, since a refused setting is reported
 * there and not thrown.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Presentation;

public sealed class LineEffectTests : FrameworkTestBase
{
    static readonly Vector3 A = new(0, 0, 0);
    static readonly Vector3 B = new(100, 0, 0);

    readonly List<string> _errors = new();

    /// <summary>
    /// The log event is static, so Dispose must take the handler off again, or each finished test
    /// would stay alive and go on listening.
    /// </summary>
    public LineEffectTests() => Engine.Debug.logMessageReceived += Heard;

    void Heard(string message, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception) _errors.Add(message);
    }

    public override void Dispose()
    {
        Engine.Debug.logMessageReceived -= Heard;
        base.Dispose();
    }

    /// <summary>
    /// The line and its material come first because the lightning component works on the renderer
    /// of its own object.
    /// </summary>
    static (UVChainLightning bolt, LineRenderer line) Bolt()
    {
        var go = new GameObject("Bolt");
        var line = go.AddComponent<LineRenderer>();
        line.sharedMaterial = new Material(Shader.Find("Sprites/Default")!);
        return (go.AddComponent<UVChainLightning>(), line);
    }

    static Vector3[] Points(LineRenderer line) => Enumerable.Range(0, line.positionCount).Select(line.GetPosition).ToArray();

    [Fact]
    public void ABoltIsSplitFourTimesAndShowsOneStripOfItsTexture()
    {
        var (bolt, line) = Bolt();
        bolt.yOffset = 2;
        bolt.Show(A, B);

        Assert.True(bolt.isShow);
        var points = Points(line);
        // Each split doubles the number of segments, so four splits make 16 segments and 17
        // points.
        Assert.Equal(17, points.Length);
        // Both ends are raised by yOffset from y 0 to 2 but are not displaced otherwise; only
        // points between them may leave that height.
        Assert.Equal(new Vector3(0, 2, 0), points[0]);
        Assert.Equal(new Vector3(100, 2, 0), points[^1]);
        Assert.Contains(points, p => p.y != 2);

        var material = line.sharedMaterial!;
        // The texture is cut into four strips, each a quarter high, and any of them may be picked,
        // so the test accepts the four possible offsets.
        Assert.Contains(material.GetTextureOffset("_MainTex").y, new[] { 0f, 0.25f, 0.5f, 0.75f });
        Assert.Equal(new Vector2(1, 0.25f), material.GetTextureScale("_MainTex"));
    }

    [Theory]
    [InlineData(20f)]   // above the displacement: no split at all
    [InlineData(0f)]    // never reached by halving: refused
    [InlineData(-1f)]
    public void ABoltThatIsNotSplitIsTheStraightLine(float detail)
    {
        var (bolt, line) = Bolt();
        bolt.detail = detail;
        bolt.Show(A, B);
        // Shown twice on purpose: a refused detail must be reported once, not on every call.
        bolt.Show(A, B);

        Assert.Equal(new[] { A, B }, Points(line));
        Assert.Equal(detail > 0 ? 0 : 1, _errors.Count(e => e.Contains("UVChainLightning")));
    }

    [Fact]
    public void ShowWhileTheGameIsFrozenKeepsThePreviousBoltAndResetClearsIt()
    {
        var (bolt, line) = Bolt();
        bolt.Show(A, B);
        var before = Points(line);

        Time.timeScale = 0;
        // Different end points are given here, so a bolt that was redrawn despite the frozen time
        // would differ from the saved points.
        bolt.Show(B, new Vector3(0, 50, 0));
        Assert.Equal(before, Points(line));

        // Disabling the component is what clears the line here, and it works while time stands
        // still.
        bolt.enabled = false;
        Assert.Equal(0, line.positionCount);
        Assert.False(bolt.isShow);
    }

    AnimatedLineRenderer GrowingLine()
    {
        var go = new GameObject("Line");
        go.AddComponent<LineRenderer>();
        var grow = go.AddComponent<AnimatedLineRenderer>();
        // A frame runs before Init so that the new components have started up by then.
        Frames(1);
        grow.Init();
        return grow;
    }

    [Fact]
    public void PointsAddedAtTheLineSpeedAreReachedAfterTheirDistanceTimesTheRate()
    {
        var grow = GrowingLine();
        var line = grow.lineRenderer!;
        var b = new Vector3(2, 0, 0);
        var c = new Vector3(2, 3, 0);
        // Points added this way take the line's own rate, which works out at 10 seconds for each
        // unit: 20 seconds for the 2 units from A to B and 30 for the 3 units from B to C.
        grow.AddLinePosition1(A);
        grow.AddLinePosition1(b);
        grow.AddLinePosition1(c);
        Frames(4, 0.25f);
        Assert.Equal(0, line.positionCount);   // nothing grows before StartDraw

        grow.StartDraw();
        // The first frame after StartDraw only places the starting point; growth towards B begins
        // with the next.
        Frames(1, 0.25f);
        Assert.Equal((1, A), (line.positionCount, line.GetPosition(0)));
        Assert.Equal(A, grow.StartPoint);

        Frames(40, 0.25f);   // 10 s of the 20 from A to B
        Assert.Equal(new Vector3(1, 0, 0), line.GetPosition(1));
        // Reaching B adds no point, since the second one has been moving there all along; the
        // third appears once growth towards C begins.
        Frames(40, 0.25f);
        Assert.Equal((2, b), (line.positionCount, grow.EndPoint));

        Frames(60, 0.25f);   // 15 s of the 30 from B to C
        Assert.Equal(3, line.positionCount);
        Assert.Equal(new Vector3(2, 1.5f, 0), line.GetPosition(2));
        Frames(60, 0.25f);
        Assert.Equal(c, grow.EndPoint);
        // Extra frames after the last point must leave the finished line as it is.
        Frames(10, 0.25f);
        Assert.Equal(new[] { A, b, c }, Points(line));
    }

    [Fact]
    public void TimeBeyondTheEndOfASegmentGoesOnIntoTheNext()
    {
        var grow = GrowingLine();
        var line = grow.lineRenderer!;
        grow.AddLinePosition(A, 1);
        grow.AddLinePosition(new Vector3(3, 0, 0), 0.125f);   // 0.375 s
        grow.AddLinePosition(new Vector3(3, 4, 0), 0.25f);    // 1 s
        grow.StartDraw();

        // One frame places A, the other grows for 0.25 of the 0.375 seconds, two thirds of 3
        // units, which gives x = 2.
        Frames(2, 0.25f);
        Assert.Equal(new Vector3(2, 0, 0), grow.EndPoint);
        // The end point stops at B for this frame, while the 0.125 seconds left over are kept for
        // the next segment.
        Frames(1, 0.25f);   // 0.125 s beyond B
        Assert.Equal(new Vector3(3, 0, 0), grow.EndPoint);
        // The 0.125 seconds carried over plus this frame's 0.25 make 0.375 of the one second to C,
        // so y is 4 * 0.375 = 1.5.
        Frames(1, 0.25f);
        Assert.Equal(3, line.positionCount);
        Assert.Equal(new Vector3(3, 1.5f, 0), grow.EndPoint);
    }

    [Fact]
    public void APointWithoutARateIsPlacedAtOnceAndResetEmptiesTheLine()
    {
        var grow = GrowingLine();
        var line = grow.lineRenderer!;
        // A rate of zero needs neither StartDraw nor a frame: the points are on the line as soon
        // as they are added.
        grow.AddLinePosition(A, 0);
        grow.AddLinePosition(B, 0);
        Assert.Equal(new[] { A, B }, Points(line));

        // Index 0 means the point after the start, so A stays and B is the one replaced.
        grow.SetLinePositionAtIndex(0, new Vector3(0, 5, 0), 0);
        Assert.Equal(new[] { A, new Vector3(0, 5, 0) }, Points(line));

        // The next point grows from the last one placed.
        grow.AddLinePosition(new Vector3(0, 9, 0), 0.25f);
        grow.StartDraw();
        // From y 5 to 9 is 4 units at 0.25 seconds each, one second in all, so one frame covers a
        // quarter of the way and reaches y = 6.
        Frames(1, 0.25f);
        Assert.Equal(3, line.positionCount);
        Assert.Equal(new Vector3(0, 6, 0), line.GetPosition(2));

        grow.Reset();
        Frames(2, 0.25f);
        Assert.Equal(0, line.positionCount);
        Assert.Equal(Vector3.zero, grow.EndPoint);
    }

    [Fact]
    public void ASpreadOfTwiceItsWidthDoublesEmissionAndStretchesTheShape()
    {
        var go = new GameObject("Spread");
        var outer = go.AddComponent<ParticleSystem>();
        var child = new GameObject("Inner");
        child.transform.SetParent(go.transform, false);
        var inner = child.AddComponent<ParticleSystem>();
        inner.emission.rateOverTimeMultiplier = 3;
        var spread = go.AddComponent<Spread>();
        spread.startPos = new Vector3(4, 0, 0);

        // The distance of 16 gives a factor of 2, so a distance of 8 counts as 1. The factor
        // multiplies each system's own emission, 1 to 2 and 3 to 6, and stretches the shape along
        // y only.
        spread.StartSpread(new Vector3(4, 16, 0));

        Assert.Equal(new Vector3(4, 16, 0), spread.endPos);
        Assert.Equal((2f, 6f), (outer.emission.rateOverTimeMultiplier, inner.emission.rateOverTimeMultiplier));
        Assert.All(new[] { outer, inner }, ps => Assert.Equal(new Vector3(1, 2, 1), ps.shape.scale));
        Frames(4, 0.25f);
        Assert.Equal(20, outer.particleCount);   // 10 a second, doubled

        spread.Reverse();
        Assert.Equal(new Vector3(0, -16, 0), outer.shape.position);
        Assert.Equal(180, outer.shape.rotation.z);
        // The end is still at y 16, so the distance is now 8 and the factor 1, which brings back
        // the unstretched shape and the inner system's rate of 3.
        spread.StartSpread(new Vector3(4, 8, 0));   // reversed: the start moves, 8 from the end
        Assert.Equal(new Vector3(1, 1, 1), inner.shape.scale);
        Assert.Equal(3, inner.emission.rateOverTimeMultiplier);

        spread.Reset();
        Assert.Equal((Vector3.zero, Vector3.zero, Vector3.one), (outer.shape.position, outer.shape.rotation, outer.shape.scale));
        Assert.Equal((1f, 3f), (outer.emission.rateOverTimeMultiplier, inner.emission.rateOverTimeMultiplier));
        // The component removes itself on Reset, and the check waits a frame for that to take
        // effect.
        Frames(1);
        Assert.Null(go.GetComponent<Spread>());
    }

    [Fact]
    public void ScaledParticlesGrowWhenTheyStartAndTakeBackTheirSizesWhenDestroyed()
    {
        var go = new GameObject("Sparks");
        // The vector (2, 2, 1) has the length 3, the factor applied to the renderer's length and
        // velocity scales: 2 becomes 6 and 0.1 becomes 0.3. The start size uses ScaleSize instead,
        // 0.5 * 4 = 2.
        go.transform.localScale = new Vector3(2, 2, 1);   // length 3
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.startSizeMultiplier = 0.5f;
        var renderer = go.AddComponent<ParticleSystemRenderer>();
        renderer.lengthScale = 2;
        renderer.velocityScale = 0.1f;
        var scale = go.AddComponent<ScaleParticles>();
        scale.ScaleSize = 4;

        Frames(1);
        Assert.Equal(2, ps.main.startSizeMultiplier);
        Assert.Equal((6f, 0.3f), (renderer.lengthScale, MathF.Round(renderer.velocityScale, 5)));

        // Destroyed immediately, so the start size must be restored within this call and not at
        // the end of a frame.
        Engine.Object.DestroyImmediate(scale);
        Assert.Equal(0.5f, ps.main.startSizeMultiplier);
    }
}
