/*
 * Tests cutting targets with a mouse or finger swipe, mostly by feeding pointer positions frame by
 * frame and counting SliceTarget.Targets. A cut replaces one target by two, so the count rises by
 * one for each target cut. The constructor fixes the screen size and camera, which makes one world
 * unit at z = 0 about 62.35 pixels; the pixel distances in the tests rest on that. Targets and the
 * mesh slicer are shared between tests, so the list is cleared before and after each one.
 */
using Engine;
using Framework.Tests.Map;
using RuvoFramework;

namespace Framework.Tests.Presentation;

public sealed class SwipeSlicingTests : FrameworkTestBase
{
    // Exact in binary, so cooldowns and ticks add up without rounding.
    const float Dt = 1f / 32f;

    readonly VirtualInput _mouse = new();
    readonly Camera _camera;
    readonly SwipeSlicerMgr _slicer;

    public SwipeSlicingTests()
    {
        SliceTarget.Targets.Clear();
        Input.Source = _mouse;
        Screen.width = 1280;
        Screen.height = 720;
        _camera = new GameObject("SliceCamera").AddComponent<Camera>();
        _camera.orthographic = false;
        // Ten units in front of the targets at z = 0. This distance sets the pixels per unit, so
        // moving the camera changes which swipes hit and how fast they are.
        _camera.transform.position = new Vector3(0, 0, -10);
        _slicer = new GameObject("Slicer").AddComponent<SwipeSlicerMgr>();
        _slicer.sliceCam = _camera;
        _slicer.EnableSlice = true;
    }

    public override void Dispose()
    {
        SliceTarget.Targets.Clear();
        // The slicer instance outlives the test, so its work mode is left at Background for
        // whatever runs next.
        MeshSlicer.Instance.workMode = SliceWorkMode.Background;
        base.Dispose();
    }

    /// <summary>A unit cube target at <paramref name="x"/>, <paramref name="y"/> in front of the camera.</summary>
    static SliceTarget Target(float x, float y = 0)
    {
        var go = new GameObject("Target");
        go.transform.position = new Vector3(x, y, 0);
        var mesh = new Mesh { vertices = CubeCorners(), triangles = CubeTriangles };
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>();
        go.AddComponent<BoxCollider>();
        // Added last, when the mesh, renderer and collider are already on the object.
        return go.AddComponent<SliceTarget>();
    }

    /// <summary>
    /// Each bit of the index picks a side: bit 0 for x, bit 1 for y, bit 2 for z. Corner 5 (binary
    /// 101) is (0.5, -0.5, 0.5).
    /// </summary>
    static Vector3[] CubeCorners() => Enumerable.Range(0, 8)
        .Select(i => new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f)).ToArray();

    /// <summary>
    /// Two triangles for each of the six faces, as indices into CubeCorners, so the corner order
    /// there can't change alone.
    /// </summary>
    static readonly int[] CubeTriangles =
    {
        0, 2, 3, 0, 3, 1,  4, 5, 7, 4, 7, 6,  0, 1, 5, 0, 5, 4,  2, 6, 7, 2, 7, 3,  0, 4, 6, 0, 6, 2,  1, 3, 7, 1, 7, 5,
    };

    Vector2 Centre => _camera.WorldToScreenPoint(Vector3.zero);

    /// <summary>One frame with the mouse at <paramref name="at"/>, the left button held or not.</summary>
    void Mouse(Vector2 at, bool held = true, float dt = Dt)
    {
        // The input is set before the frame runs, so that frame already sees it.
        _mouse.State.MousePosition = at;
        _mouse.State.MouseButtons[0] = held;
        Frames(1, dt);
    }

    /// <summary>Frames with the mouse moving by <paramref name="step"/> a frame from <paramref name="from"/>, button held.</summary>
    void Drag(Vector2 from, Vector2 step, int frames)
    {
        // The first frame only places the pointer; n frames give n - 1 moves.
        for (int i = 0; i < frames; i++) Mouse(from + step * i);
    }

    /// <summary>
    /// Speed is pixels a frame times 32 frames a second: 10 gives 320, which equals the minimum and
    /// doesn't cut, while 10.5 gives 336 and does.
    /// </summary>
    [Theory]
    [InlineData(8f, false)]     // 256 pixels a second
    [InlineData(10f, false)]    // exactly the minimum
    [InlineData(10.5f, true)]
    public void OnlyAPointerFasterThanTheMinimumCuts(float pixelsPerFrame, bool cuts)
    {
        _slicer.minimumSpeedForSlicing = 320;
        Target(0);
        Drag(Centre + new Vector2(-20, 0), new Vector2(pixelsPerFrame, 0), 4);
        // One cut makes 2 targets. The two frames after it come within the 0.1 s cooldown, so the
        // pieces aren't cut again.
        Assert.Equal(cuts ? 2 : 1, SliceTarget.Targets.Count);
    }

    [Fact]
    public void APointerAtRestNeverCuts()
    {
        Target(0);
        for (int i = 0; i < 5; i++) Mouse(Centre);
        Assert.Single(SliceTarget.Targets);
    }

    [Fact]
    public void TheCircleIsOneAndAHalfTimesTheLargestSideOnTheScreenAndItsEdgeIsOutside()
    {
        var target = Target(0);
        var circle = Assert.Single(_slicer.DeriveCirclesFromTargets(new List<SliceTarget> { target }));
        // 720 pixels span 2 tan 30° x 10 units at the cube's distance.
        float pixelsPerUnit = 360 / (10 * MathF.Tan(MathF.PI / 6));
        Assert.Equal(Centre.x, circle.x, 3);
        Assert.Equal(Centre.y, circle.y, 3);
        Assert.Equal(1.5f * pixelsPerUnit, circle.z, 2);

        // Runs a frame of Dt so that the direct ProcessInput calls below have a frame time to
        // measure speed with.
        Frames(1, Dt);
        var targets = new List<SliceTarget> { target };
        var circles = new List<Vector3> { new(Centre.x, Centre.y, 50) };
        // A move of 40 pixels in 1/32 s is 1280 pixels a second, so speed is no obstacle and the
        // circle decides. At exactly 50 pixels from its centre nothing is cut and no cooldown
        // starts; at 49.9 both happen.
        _slicer.priorPositionByIndex[-1] = Centre + new Vector2(50, 40);
        _slicer.ProcessInput(-1, Centre + new Vector2(50, 0), targets, circles);
        Assert.Single(SliceTarget.Targets);
        Assert.Empty(_slicer.cooldownClockByTouchIndex);
        _slicer.ProcessInput(-1, Centre + new Vector2(49.9f, 0), targets, circles);
        Assert.Equal(2, SliceTarget.Targets.Count);
        Assert.Equal(0.1f, _slicer.cooldownClockByTouchIndex[-1]);
    }

    [Fact]
    public void TwoTargetsUnderOneSwipeAreCutTogetherThenThePointerWaitsItsCooldown()
    {
        // The cubes' centres lie about 37 pixels either side of the middle, so a pointer at -30 is
        // inside both circles, which reach about 93.5 pixels.
        Target(-0.6f);
        Target(0.6f);
        var start = Centre + new Vector2(-50, 0);
        Mouse(start);
        Mouse(start + new Vector2(20, 0));
        Assert.Equal(4, SliceTarget.Targets.Count);

        // Down the screen through the left cube's pieces: each frame fast enough and over them, but
        // the first three frames come within 0.1 s of the cut.
        var down = start + new Vector2(20, 0);
        for (int frame = 1; frame <= 3; frame++)
        {
            Mouse(down + new Vector2(0, 20 * frame));
            Assert.Equal(4, SliceTarget.Targets.Count);
        }
        // Three frames are 0.094 s, still under 0.1; the fourth makes 0.125 s. The vertical line
        // misses the right cube, so just the left cube's two pieces are halved: 4 + 2 = 6.
        Mouse(down + new Vector2(0, 80));
        Assert.Equal(6, SliceTarget.Targets.Count);
    }

    [Fact]
    public void AFrameThatTookNoTimeNeverCuts()
    {
        Target(0);
        var start = Centre + new Vector2(-30, 0);
        Mouse(start);
        // 30 pixels in no time has no finite speed, so such a frame must not count as a fast one.
        Mouse(start + new Vector2(30, 0), dt: 0);
        Assert.Single(SliceTarget.Targets);
        Mouse(start + new Vector2(60, 0));
        Assert.Equal(2, SliceTarget.Targets.Count);
    }

    [Fact]
    public void APointerThatWasMissingForAFrameStartsAfresh()
    {
        Target(0);
        Mouse(Centre + new Vector2(-60, 0));
        // The release drops the stored position. Otherwise the jump from -60 to +10 would count as
        // one very fast move.
        Mouse(Centre, held: false);
        Assert.Empty(_slicer.priorPositionByIndex);
        Mouse(Centre + new Vector2(10, 0));
        Assert.Single(SliceTarget.Targets);
        // 20 pixels from the new starting point is 640 pixels a second, and this one cuts.
        Mouse(Centre + new Vector2(30, 0));
        Assert.Equal(2, SliceTarget.Targets.Count);
    }

    [Fact]
    public void AFingerOnATouchScreenCutsUnderItsOwnKey()
    {
        var fingers = new Fingers();
        Input.Source = fingers.Device;
        Target(0);
        // Each round puts finger 3 down 20 pixels further on, reports it, runs the frame and then
        // settles the device, in that order. The cut falls in the second round, so its cooldown
        // entry under key 3 is still there at the end.
        for (int i = 0; i < 4; i++)
        {
            fingers.Put(3, Centre.x - 30 + 20 * i, Centre.y);
            fingers.Report(Dt);
            Frames(1, Dt);
            fingers.Settle();
        }
        Assert.Equal(2, SliceTarget.Targets.Count);
        Assert.True(_slicer.cooldownClockByTouchIndex.ContainsKey(3));
    }

    [Fact]
    public void TheCallbackFiresOnceAtTheFirstReleaseAfterACutWithThePieceCount()
    {
        Target(0);
        var heard = new List<int>();
        _slicer.AddSliceCB(heard.Add);
        // A press and release without a cut must neither call the callback nor use it up.
        Mouse(Centre);
        Mouse(Centre, held: false);
        Assert.Empty(heard);

        Mouse(Centre + new Vector2(-30, 0));
        Mouse(Centre);
        Mouse(Centre, held: false);
        Assert.Equal(new[] { 2 }, heard);
        // The callback is dropped once it has fired, so the next release is silent until another
        // is added.
        Assert.Null(_slicer.TNCallback);
        Mouse(Centre);
        Mouse(Centre, held: false);
        Assert.Single(heard);
    }

    [Fact]
    public void SeveralWholeTargetsAreNoCutTheyStayAndAReleaseFiresNothing()
    {
        var a = Target(-2);
        var b = Target(2, 1);
        var heard = new List<int>();
        _slicer.AddSliceCB(heard.Add);
        Mouse(Centre);
        Mouse(Centre, held: false);
        // Extra frames give a piece wrongly marked as cut off time to rise; b staying at height 1
        // shows that none did.
        Frames(3);
        Assert.Empty(heard);
        Assert.False(_slicer.hasSliced);
        Assert.True(a.isBtm && b.isBtm);
        Assert.Equal(1f, b.transform.position.y);
    }

    [Theory]
    [InlineData(false)]   // across: the lower piece stays
    [InlineData(true)]    // down: two pieces at one height, the earlier stays
    public void AfterACutOnlyTheLowestPieceStaysAndUncutTargetsStayWhole(bool down)
    {
        // At x = 3 it is about 187 pixels from the middle, outside its own circle's reach of about
        // 93.5.
        var whole = Target(3);
        Target(0);
        var step = down ? new Vector2(0, -20) : new Vector2(20, 0);
        Drag(Centre - step * 2, step, 3);
        var pieces = SliceTarget.Targets.Where(t => t != whole).ToList();
        Assert.Equal(2, pieces.Count);
        var centres = pieces.Select(p => p.SMRenderer!.bounds.center.y).ToList();
        // A cut across leaves two heights and the lower piece stays. A cut down leaves them equal,
        // so the first in the list stays.
        int stays = down ? 0 : centres.IndexOf(centres.Min());
        if (down) Assert.Equal(centres[0], centres[1], 4);
        Assert.True(pieces[stays].isBtm);
        Assert.False(pieces[1 - stays].isBtm);
        Assert.True(whole.isBtm);
        Frames(3);
        Assert.Equal(0f, whole.transform.position.y);
        Assert.True(pieces[1 - stays].transform.position.y > 0);
    }

    [Fact]
    public void ARisingPieceStandsThreeTPlusOneAndAQuarterTSquaredUpAndGoesAtFiveSeconds()
    {
        // With slicing off, the slicer leaves the piece alone and isBtm = false, set by hand, is
        // what makes it rise.
        _slicer.EnableSlice = false;
        var piece = Target(0, 2);
        piece.isBtm = false;
        const float step = 0.25f;
        for (int frame = 1; frame <= 20; frame++)
        {
            Frames(1, step);
            // The first frame draws the piece at t = 0, so height lags one step. At frame 5, t = 1
            // and the height is 2 + 3 + 1.25 = 6.25.
            float t = (frame - 1) * step;
            Assert.Equal(2 + 3 * t + 1.25f * t * t, piece.transform.localPosition.y, 4);
            Assert.False(piece.IsDestroyed, $"gone after frame {frame}");
        }
        // After 20 frames tick is exactly 5 and the piece still exists; it goes on the following
        // frame.
        Assert.Equal(5f, piece.tick);
        Frames(1, step);
        Assert.True(piece.IsDestroyed);
        Assert.Empty(SliceTarget.Targets);
    }

    [Fact]
    public void TheTrailFollowsAMovingPointerOverTheVuiSurfaceAndHidesWhenItStops()
    {
        var surface = new GameObject("Surface") { layer = LayerMask.NameToLayer("VUI") };
        surface.transform.position = new Vector3(0, 0, 2);
        surface.AddComponent<BoxCollider>().size = new Vector3(20, 20, 0);
        var trail = new GameObject("Trail");
        trail.SetActive(false);
        _slicer.TrainGo = trail;

        Mouse(Centre + new Vector2(62.35f, 0));
        Assert.True(trail.activeSelf);
        Assert.Equal(2f, trail.transform.position.z, 3);
        // 62.35 pixels are one unit at distance 10. The surface is 12 from the camera, so the same
        // ray meets it at x = 1.2.
        Assert.Equal(1.2f, trail.transform.position.x, 2);
        Mouse(Centre, held: false);
        Assert.False(trail.activeSelf);
    }

    [Fact]
    public void DestroyingTheTargetsClearsTheCallbackAndTheList()
    {
        var a = Target(0);
        var b = Target(2);
        _slicer.AddSliceCB(_ => { });
        _slicer.DestroyTargets();
        Assert.Null(_slicer.TNCallback);
        Assert.Empty(SliceTarget.Targets);
        // The list and callback are emptied at once, but the objects themselves are checked after
        // a frame has run.
        Frames(1);
        Assert.True(a.IsDestroyed && b.IsDestroyed);
    }
}
