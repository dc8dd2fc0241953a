/*
 * Feeds a virtual mouse into the engine's input and checks the touches, script playback and button
 * states that come out. Pointer changes the snapshot held by _mouse and runs one frame, after
 * which a test reads the static Input. A touch's phase depends on the frame before it, so the
 * order of the Pointer calls is what each gesture test is made of. PointerScript is also tested
 * alone, read into a snapshot with no frame run.
 */
namespace Engine.Tests;

/// <summary>The touches a mouse stands for, and the pointer script that can play the mouse.</summary>
public class TouchInputTests : EngineTestBase
{
    readonly VirtualInput _mouse = new();

    /// <summary>
    /// Input is static while xUnit builds a new instance for each test, so setting the source here
    /// gives every test a mouse with no state left from the last one.
    /// </summary>
    public TouchInputTests() => Input.Source = _mouse;

    /// <summary>
    /// Sets the whole pointer state, so a button, key or wheel turn that a call leaves out is up or
    /// zero for that frame. That is how Pointer(120, 95) after a held drag means the release.
    /// </summary>
    void Pointer(float x, float y, bool left = false, bool right = false, bool ctrl = false, float wheel = 0)
    {
        var s = _mouse.State;
        s.MousePosition = new Vector2(x, y);
        s.MouseButtons[0] = left;
        s.MouseButtons[1] = right;
        s.KeysDown.Clear();
        if (ctrl) s.KeysDown.Add(KeyCode.LeftControl);
        s.Scroll = new Vector2(0, wheel);
        Frames(1);
    }

    static (int id, TouchPhase phase, Vector2 at)[] Now() =>
        Enumerable.Range(0, Input.touchCount).Select(i => Input.GetTouch(i)).Select(t => (t.fingerId, t.phase, t.position)).ToArray();

    [Fact]
    public void The_left_button_is_finger_0_from_down_through_moves_to_its_release()
    {
        Pointer(100, 100, left: true);
        Assert.Equal(new[] { (0, TouchPhase.Began, new Vector2(100, 100)) }, Now());
        Pointer(100, 100, left: true);
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        Pointer(110, 95, left: true);
        Assert.Equal(new[] { (0, TouchPhase.Moved, new Vector2(110, 95)) }, Now());
        // The delta is counted from the frame before: 110 - 100 = 10 and 95 - 100 = -5.
        Assert.Equal(new Vector2(10, -5), Input.GetTouch(0).deltaPosition);
        // Move and release fall in the same frame, and the ended touch carries the new position.
        // It lasts that one frame; the next has no touches.
        Pointer(120, 95);
        Assert.Equal(new[] { (0, TouchPhase.Ended, new Vector2(120, 95)) }, Now());
        Pointer(120, 95);
        Assert.Equal(0, Input.touchCount);
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void A_right_or_ctrl_drag_is_a_pinch_mirrored_about_the_press_point_once_far_enough(bool left, bool right, bool ctrl)
    {
        // Ctrl turns the left button into a pinch, so that row must not show finger 0 here as a
        // plain left press would.
        Pointer(600, 300, left, right, ctrl);
        Assert.Equal(0, Input.touchCount);
        Pointer(600 + MouseTouches.PinchStartRadius - 1, 300, left, right, ctrl);
        Assert.Equal(0, Input.touchCount);
        // The pointer is 50 to the right of the press at x = 600, so the second finger begins 50
        // to its left, at 550. Both fingers begin at the current distance, not at the press point.
        Pointer(650, 300, left, right, ctrl);
        Assert.Equal(new[] { (0, TouchPhase.Began, new Vector2(650, 300)), (1, TouchPhase.Began, new Vector2(550, 300)) }, Now());
        // The mirror holds on both axes: 2 * 600 - 700 = 500 and 2 * 300 - 340 = 260.
        Pointer(700, 340, left, right, ctrl);
        Assert.Equal(new[] { (0, TouchPhase.Moved, new Vector2(700, 340)), (1, TouchPhase.Moved, new Vector2(500, 260)) }, Now());
        Pointer(700, 340);
        Assert.Equal(new[] { TouchPhase.Ended, TouchPhase.Ended }, Now().Select(t => t.phase));
        Pointer(700, 340);
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void A_right_click_without_a_drag_makes_no_touch()
    {
        Pointer(600, 300, right: true);
        Pointer(600, 300);
        Pointer(600, 300);
        Assert.Equal(0, Input.touchCount);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-2f)]
    public void A_wheel_turn_is_a_short_pinch_about_the_pointer_spreading_up_and_closing_down(float notches)
    {
        // The wheel turns for this frame only. The pinch then plays itself out over the next
        // frames, which pass no wheel: Began, Moved, Ended, nothing.
        Pointer(640, 360, wheel: notches);
        var down = Now();
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Began }, down.Select(t => t.phase));
        Assert.Equal(MouseTouches.WheelPinchSpan, Vector2.Distance(down[0].at, down[1].at), 3);
        Pointer(640, 360);
        var moved = Now();
        Assert.Equal(new[] { TouchPhase.Moved, TouchPhase.Moved }, moved.Select(t => t.phase));
        // One notch up multiplies the span by the step once; two down divide it by the step
        // squared. The midpoint stays on the pointer.
        Assert.Equal(MouseTouches.WheelPinchSpan * MathF.Pow(MouseTouches.WheelPinchStep, notches), Vector2.Distance(moved[0].at, moved[1].at), 2);
        Assert.Equal(new Vector2(640, 360), (moved[0].at + moved[1].at) / 2);
        Pointer(640, 360);
        Assert.Equal(new[] { TouchPhase.Ended, TouchPhase.Ended }, Now().Select(t => t.phase));
        Pointer(640, 360);
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void A_touch_screen_reports_its_own_touches_and_the_mouse_makes_none()
    {
        _mouse.State.TouchScreen = true;
        _mouse.State.Touches.Add(new Touch { fingerId = 3, position = new Vector2(5, 6), phase = TouchPhase.Canceled });
        // The left button is down as well, yet the list holds the screen's own touch alone, with
        // its id and phase unchanged.
        Pointer(100, 100, left: true);
        Assert.Equal(new[] { (3, TouchPhase.Canceled, new Vector2(5, 6)) }, Now());
    }

    [Fact]
    public void A_pointer_script_moves_in_straight_lines_between_its_key_frames_holding_the_earlier_buttons()
    {
        var script = PointerScript.Parse("""
            # a drag, then a wheel notch
            2 100 100 L
            4 140 120 -   # released here
            6 140 120 - 1
            """, "test");
        var frames = new List<(Vector2 at, bool left, float wheel)>();
        var into = new InputSnapshot();
        // Reads frames 1 to 7. Frame 1 comes before the first key and has its position without its
        // button; frame 3 is halfway, (120, 110), still pressed; frame 7 is past the end and keeps
        // the position with the wheel back at zero.
        for (int i = 0; i < 7; i++)
        {
            script.Read(into);
            frames.Add((into.MousePosition, into.MouseButtons[0], into.Scroll.y));
        }
        Assert.Equal(new[]
        {
            (new Vector2(100, 100), false, 0f), (new Vector2(100, 100), true, 0f), (new Vector2(120, 110), true, 0f),
            (new Vector2(140, 120), false, 0f), (new Vector2(140, 120), false, 0f), (new Vector2(140, 120), false, 1f),
            (new Vector2(140, 120), false, 0f),
        }, frames);
    }

    [Fact]
    public void A_played_pointer_script_has_the_pointer_for_its_frames_then_the_device_again()
    {
        Pointer(500, 500);
        Input.PlayPointer("1 100 100 L\n3 140 100 L\n4 140 100 -");
        var seen = new List<(Vector3 at, bool left)>();
        for (int i = 0; i < 5; i++)
        {
            Pointer(500, 500);
            seen.Add((Input.mousePosition, Input.GetMouseButton(0)));
            // The script's last key is frame 4, read at i = 3. Playing is already false by then,
            // although that frame still shows the script's position; the device's 500, 500 returns
            // at i = 4.
            Assert.Equal(i < 3, Input.pointerPlaying);
        }
        Assert.Equal(new[]
        {
            (new Vector3(100, 100, 0), true), (new Vector3(120, 100, 0), true), (new Vector3(140, 100, 0), true),
            (new Vector3(140, 100, 0), false), (new Vector3(500, 500, 0), false),
        }, seen);
        Assert.Throws<InvalidDataException>(() => Input.PlayPointer("not a script"));
        Assert.False(Input.pointerPlaying);
    }

    [Fact]
    public void Fire1_is_the_left_button_or_the_left_ctrl_key_and_other_buttons_are_not_set_up()
    {
        Pointer(0, 0);
        Assert.False(Input.GetButton("Fire1"));
        Pointer(0, 0, ctrl: true);
        Assert.True(Input.GetButton("Fire1"));
        Pointer(0, 0, left: true);
        Assert.True(Input.GetButton("Fire1"));
        // An unknown button name throws instead of reading as not pressed.
        Assert.Throws<ArgumentException>(() => Input.GetButton("Jump"));
    }

    /// <summary>
    /// The rows are a line with too few fields, frames out of order, an unknown button, a frame
    /// below 1, and a script with only a comment.
    /// </summary>
    [Theory]
    [InlineData("2 100", "line 1")]
    [InlineData("2 100 100 L\n1 100 100 L", "line 2: frame 1 does not come after frame 2")]
    [InlineData("2 100 100 X", "line 1: buttons \"X\"")]
    [InlineData("0 1 1", "frames count from 1")]
    [InlineData("# nothing", "no key frame")]
    public void A_bad_pointer_script_is_refused_naming_the_line(string text, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => PointerScript.Parse(text, "bad.txt"));
        Assert.Contains("bad.txt", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
