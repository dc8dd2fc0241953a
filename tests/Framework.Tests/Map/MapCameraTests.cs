/*
 * Drives the map camera frame by frame: a test enters the map, places or lifts fingers with Touch,
 * and calls Step so that the map reads them and moves. Results are read from the zoom factor, the
 * camera's local position, the state fields of MapManager and the click count. Outside the rest
 * band the zoom springs back by itself, so tests about touches first set a zoom of 5. The expected
 * numbers rest on a 1280 by 720 screen and 30 frames a second.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Map;

/// <summary>The map camera's touch control: pinch, spring, taps, drag, fling and the clamp (headless, manual clock).</summary>
public class MapCameraTests : MapFixture
{
    /// <summary>
    /// Reads the local position, the same space in which the drag, fling and clamp expectations are
    /// written.
    /// </summary>
    static Vector3 CameraAt(MapManager map) => map.sceneCamera!.transform.localPosition;

    [Fact]
    public void A_pinch_from_7_9_that_would_reach_8_6_stops_at_exactly_8_and_a_further_spread_changes_nothing_but_the_span()
    {
        var map = Enter();
        MapCamera.ZoomFactor = 7.9f;
        Touch.Put(0, 540, 360);
        Touch.Put(1, 740, 360);
        // This frame records the starting span of 200 pixels; the zoom changes from the next one
        // on.
        Step();
        Touch.Put(0, 531, 360);
        Touch.Put(1, 749, 360);      // 218 / 200 x 7.9 = 8.61
        Step();
        Assert.Equal(8f, MapCamera.ZoomFactor);
        var at = CameraAt(map);

        Touch.Put(0, 490, 360);
        Touch.Put(1, 790, 360);
        Step();
        Assert.Equal(8f, MapCamera.ZoomFactor);
        Assert.Equal(at, CameraAt(map));
        // The span follows the fingers to 300 even while the zoom is held at its cap.
        Assert.Equal(300f, map.preTouchDis);
        Assert.Equal(TouchCountType.MultiTouch, map.touchCountType);
    }

    [Fact]
    public void Lifting_the_fingers_at_zoom_3_springs_up_at_3_15_per_second_speeding_up_until_the_zoom_reaches_the_rest_band()
    {
        var map = Enter();
        MapCamera.ZoomFactor = 3f;
        // The first frame only starts the spring and sets the lock; the zoom moves from the second
        // frame on, by 3.15 / 30 = 0.105.
        Step();
        Assert.True(map.lockScorll);
        Assert.Equal(3f, MapCamera.ZoomFactor);
        Step();
        Assert.Equal(3f + 3.15f / 30f, MapCamera.ZoomFactor, 5);
        float previous = MapCamera.ZoomFactor, lastStep = MapCamera.ZoomFactor - 3f;
        int steps = 1;
        // The limit of 100 steps keeps a spring that never settles from hanging the test run.
        while (map.lockScorll && steps < 100)
        {
            Step();
            steps++;
            float stepSize = MapCamera.ZoomFactor - previous;
            // The step that ends the spring is exempt from the speed check, as the lock is already
            // off by then.
            if (map.lockScorll) Assert.True(stepSize > lastStep, "the spring speeds up");
            lastStep = stepSize;
            previous = MapCamera.ZoomFactor;
        }
        Assert.False(map.lockScorll);
        Assert.False(map.isUpdateKickBack);
        Assert.InRange(MapCamera.ZoomFactor, 4.1f, 4.4f);
        Assert.Equal(0f, map.accelerated);
    }

    /// <summary>
    /// The lower edge is the minimum zoom plus 1.5, here 2.6 + 1.5 = 4.1, and the edge itself
    /// counts as rest.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(4.1f)]
    [InlineData(6.4f)]
    public void A_zoom_in_the_rest_band_does_not_spring(float zoom)
    {
        var map = Enter();
        MapCamera.ZoomFactor = zoom;
        Step(5);
        Assert.False(map.lockScorll);
        Assert.Equal(zoom, MapCamera.ZoomFactor);
    }

    [Fact]
    public void A_lower_limit_a_script_changes_moves_the_lower_spring_band_at_the_next_frame()
    {
        var map = Enter();
        MapInfo.CameraMinZoom = 2f;   // the band is now [2, 3.5): the entry zoom 3.5 is at rest
        Step(3);
        Assert.False(map.lockScorll);
        Assert.Equal(MapInfo.EnterSceneZoom, MapCamera.ZoomFactor);
        // This lifts the edge back to 4.1, so the unchanged zoom of 3.5 is now too low and the
        // spring must start.
        MapInfo.CameraMinZoom = 2.6f;
        Step();
        Assert.True(map.lockScorll);
    }

    [Fact]
    public void Overlapping_spring_bands_let_the_spring_come_to_rest_and_the_map_takes_touches_again()
    {
        var map = Enter();
        // The upper edge is 8 - 4.6 = 3.4. A zoom of 3.8 is thus too high for one edge and too low
        // for the other. It must settle at 3.4 and stay there, though that is still below 4.1, or
        // the spring would run back and forth and keep the map locked.
        MapInfo.CameraMaxZoomKickBackValue = 4.6f;   // rest band edges 4.1 (lower) above 3.4 (upper)
        MapCamera.ZoomFactor = 3.8f;
        Step(10);
        Assert.False(map.lockScorll);
        Assert.Equal(3.4f, MapCamera.ZoomFactor, 5);
        Step(5);
        Assert.False(map.lockScorll);

        var before = CameraAt(map);
        Touch.Put(0, 640, 360);
        Step();
        Touch.Put(0, 700, 360);
        Step();
        Assert.True(CameraAt(map).x < before.x, "the drag moved the map");
    }

    /// <summary>
    /// The limit is inclusive: exactly 20 pixels is still a tap, 20.5 is not.
    /// </summary>
    [Theory]
    [InlineData(20f, 1)]
    [InlineData(20.5f, 0)]
    public void A_single_touch_that_moves_at_most_20_pixels_between_down_and_up_is_a_tap(float moved, int taps)
    {
        var map = Enter();
        // The entry zoom of 3.5 lies below the rest band and would start the spring; 5 is at rest,
        // so the touch is tested alone.
        MapCamera.ZoomFactor = 5;
        Touch.Put(0, 640, 360);
        Step();
        Touch.Put(0, 640 + moved, 360);
        Step();
        Touch.Lift(0);
        Step();
        Assert.Equal(taps, MapClicks);
        // The stored point is where the finger went down, not where it was lifted.
        Assert.Equal(new Vector3(640, 360, 0), map.touchDownScreenPos);
    }

    [Fact]
    public void A_blocked_touch_up_is_never_a_tap_and_keeps_the_building_offset()
    {
        var map = Enter();
        MapCamera.ZoomFactor = 5;
        Tap(new Vector2(640, 360));
        Assert.Equal(1, MapClicks);
        // Set after the counted tap, so that the value at the end shows the effect of the blocked
        // touch alone.
        map.pressBuildOffset = new sGridIndex(2, 1);
        map.MapTouchEnable = false;
        Tap(new Vector2(640, 360));
        Assert.Equal(1, MapClicks);
        Assert.Equal(new sGridIndex(2, 1), map.pressBuildOffset);
        Assert.Equal(TouchMapType.No_Input, map.touchMapType);
    }

    [Fact]
    public void After_a_pinch_the_finger_left_does_not_drag_nor_tap_until_the_next_touch_down()
    {
        var map = Enter();
        MapCamera.ZoomFactor = 5;
        Touch.Put(0, 540, 360);
        Touch.Put(1, 740, 360);
        Step();
        Touch.Lift(1);
        Step();
        // Taken after the lift has been processed, so a later difference could only come from the
        // remaining finger.
        var at = CameraAt(map);
        Touch.Put(0, 600, 380);
        Step();
        Assert.Equal(at, CameraAt(map));
        Touch.Lift(0);
        Step();
        Assert.Equal(0, MapClicks);

        // A fresh touch down ends the pinch state: the finger now drags, and moving it right
        // shifts the camera left.
        Touch.Put(0, 640, 360);
        Step();
        Touch.Put(0, 700, 360);
        Step();
        Assert.True(CameraAt(map).x < at.x);
    }

    [Fact]
    public void Two_fingers_lifted_in_one_frame_give_no_touch_up()
    {
        Enter();
        MapCamera.ZoomFactor = 5;
        // The fingers stand only 20 pixels apart, within the tap limit, so distance cannot be what
        // rejects the click.
        Touch.Put(0, 630, 360);
        Touch.Put(1, 650, 360);
        Step();
        Touch.Lift(0);
        Touch.Lift(1);
        Step(3);
        Assert.Equal(0, MapClicks);
    }

    [Fact]
    public void A_drag_keeps_the_map_point_under_the_finger()
    {
        var map = Enter();
        MapCamera.ZoomFactor = 5;
        Step();
        Touch.Put(0, 640, 360);
        Step();
        Touch.Put(0, 700, 330);
        Step();
        // Map units per pixel shrink as the zoom grows: 1.2 at zoom 5. The finger moves 60 right
        // and 30 down, so the camera goes to about x -72 and y 36.
        float unitsPerPixel = UnitsPerPixel / 5;
        Assert.Equal(-60 * unitsPerPixel, CameraAt(map).x, 3);
        Assert.Equal(30 * unitsPerPixel, CameraAt(map).y, 3);
        Assert.Equal(MapInfo.SceneCameraZ, CameraAt(map).z);
    }

    [Fact]
    public void A_fling_turns_the_finger_speed_into_map_units_per_second_against_the_finger_and_glides_on()
    {
        var map = Enter();
        MapCamera.ZoomFactor = 5;
        Step();
        Touch.Put(0, 500, 360);
        Step();
        for (int x = 530; x <= 650; x += 30)
        {
            Touch.Put(0, x, 360);
            // The lift falls in the same frame as the last move, so the finger is still at full
            // speed when it leaves.
            if (x == 650) Touch.Lift(0);
            Step();
        }
        // 30 pixels a frame at 30 frames a second, 1.2 map units a pixel at zoom 5; the release
        // frame's late step has already damped it once.
        Assert.Equal(-900 * 1.2f * map.Dampening, map.velocity.x, 1f);
        Assert.Equal(0f, map.velocity.y, 3);
        Assert.Equal(TouchMapType.No_Input, map.touchMapType);
        var released = CameraAt(map).x;
        Step();
        Assert.True(CameraAt(map).x < released, "the map glides on after the finger left");
        Assert.Equal(MapBase.MovingFrameRate, GameLogicMgr.Instance.curFrame);
    }

    [Fact]
    public void Inertia_of_1000_units_per_second_damped_by_0_8_moves_the_camera_for_42_late_steps_and_then_rests_at_30_frames()
    {
        var map = Enter();
        MapCamera.ZoomFactor = 5;
        Step();
        // Setting the velocity directly leaves out the finger. Each step moves the camera and then
        // damps the speed, so step 42 runs at 1000 x 0.8^41, about 0.106 units a second. The next
        // speed, about 0.085, no longer moves it.
        map.velocity = new Vector3(1000, 0, 0);
        int moves = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            var before = CameraAt(map);
            Step();
            if (CameraAt(map) != before) moves++;
            if (frame == 0) Assert.Equal(MapBase.MovingFrameRate, GameLogicMgr.Instance.curFrame);
        }
        Assert.Equal(42, moves);
        Assert.Equal(MapBase.RestingFrameRate, GameLogicMgr.Instance.curFrame);
    }

    [Fact]
    public void A_fling_with_the_view_beyond_the_visible_box_pulls_the_view_back_to_the_box_edge_then_adds_the_step()
    {
        var map = Enter();
        MapCamera.ZoomFactor = 5;
        Step();
        var box = (BoxCollider)map.VisibleArea!;
        // The box is narrow on x and very tall on y, so that only the x axis is pulled back.
        box.size = new Vector3(1000, 10000, 0);
        MapCamera.transform.localPosition = new Vector3(2000, 0, MapInfo.SceneCameraZ);
        map.velocity = new Vector3(30, 0, 0);
        Step();
        // Half the view height is 432 units at zoom 5, and the 16 by 9 screen makes half the width
        // 768. The view's left edge touches the box's right edge at x = 500 + 768 = 1268, and one
        // frame of velocity 30 adds 1.
        float halfWidth = 4320f / 5 / 2 * 1280 / 720;
        Assert.Equal(500 + halfWidth + 30f / 30, CameraAt(map).x, 2);
    }

    /// <summary>
    /// The limits are the scene edges less half the view. At zoom 4 the half view is 960 by 540, so
    /// x stops at 3840 - 960 = 2880, and y at -2160 + 540 = -1620 and 7661 - 540 = 7121. A smaller
    /// zoom shows more and leaves less room to move.
    /// </summary>
    [Theory]
    [InlineData(4f, 2880f, -1620f, 7121f)]
    [InlineData(2.6f, 2363.077f, -1329.231f, 6830.231f)]
    public void The_clamp_keeps_the_view_inside_the_scene_on_a_16_by_9_screen(float zoom, float xmax, float ymin, float ymax)
    {
        var map = Enter();
        MapCamera.ZoomFactor = zoom;
        map.FixCameraPos(1e6f, 1e6f);
        Assert.Equal(xmax, CameraAt(map).x, 2);
        Assert.Equal(ymax, CameraAt(map).y, 2);
        map.FixCameraPos(-1e6f, -1e6f);
        Assert.Equal(-xmax, CameraAt(map).x, 2);
        Assert.Equal(ymin, CameraAt(map).y, 2);
        map.FixCameraPos(100, 200);
        Assert.Equal(new Vector3(100, 200, MapInfo.SceneCameraZ), CameraAt(map));
    }

    [Fact]
    public void A_touch_at_the_world_origin_is_cell_0_0_and_leaves_the_projection_object_one_unit_toward_the_camera()
    {
        var map = Enter();
        var origin = ScreenOf(Vector2.zero);
        Assert.True(map.processTotalGridInfo(origin, out var cell));
        Assert.Equal(sGridIndex.zero, cell);
        Assert.Equal(new Vector3(0, 0, -1), map.input!.transform.localPosition);
        // Without the projection object no cell can be found: the call reports false, and the
        // conversion falls back to (1, 1, 1) instead of throwing.
        map.input = null;
        Assert.False(map.processTotalGridInfo(origin, out cell));
        Assert.Equal(new Vector3(1, 1, 1), map.processInputToScene(origin));
    }
}
