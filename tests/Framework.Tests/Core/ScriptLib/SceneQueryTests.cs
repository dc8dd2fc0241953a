/*
 * Checks the LuaUtils queries that go between screen, world and UI: ray casts from a screen point
 * or touch, point conversions, the UI hit list and the placing of a bar over a character. The ray
 * casts use the main camera and colliders that SceneSetup builds, where a box's front face z
 * equals the hit distance. LuaUtils keeps the last ray and hit in static fields, which the touch
 * queries read again, so the constructor resets them along with the UI root.
 */
using Engine;
using RuvoFramework;
using UI;

namespace Framework.Tests.Core.ScriptLib;

public sealed class SceneQueryTests : FrameworkTestBase
{
    public SceneQueryTests()
    {
        SceneSetup.NameLayers();
        // The UI root lives for the whole process; each test starts with it empty.
        GRoot.inst.RemoveChildren(dispose: true);
        // So does the last ray the touch queries cast: each test starts from none.
        foreach (var name in new[] { "m_ray", "m_hit" })
        {
            // The fields are private and found by name, so renaming either in LuaUtils makes
            // GetField return null and every test here fail in the constructor.
            var field = typeof(LuaUtils).GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
            // The target is null because the fields are static; CreateInstance supplies the
            // default value of the field's own type.
            field.SetValue(null, Activator.CreateInstance(field.FieldType));
        }
    }

    [Fact]
    public void A_layer_number_given_to_ScreenHitGameObjectByLayer_casts_against_that_one_layer()
    {
        SceneSetup.MainCamera();
        SceneSetup.Box("on layer 3", 5, 3);
        var wanted = SceneSetup.Box("on layer 8", 10, 8);

        // 8 is layer 8 (mask 256): the nearer box on layer 3 (which mask 8 would name) is passed through.
        Assert.Same(wanted, LuaUtils.ScreenHitGameObjectByLayer(SceneSetup.Centre, 8));
        // 40 is layer 40 modulo 32.
        Assert.Same(wanted, LuaUtils.ScreenHitGameObjectByLayer(SceneSetup.Centre, 40));
        // With no layer asked for, the nearer box wins, which proves it did stand in the way of
        // the two casts above.
        Assert.Equal("on layer 3", LuaUtils.ScreenHitGameObject(SceneSetup.Centre)!.name);
    }

    /// <summary>
    /// The same 8 names two layers: as a mask it is 1 &lt;&lt; 3, the box on layer 3 at z = 10;
    /// shifted it is 1 &lt;&lt; 8, the box on layer 8 at z = 5.
    /// </summary>
    [Fact]
    public void Without_the_shift_the_number_is_the_mask_itself()
    {
        SceneSetup.MainCamera();
        SceneSetup.Box("on layer 8", 5, 8);
        SceneSetup.Box("on layer 3", 10, 3);

        Assert.Equal(new Vector3(0, 0, 10), LuaUtils.ScreenPosHitWorldPos(SceneSetup.Centre, 8, false));
        Assert.Equal(new Vector3(0, 0, 5), LuaUtils.ScreenPosHitWorldPos(SceneSetup.Centre, 8, true));
        Assert.Equal("on layer 3", LuaUtils.ScreenPosHitWorldInfo(SceneSetup.Centre, 8, false)!.Value.collider!.name);
    }

    /// <summary>
    /// The three queries differ in range. At 150 units the position and object queries hit while
    /// the info query misses; at 600 the object query alone still hits.
    /// </summary>
    [Fact]
    public void Each_query_reaches_as_far_as_its_length()
    {
        SceneSetup.MainCamera();
        SceneSetup.Box("far", 150, 0);

        Assert.Equal(new Vector3(0, 0, 150), LuaUtils.ScreenPosHitWorldPos(SceneSetup.Centre, 1, false));
        Assert.Null(LuaUtils.ScreenPosHitWorldInfo(SceneSetup.Centre, 1, false));
        Assert.NotNull(LuaUtils.ScreenHitGameObject(SceneSetup.Centre));

        SceneSetup.Box("farther", 600, 4, x: 3);
        // The view is 10 world units high, so one unit covers Screen.height / 10 pixels and three
        // of them lead to the box at x = 3.
        var right = SceneSetup.Centre + new Vector3(3 * Screen.height / 10f, 0, 0);
        Assert.Equal(Vector3.zero, LuaUtils.ScreenPosHitWorldPos(right, 1 << 4, false));
        Assert.Equal("farther", LuaUtils.ScreenHitGameObject(right)!.name);
    }

    [Fact]
    public void A_returned_hit_is_a_copy_that_later_queries_leave_alone()
    {
        SceneSetup.MainCamera();
        SceneSetup.Box("near", 20, 0);
        SceneSetup.Box("right", 40, 0, x: 3);

        // The mask -1 has all bits set and so takes in every layer. The second cast overwrites the
        // stored hit, and the first result must still describe the near box.
        var first = LuaUtils.ScreenPosHitWorldInfo(SceneSetup.Centre, -1, false)!.Value;
        LuaUtils.ScreenPosHitWorldInfo(SceneSetup.Centre + new Vector3(3 * Screen.height / 10f, 0, 0), -1, false);
        Assert.Equal("near", first.collider!.name);
        Assert.Equal(20f, first.distance, 3);
    }

    [Fact]
    public void Without_a_single_touch_the_touch_queries_cast_the_previous_ray_again()
    {
        SceneSetup.MainCamera();
        SceneSetup.Box("target", 30, 0);

        // Before any query the stored ray is the zero ray, which hits nothing.
        Assert.Null(LuaUtils.ScreenHitWorldInfo(0, true));
        Assert.Equal(Vector3.zero, LuaUtils.ScreenHitWorldPos(0, true));

        // This query stores its ray through the centre. With no touch present, the two touch
        // queries below cast that ray again and find the box at 30. Their layer 0, shifted, is
        // mask 1, the layer of the box.
        LuaUtils.ScreenPosHitWorldPos(SceneSetup.Centre, 1, false);
        Assert.Equal(new Vector3(0, 0, 30), LuaUtils.ScreenHitWorldPos(0, true));
        Assert.Equal(30f, LuaUtils.ScreenHitWorldInfo(0, true)!.Value.distance, 3);
    }

    [Fact]
    public void A_single_touch_casts_through_the_touch_position()
    {
        SceneSetup.MainCamera();
        SceneSetup.Box("left", 30, 0, x: -3);
        var input = new VirtualInput();
        Input.Source = input;
        // Three world units left of the centre, at Screen.height / 10 pixels a unit. The pressed
        // mouse button is reported as one touch, once a frame has passed to take the input in.
        input.State.MousePosition = new Vector2(Screen.width / 2f - 3 * Screen.height / 10f, Screen.height / 2f);
        input.State.MouseButtons[0] = true;
        Frames(1);

        Assert.Equal(1, Input.touchCount);
        Assert.Equal(new Vector3(-3, 0, 30), LuaUtils.ScreenHitWorldPos(0, true));
    }

    [Fact]
    public void Every_main_camera_query_answers_nothing_without_a_main_camera()
    {
        // A box stands where the rays would run, so the empty answers come from the missing camera
        // and not from an empty scene. Queries for objects or hits give null, conversions a zero
        // vector.
        SceneSetup.Box("target", 30, 0);
        var go = new GameObject("somewhere");
        go.transform.position = new Vector3(1, 2, 3);

        Assert.Null(LuaUtils.ScreenHitGameObject(SceneSetup.Centre));
        Assert.Null(LuaUtils.ScreenHitWorldInfo(0, true));
        Assert.Equal(Vector3.zero, LuaUtils.ScreenPosHitWorldPos(SceneSetup.Centre, -1, false));
        Assert.Equal(Vector3.zero, LuaUtils.WorldPosToScreenPoiont(new Vector3(1, 2, 3)));
        Assert.Equal(Vector3.zero, LuaUtils.WorldToGameScreenPoint(go));
        Assert.Equal(Vector3.zero, LuaUtils.ScreenToWorldPoint(go));
        Assert.Equal(Vector2.zero, LuaUtils.WorldPosToScreenPoint(new Vector3(1, 2, 3)));
        Assert.Equal(Vector2.zero, LuaUtils.WorldToScreenPoint(go));
    }

    /// <summary>
    /// The view is 5 units high to either side of the centre and, at 16:9, 5 * 16 / 9 = 8.8889
    /// wide. World y grows upwards and UI y downwards, so y = 5 lands at UI y = 0 and y = -5 at
    /// 600.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f, 0.5f)]     // the centre of the view
    [InlineData(-8.8889f, -5f, 0f, 1f)]  // its bottom-left corner
    [InlineData(8.8889f, 5f, 1f, 0f)]    // its top-right corner
    public void World_points_turn_into_ui_points_from_the_top_left(float x, float y, float uiX, float uiY)
    {
        SceneSetup.MainCamera();
        GRoot.inst.SetSize(1000, 600);   // UI units need not be screen pixels

        var ui = LuaUtils.WorldPosToScreenPoint(new Vector3(x, y, 10));
        Assert.Equal(uiX * 1000, ui.x, 1);
        Assert.Equal(uiY * 600, ui.y, 1);
    }

    [Fact]
    public void Screen_points_carry_the_depth_in_front_of_the_main_camera()
    {
        SceneSetup.MainCamera(orthographic: false);
        // The camera stands at z = -0.3, so a point at z = 9.7 is 10 in front of it.
        var s = LuaUtils.WorldPosToScreenPoiont(new Vector3(0, 0, 9.7f));
        Assert.Equal(Screen.width / 2f, s.x, 2);
        Assert.Equal(Screen.height / 2f, s.y, 2);
        Assert.Equal(10f, s.z, 3);

        var go = new GameObject("probe");
        // ScreenToWorldPoint reads the object's position as a screen point with z as depth: 20 in
        // front of a camera at -0.3 is z = 19.7.
        go.transform.position = new Vector3(Screen.width / 2f, Screen.height / 2f, 20);
        Assert.Equal(new Vector3(0, 0, 19.7f), LuaUtils.ScreenToWorldPoint(go));
    }

    [Fact]
    public void The_ui_hit_lists_the_components_from_the_innermost_outwards()
    {
        var window = new GComponent { name = "window" };
        window.SetSize(400, 300);
        window.SetXY(100, 50);
        var button = new GButton { name = "button" };
        button.SetSize(80, 40);
        button.SetXY(20, 30);
        window.AddChild(button);
        GRoot.inst.AddChild(window);

        // The button covers stage x 120 to 200 and y 80 to 120, its own offset added to the
        // window's, so (150, 100) lies in button, window and root. The later point (900, 700) is
        // outside the window and gives an empty list.
        var over = StageCamera.StageToWorld(new Vector2(150, 100));
        var hit = LuaUtils.GetUIHitCom(over);
        Assert.Equal(new GObject[] { button, window, GRoot.inst }, hit);

        Assert.Empty(LuaUtils.GetUIHitCom(StageCamera.StageToWorld(new Vector2(900, 700))));
    }

    [Fact]
    public void A_top_bar_stands_over_the_slot_of_a_character_and_over_the_origin_without_one()
    {
        var uiCamera = new GameObject("ui camera").AddComponent<Camera>();
        uiCamera.transform.position = new Vector3(0, 0, -10);
        var model = new GameObject("model");
        var main = new GameObject("Main");
        main.transform.SetParent(model.transform);
        var top = new GameObject("Top");
        top.transform.SetParent(main.transform);
        // Set after the parenting, and as a world position, so the slot stands at (2, 1, 0)
        // whatever its parents are.
        top.transform.position = new Vector3(2, 1, 0);
        var avatar = model.AddComponent<Avatar>();
        avatar.m_bodyslot = new BodySlot(main.transform);
        var bar = new GComponent();
        GRoot.inst.AddChild(bar);

        LuaUtils.SetTopUIXY(uiCamera, avatar, (int)CharacterSlot.Top, Screen.height, 0, 0, bar);
        // Screen y counts from the bottom and UI y from the top, hence the subtraction from the
        // screen height.
        var s = uiCamera.WorldToScreenPoint(new Vector3(2, 1, 0));
        Assert.Equal(s.x, bar.x, 2);
        Assert.Equal(Screen.height - s.y, bar.y, 2);

        // The first offset goes to y and the second to x: 5 moves the bar down and -7 moves it
        // left.
        LuaUtils.SetTopUIXY(uiCamera, avatar, (int)CharacterSlot.Top, Screen.height, 5, -7, bar);
        Assert.Equal(s.x - 7, bar.x, 2);
        Assert.Equal(Screen.height - s.y + 5, bar.y, 2);

        // Without a body slot the world origin is projected, which this camera on the z axis sees
        // at the screen centre.
        var plain = new GameObject("plain").AddComponent<Avatar>();
        LuaUtils.SetTopUIXY(uiCamera, plain, (int)CharacterSlot.Top, Screen.height, 0, 0, bar);
        Assert.Equal(Screen.width / 2f, bar.x, 2);
        Assert.Equal(Screen.height / 2f, bar.y, 2);
    }
}
