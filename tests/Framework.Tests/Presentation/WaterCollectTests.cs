/*
 * Checks WaterCollect, which lets the drops of a particle burst rest on the ground and then flies
 * them into a box, and BottlePercent, which turns a fill fraction into a mask height and a surface
 * size. Burst builds the effect, Collector the component under test, and RunUntilFinished steps
 * frames until the collection reports its end. A run goes from NoActive through Bomb, the wait, to
 * Collect, the flight. The paths hang under one scene object, "splineRoot", that collectors share,
 * so their number depends on what the test started before. Errors that reach the engine's log are
 * gathered in _failures.
 */
using Engine;

namespace Framework.Tests.Presentation;

public sealed class WaterCollectTests : FrameworkTestBase
{
    static readonly Vector3 Bottle = new(5, 3, 0);
    static readonly Vector3 WaterBox = new(6, 1, 0);
    const float Ground = -1;

    readonly List<string> _failures = new();

    public WaterCollectTests()
    {
        Engine.Debug.logMessageReceived += Heard;
    }

    void Heard(string message, string stack, LogType type)
    {
        if (type is LogType.Exception or LogType.Error) _failures.Add(message);
    }

    /// <summary>
    /// The log event is static: without the removal it would keep this instance alive and go on
    /// handing it the messages of later tests.
    /// </summary>
    public override void Dispose()
    {
        Engine.Debug.logMessageReceived -= Heard;
        base.Dispose();
    }

    /// <summary>A water burst: "zong/feijian1guangyun" and "zong/feijian1", each holding <paramref name="drops"/> still drops at <paramref name="dropY"/>.</summary>
    static GameObject Burst(int drops, float dropY = 0)
    {
        var root = new GameObject("WaterBurst");
        var zong = new GameObject("zong");
        zong.transform.SetParent(root.transform, false);
        foreach (var name in new[] { "feijian1guangyun", "feijian1" })
        {
            var go = new GameObject(name);
            go.transform.SetParent(zong.transform, false);
            go.transform.localPosition = new Vector3(0, dropY, 0);
            var ps = go.AddComponent<ParticleSystem>();
            ps.main.playOnAwake = false;
            ps.main.startSpeed = 0f;
            // The long life keeps drops from dying of age during a run, so a particleCount of 0
            // means that the collector removed them.
            ps.main.startLifetime = 100f;
            // Comes after the settings, because start speed and lifetime are given to a particle
            // when it is emitted.
            ps.Emit(drops);
        }
        return root;
    }

    static ParticleSystem Drops(GameObject burst) => burst.transform.Find("zong/feijian1")!.GetComponent<ParticleSystem>()!;

    static WaterCollect Collector(int drops = 18)
    {
        var wc = new GameObject("Collector").AddComponent<WaterCollect>();
        // Has to be set before StartCollect, which makes its paths by this number: 18 here gives
        // 18 children under splineRoot.
        wc.pN = drops;
        return wc;
    }

    /// <summary>
    /// The frame limit ends the loop without failing, so a caller that needs the finish must assert
    /// IsFinish() afterwards.
    /// </summary>
    void RunUntilFinished(WaterCollect wc, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !wc.IsFinish(); i++) Frames(1);
    }

    static int Roots() => Engine.Object.FindObjectsOfType<Transform>(includeInactive: true).Count(t => t.name == "splineRoot");

    [Fact]
    public void DropsRestOnTheGroundThenFlyIntoTheWaterBoxAndTheCollectionFinishes()
    {
        var burst = Burst(18, dropY: -3);
        var wc = Collector();
        Assert.Equal(WaterCollect.WaterStatus.NoActive, wc.status);
        wc.StartCollect(burst, Ground, Bottle, WaterBox, 0.6f, 0.8f);
        Assert.Equal(WaterCollect.WaterStatus.Bomb, wc.status);

        Frames(1);
        var particles = new ParticleSystem.Particle[18];
        Assert.Equal(18, Drops(burst).GetParticles(particles));
        // The drops start at -3, below the ground at -1. Those after the first are lifted to -1 +
        // 0.1 = -0.9, while particle 0 is left where it was, so the checks on the others skip it.
        Assert.Equal(-3, particles[0].position.y, 4);
        Assert.All(particles.Skip(1), p => Assert.Equal(Ground + 0.1f, p.position.y, 4));

        for (int i = 0; i < 100 && wc.status == WaterCollect.WaterStatus.Bomb; i++) Frames(1);
        Assert.Equal(WaterCollect.WaterStatus.Collect, wc.status);
        // The fifth argument of StartCollect, 0.6 s, is the wait before the flight; the upper
        // bound leaves room for whole frame steps.
        Assert.InRange(Time.time, 0.6f, 0.7f);

        Frames(10);
        Drops(burst).GetParticles(particles);
        Assert.All(particles.Skip(1), p => Assert.NotEqual(Ground + 0.1f, p.position.y, 3));

        RunUntilFinished(wc);
        Assert.True(wc.IsFinish());
        Assert.Equal(0, Drops(burst).particleCount);
        Assert.Empty(_failures);
    }

    [Fact]
    public void ASecondStartCollectReusesTheSharedPaths()
    {
        var first = Collector();
        first.StartCollect(Burst(18), Ground, Bottle, WaterBox, 0.1f, 0.8f);
        var paths = GameObject.Find("splineRoot")!.transform;
        var pathObjects = Enumerable.Range(0, paths.childCount).Select(i => paths.GetChild(i).gameObject).ToList();
        Assert.Equal(18, pathObjects.Count);
        Assert.All(pathObjects, go => Assert.StartsWith("Spline", go.name));

        RunUntilFinished(first);
        // Two kinds of reuse: a finished collector started again and a brand new one. Both must
        // take the same 18 path objects in the same order, without a second root.
        first.StartCollect(Burst(18), Ground, Bottle, WaterBox, 0.1f, 0.8f);
        Collector().StartCollect(Burst(18), Ground, Bottle, WaterBox, 0.1f, 0.8f);

        Assert.Equal(1, Roots());
        Assert.Equal(pathObjects, Enumerable.Range(0, paths.childCount).Select(i => paths.GetChild(i).gameObject));
        Assert.Equal(WaterCollect.WaterStatus.Bomb, first.status);
        RunUntilFinished(first);
        Assert.True(first.IsFinish());
    }

    [Fact]
    public void FewerLiveDropsThanPathsStillFinishWhenEveryPathIsRun()
    {
        // Five drops on 18 paths leave 13 paths empty, so the finish must not wait for a drop to
        // arrive on each path.
        var burst = Burst(5);
        var wc = Collector();
        wc.StartCollect(burst, Ground, Bottle, WaterBox, 0.1f, 0.8f);
        RunUntilFinished(wc);
        Assert.True(wc.IsFinish());
        Assert.Equal(0, Drops(burst).particleCount);
        Assert.Empty(_failures);
    }

    [Theory]
    [InlineData(WaterCollect.WaterStatus.Collect)]
    [InlineData(WaterCollect.WaterStatus.Bomb)]   // before the paths are built from it
    public void DestroyingTheEffectFinishesOnTheNextFrame(WaterCollect.WaterStatus phase)
    {
        var burst = Burst(18);
        var wc = Collector();
        wc.StartCollect(burst, Ground, Bottle, WaterBox, 0.1f, 0.8f);
        // For Bomb the loop ends at once, since StartCollect has already set that status; for
        // Collect it runs through the 0.1 s wait.
        for (int i = 0; i < 100 && wc.status != phase; i++) Frames(1);
        if (phase == WaterCollect.WaterStatus.Collect) Frames(2);
        Assert.Equal(phase, wc.status);

        Engine.Object.DestroyImmediate(burst);
        // Destroying the effect changes nothing by itself: the collector notices the loss in its
        // next update.
        Assert.Equal(phase, wc.status);
        Frames(1);
        Assert.True(wc.IsFinish());
        Assert.Empty(_failures);
    }

    [Fact]
    public void AnEffectWithMoreDropsThanTheSharedPathsGetsPathsOfItsOwn()
    {
        var small = Collector(18);
        small.StartCollect(Burst(18), Ground, Bottle, WaterBox, 0.1f, 0.8f);
        var big = Collector(24);
        var bigBurst = Burst(24);
        big.StartCollect(bigBurst, Ground, Bottle, WaterBox, 0.1f, 0.8f);
        // The shared 18 are too few for 24 drops, and they are not extended: the big collector
        // gets a full set of its own, 42 in all.
        Assert.Equal(18 + 24, GameObject.Find("splineRoot")!.transform.childCount);

        RunUntilFinished(big);
        Assert.True(big.IsFinish());
        Assert.Equal(0, Drops(bigBurst).particleCount);
        Assert.Empty(_failures);

        Engine.Object.Destroy(big.gameObject);
        Frames(1);
        // A collector's own paths go with it, while the shared 18 stay for others. The frame
        // before this check lets Destroy take effect.
        Assert.Equal(18, GameObject.Find("splineRoot")!.transform.childCount);
    }

    /// <summary>
    /// The mask height follows 0.1 + 1.1 * percent, so 0.3 gives 0.43. Below 0 and above 1 the
    /// values of the nearer end are used. The surface does not grow steadily with the level: it is
    /// 0.825 at 0.3 but only 0.4 when full.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f, 0f)]
    [InlineData(0.3f, 0.43f, 0.825f)]
    [InlineData(0.9f, 1.09f, 0.50083f)]
    [InlineData(1f, 1.2f, 0.4f)]
    [InlineData(1.5f, 1.2f, 0.4f)]
    [InlineData(-1f, 0.1f, 0f)]
    public void TheGaugeRaisesTheMaskAndSizesTheSurface(float percent, float maskY, float surface)
    {
        var bottle = new GameObject("Bottle");
        var glass = new GameObject("GuaJiBottle");
        glass.transform.SetParent(bottle.transform, false);
        var mask = new GameObject("shuiMask");
        mask.transform.SetParent(glass.transform, false);
        mask.transform.localPosition = new Vector3(2, 0, 3);
        var top = new GameObject("shuimian");
        top.transform.SetParent(mask.transform, false);
        // Added last, so the children it finds by name already exist.
        var gauge = bottle.AddComponent<BottlePercent>();

        gauge.SetPercent(percent);

        // The value is kept as given, even outside 0 to 1: only the height and the size are
        // limited.
        Assert.Equal(percent, gauge.curpercent);
        Assert.Same(mask, gauge.percentGo);
        Assert.Same(top, gauge.dingGo);
        var at = mask.transform.localPosition;
        // Only y may move; x and z keep the 2 and 3 set above.
        Assert.Equal((2f, maskY, 3f), (at.x, MathF.Round(at.y, 4), at.z));
        Assert.Equal(surface, top.transform.localScale.x, 4);
        Assert.Equal(top.transform.localScale.x, top.transform.localScale.z);
    }
}
