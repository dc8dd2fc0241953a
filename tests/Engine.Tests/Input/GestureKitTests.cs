/*
 * Drives a pan recogniser with touches from a virtual input and checks the states and speeds it
 * reports, then checks the arithmetic of the 2D zoom camera. The constructor registers the
 * recogniser and records its states; Finger sets the touch and runs one engine frame, so
 * successive calls are one frame apart and speeds follow from the distance between them.
 */
namespace Engine.Tests;

/// <summary>The pan recogniser of the gesture kit and the 2D zoom camera kit.</summary>
public class GestureKitTests : EngineTestBase
{
    readonly VirtualInput _screen = new();
    readonly PanGesture _pan = new();
    readonly List<GestureState> _states = new();

    public GestureKitTests()
    {
        _screen.State.TouchScreen = true;
        Input.Source = _screen;
        // The state is copied at each event, because the recogniser is one object whose state
        // moves on.
        _pan.StateChanged += g => _states.Add(g.State);
        Gestures.Add(_pan);
    }

    void Finger(float x, float y, TouchPhase phase)
    {
        // The list is emptied first, so a finger added by hand is gone after the next call.
        _screen.State.Touches.Clear();
        _screen.State.Touches.Add(new Touch { fingerId = 0, position = new Vector2(x, y), phase = phase });
        Frames(1);
    }

    [Fact]
    public void A_pan_begins_after_the_threshold_and_ends_with_the_speed_of_its_last_tenth_of_a_second()
    {
        Finger(100, 100, TouchPhase.Began);
        // One short of the threshold, so nothing may begin yet.
        Finger(100 + PanGesture.MovementThreshold - 1, 100, TouchPhase.Moved);
        Assert.Empty(_states);
        for (int x = 120; x <= 240; x += 20) Finger(x, 100 + (x - 120) / 2f, TouchPhase.Moved);
        Finger(260, 170, TouchPhase.Ended);
        // Several moves follow the beginning, yet Changed is heard once: the event tells a change
        // of state, not each move.
        Assert.Equal(new[] { GestureState.Began, GestureState.Changed, GestureState.Ended, GestureState.Possible }, _states);
        // Each step is 20 across and 10 up at 30 frames a second: 600 and 300.
        Assert.Equal(20 * 30, _pan.Velocity.x, 1f);
        Assert.Equal(10 * 30, _pan.Velocity.y, 1f);
    }

    [Fact]
    public void A_tap_never_begins_a_pan_and_a_finger_that_rests_before_lifting_gives_no_speed()
    {
        Finger(100, 100, TouchPhase.Began);
        Finger(104, 100, TouchPhase.Ended);
        Frames(1);
        Assert.Empty(_states);

        Finger(100, 100, TouchPhase.Began);
        Finger(200, 100, TouchPhase.Moved);
        // Five frames of rest last about 0.17 seconds, so the move lies outside the last tenth of
        // a second.
        for (int i = 0; i < 5; i++) Finger(200, 100, TouchPhase.Stationary);
        Finger(200, 100, TouchPhase.Ended);
        // Second from the end, as the recogniser returns to Possible after Ended.
        Assert.Equal(GestureState.Ended, _states[^2]);
        Assert.Equal(Vector2.zero, _pan.Velocity);
    }

    [Fact]
    public void A_second_finger_joining_does_not_make_the_centre_jump_and_a_removed_recogniser_hears_nothing()
    {
        Finger(100, 100, TouchPhase.Began);
        Finger(130, 100, TouchPhase.Moved);
        var centre = _pan.ScreenPosition;
        // Added directly, since Finger would remove the first touch. The plain average of both
        // would be (315, 300), far from the first finger.
        _screen.State.Touches.Add(new Touch { fingerId = 1, position = new Vector2(500, 500), phase = TouchPhase.Began });
        Frames(1);
        Assert.Equal(centre, _pan.ScreenPosition);

        Gestures.Remove(_pan);
        Assert.False(Gestures.Contains(_pan));
        _states.Clear();
        Finger(300, 300, TouchPhase.Ended);
        Assert.Empty(_states);
    }

    [Fact]
    public void The_zoom_camera_shows_its_native_height_in_world_units_divided_by_the_zoom()
    {
        var go = new GameObject("MapCamera");
        var camera = go.AddComponent<Camera>();
        var zoom = go.AddComponent<ZoomCamera2D>();
        zoom.unitsPerPixel = 6;
        zoom.ZoomFactor = 4;
        Assert.Equal(720 * 6 / 4f, zoom.ViewHeight);
        // The orthographic size is half the view height: 720 * 6 / 4 = 1080, halved to 540.
        Assert.Equal(540f, camera.orthographicSize);
        Assert.True(camera.orthographic);
        var extents = zoom.ScreenExtents;
        Assert.Equal(new Rect(-960, -540, 1920, 1080), extents);
        // Takes effect without running a frame: 1080 * 6 / 4 / 2 = 810.
        zoom.nativeResolutionHeight = 1080;
        Assert.Equal(1080 * 6 / 4f / 2, camera.orthographicSize);
    }
}
