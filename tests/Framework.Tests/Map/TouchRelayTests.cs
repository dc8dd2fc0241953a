/*
 * Drives the two touch relays, EasyTouchManager and the selector TouchManager, with simulated
 * fingers and keys. A test registers callbacks, changes the fake input through Touch, and calls
 * RelayFrame, which steps the fixture and then updates both relays; the collected calls are
 * compared in order. Input changed between two RelayFrame calls is seen in the next one, so the
 * frame lengths passed in decide hold times and speeds. Both relays are reached through static
 * instances, so callbacks and layers set on them outlive the call that set them.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Map;

/// <summary>The scripts' touch relays: clicks and double clicks, multi-touch frames, the Android keys and the ray-cast selector.</summary>
public class TouchRelayTests : MapFixture
{
    readonly List<string> _events = new();
    EasyTouchManager Easy => EasyTouchManager.Instance;

    /// <summary>A frame of the relays as the manager loop steps them: the selector first.</summary>
    void RelayFrame(float dt = 1f / 30f)
    {
        // The step comes first so that the relays see this frame's time and input and not the
        // previous frame's.
        Step(1, dt);
        TouchManager.Instance.OnUpdate();
        Easy.OnUpdate();
    }

    /// <summary>Collects the relay's callbacks; the clock first moves past the start so no click counts as a double one.</summary>
    void Listen()
    {
        Clock.Advance(5);
        Easy.AddCallBack(p => _events.Add("down"), p => _events.Add("press"), p => _events.Add("up"));
        Easy.OnTouchClick = p => _events.Add("click");
        Easy.OnTouchDoubleClick = p => _events.Add("double");
    }

    /// <summary>
    /// Puts the finger down in one frame, then moves and lifts it in the next, so down and up are
    /// seen in separate frames.
    /// </summary>
    void QuickTap(float x, float y, float heldFor = 0.1f, float movedBy = 0)
    {
        Touch.Put(0, x, y);
        RelayFrame(heldFor);
        Touch.Put(0, x + movedBy, y);
        Touch.Lift(0);
        RelayFrame(0.05f);
    }

    /// <summary>
    /// Both limits are exclusive: 0.25 s held or 0.5 pixel moved already gives no click, though
    /// down and up are still reported.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0f, true)]
    [InlineData(0.25f, 0f, false)]
    [InlineData(0.1f, 0.4f, true)]
    [InlineData(0.1f, 0.5f, false)]
    public void A_click_is_released_within_a_quarter_second_and_half_a_pixel_of_its_touch_down(float heldFor, float movedBy, bool click)
    {
        Listen();
        Touch.Put(0, 100, 100);
        RelayFrame();
        Touch.Put(0, 100 + movedBy, 100);
        Touch.Lift(0);
        // This frame's length is the time between the touch down and its release, which makes it
        // the measured hold.
        RelayFrame(heldFor);
        Assert.Equal(click ? new[] { "down", "up", "click" } : new[] { "down", "up" }, _events);
    }

    [Fact]
    public void Taps_whose_clicks_come_within_0_2_s_add_a_double_click_to_every_further_click()
    {
        Listen();
        for (int tap = 0; tap < 3; tap++)
        {
            Touch.Put(0, 100, 100);
            RelayFrame(0.05f);
            Touch.Lift(0);
            RelayFrame(0.1f);
        }
        // Each tap takes 0.05 + 0.1 = 0.15 s, so its click follows the last one within 0.2 s. The
        // first click has no predecessor; the third is double again because a double click does
        // not start the count afresh. The click comes before the double.
        Assert.Equal(new[] { "down", "up", "click", "down", "up", "click", "double", "down", "up", "click", "double" }, _events);
    }

    [Fact]
    public void With_three_fingers_down_the_scripts_get_the_first_two_every_frame_even_at_rest()
    {
        Listen();
        var pairs = new List<(int, int)>();
        // The finger ids are recorded to show which two of the three are passed on, and in what
        // order.
        Easy.OnMulitTouch = (a, b) => pairs.Add((a.fingerId, b.fingerId));
        Touch.Put(0, 100, 100);
        Touch.Put(1, 200, 100);
        Touch.Put(2, 300, 100);
        RelayFrame();
        RelayFrame();
        RelayFrame();
        Assert.Equal(new[] { (0, 1), (0, 1), (0, 1) }, pairs);
        // Down, press and up stay silent while several fingers are down.
        Assert.Empty(_events);
    }

    [Fact]
    public void On_android_the_escape_and_home_keys_reach_the_scripts_escape_first_also_with_dispatch_off()
    {
        var keys = new List<string>();
        Easy.OnAndroidEscape = () => keys.Add("escape");
        Easy.OnAndroidHome = () => keys.Add("home");
        // Listen was not called, so touch dispatch is off; the keys must get through regardless.
        Assert.False(Easy.EnableTouch);
        Touch.Device.State.KeysDown.Add(KeyCode.Escape);
        Touch.Device.State.KeysDown.Add(KeyCode.Home);
        RelayFrame();
        Touch.Device.State.KeysDown.Clear();
        RelayFrame();
        // Off Android neither the press nor the release of the keys is reported.
        Assert.Empty(keys);

        // The platform is static state shared with other tests, so it is put back in the finally
        // block.
        var saved = Application.platform;
        Application.platform = RuntimePlatform.Android;
        try
        {
            Touch.Device.State.KeysDown.Add(KeyCode.Escape);
            Touch.Device.State.KeysDown.Add(KeyCode.Home);
            RelayFrame();
            // Nothing is reported while the keys are down; the calls come in the frame that finds
            // them released.
            Assert.Empty(keys);
            Touch.Device.State.KeysDown.Clear();
            RelayFrame();
            Assert.Equal(new[] { "escape", "home" }, keys);
        }
        finally { Application.platform = saved; }
    }

    [Fact]
    public void After_the_manager_start_the_relay_holds_no_callback_and_dispatches_nothing()
    {
        Listen();
        Easy.OnTouchUpdate = () => _events.Add("frame");
        // Initialising drops the callbacks set above, including the one for each frame, and the
        // tap afterwards must find nobody listening.
        Easy.OnInitialize();
        QuickTap(100, 100);
        Assert.Empty(_events);
        Assert.Null(Easy.OnTouchClick);
    }

    [Fact]
    public void The_relays_ray_casts_answer_none_not_an_empty_list_when_nothing_is_hit()
    {
        // The camera must be known before screen points can be turned into rays.
        Easy.FindCamera();
        var centre = new Vector3(640, 360, 0);
        Assert.Null(Easy.GetScreenHitGameObjects(centre, 5000, MapLayer));
        Assert.Null(Easy.GetHitGameObject(centre, MapLayer));
        Assert.Equal(Vector3.zero, Easy.GetHitPosition(centre, MapLayer));
        Assert.Contains("什么都没碰到", Logs);

        var target = new GameObject("Target") { layer = MapLayer };
        target.transform.position = new Vector3(0, 0, -1500);
        // A depth of zero puts the box's face exactly at z -1500, so the hit point can be compared
        // without tolerance.
        target.AddComponent<BoxCollider>().size = new Vector3(50, 50, 0);
        Assert.Same(target, Easy.GetHitGameObject(centre, MapLayer));
        Assert.Equal(new[] { target }, Easy.GetScreenHitGameObjects(centre, 5000, MapLayer));
        Assert.True(Easy.RaycastToDest(new Vector3(0, 0, -2000), Vector3.forward, MapLayer));
        Assert.Equal(new Vector3(0, 0, -1500), Easy.dirHitPoint);
        // Without a scene camera the answer is null, even though the same ray hit the target just
        // before.
        Easy.SetSceneCam(null);
        Assert.Null(Easy.GetHitGameObjects(new Vector3(0, 0, -2000), Vector3.forward, 5000, MapLayer));
    }

    [Fact]
    public void The_selector_starts_on_the_project_layers_Actor_and_Map()
    {
        var selector = TouchManager.Instance;
        Assert.Equal((LayerMask.NameToLayer("Actor"), LayerMask.NameToLayer("Map")), (selector.SelectObjectLayer, selector.FirePressLayer));
        // NameToLayer gives -1 for an unknown name, so the equality above would also hold if
        // neither layer existed; this rules that out.
        Assert.True(selector.SelectObjectLayer >= 0 && selector.FirePressLayer >= 0 && selector.SelectObjectLayer != selector.FirePressLayer);
    }

    [Fact]
    public void The_selector_picks_on_its_layer_and_reports_presses_and_the_release_only_over_the_other_layer()
    {
        LayerMask.SetLayerName(9, "Actor");
        LayerMask.SetLayerName(10, "Map");
        var selector = TouchManager.Instance;
        selector.SelectObjectLayer = 9;
        selector.FirePressLayer = 10;
        var actor = new GameObject("Actor") { layer = 9 };
        actor.transform.position = new Vector3(-200, 0, -2150);
        actor.AddComponent<BoxCollider>().size = new Vector3(100, 100, 0);
        var ground = new GameObject("Ground") { layer = 10 };
        ground.transform.position = new Vector3(0, 0, -2120);
        ground.AddComponent<BoxCollider>().size = new Vector3(800, 800, 0);
        var log = new List<string>();
        selector.AddCallBack((go, p) => log.Add("down " + go?.name), (go, v, p, hit) => log.Add($"press {go?.name} {v.x}"),
            (go, p) => log.Add("up " + (go?.name ?? "none")));
        var onActor = ScreenOf(new Vector2(-200, 0));
        var onGround = ScreenOf(new Vector2(100, 0));

        // The first gesture starts on the ground, where nothing can be selected: no down or press
        // is reported, and the release names no object.
        Touch.Put(0, onGround.x, onGround.y);
        RelayFrame();
        Touch.Put(0, onGround.x + 30, onGround.y);
        RelayFrame();
        Touch.Lift(0);
        RelayFrame();
        Assert.Equal(new[] { "up none" }, log);

        log.Clear();
        Touch.Put(0, onActor.x, onActor.y);
        RelayFrame();
        Touch.Put(0, onGround.x, onGround.y);
        // The finger moves from the actor to the ground within 0.25 s, so the speed is the pixel
        // distance divided by 0.25. The actor stays the selected object although the finger has
        // left it.
        RelayFrame(0.25f);
        Touch.Lift(0);
        RelayFrame();
        Assert.Equal(new[] { "down Actor", $"press Actor {(onGround.x - onActor.x) / 0.25f}", "up Actor" }, log);
    }

    [Fact]
    public void A_press_in_a_frame_without_game_time_reports_no_speed_rather_than_an_endless_one()
    {
        LayerMask.SetLayerName(9, "Actor");
        var selector = TouchManager.Instance;
        // One layer plays both roles, so a single box can be selected and also receive the press.
        selector.SelectObjectLayer = selector.FirePressLayer = 9;
        var actor = new GameObject("Actor") { layer = 9 };
        actor.transform.position = new Vector3(0, 0, -2150);
        actor.AddComponent<BoxCollider>().size = new Vector3(400, 400, 0);
        var speeds = new List<Vector3>();
        selector.AddCallBack(null, (go, v, p, hit) => speeds.Add(v), null);
        Touch.Put(0, 640, 360);
        RelayFrame();
        // Game time stands still, so dividing the 20 pixels moved by the frame's time would give
        // infinity; the selector must report zero.
        Time.timeScale = 0;
        Touch.Put(0, 660, 360);
        RelayFrame();
        Assert.Equal(new[] { Vector3.zero }, speeds);
    }
}
