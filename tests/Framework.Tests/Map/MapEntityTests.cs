/*
 * Covers what stands on the map and how a click reaches it. An EntityCollider on a touch box
 * relays the click to an entity, a component or a friend id; EntityHud and buildings create such
 * boxes for themselves. Other tests check that position, scale and rotation reach both the
 * entity's BaseInfo record and its scene transform, and that a building creates its resource
 * object only when needed. Expected positions use the 16 by 9 cell.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Map;

/// <summary>Map entities, their records and the click relay on their touch colliders.</summary>
public class MapEntityTests : MapFixture
{
    sealed class Recorder : ColliderBase
    {
        public int Clicks;
        public override void OnColliderEnter() => Clicks++;
    }

    sealed class Widget : MonoColliderBase
    {
        public int Clicks;
        public override void OnColliderEnter() => Clicks++;
    }

    /// <summary>
    /// Makes a bare relay with no target; each OnInitialize overload then adds one kind of target
    /// without clearing the others.
    /// </summary>
    static EntityCollider Relay() => new GameObject(MapManager.ColliderDummyName).AddComponent<EntityCollider>();

    [Fact]
    public void A_relay_forwards_to_its_entity_first_then_a_live_component_then_a_friend_id_of_1_or_more()
    {
        var friends = new List<int>();
        Map.OnCollideFriendHead = friends.Add;
        var entity = new Recorder();
        var widget = new GameObject("Hud").AddComponent<Widget>();

        var both = Relay();
        both.OnInitialize(entity);
        both.OnInitialize(widget);
        both.OnInitialize(5);
        both.OnColliderEnter();
        // With three targets set, only the entity hears the click; the relay stops at the first
        // one it can use.
        Assert.Equal((1, 0), (entity.Clicks, widget.Clicks));

        var componentFirst = Relay();
        componentFirst.OnInitialize(widget);
        componentFirst.OnInitialize(6);
        componentFirst.OnColliderEnter();
        Assert.Equal(1, widget.Clicks);
        // A destroyed component no longer counts as a target, so the same relay now falls through
        // to friend id 6.
        Engine.Object.DestroyImmediate(widget);
        componentFirst.OnColliderEnter();
        Assert.Equal(new[] { 6 }, friends);

        foreach (var id in new[] { 0, -3 })
        {
            var none = Relay();
            none.OnInitialize(id);
            none.OnColliderEnter();
        }
        Assert.Equal(new[] { 6 }, friends);
        // With no callback set, a friend click is dropped without an exception.
        Map.OnCollideFriendHead = null;
        componentFirst.OnColliderEnter();
        Assert.Equal(new[] { 6 }, friends);
    }

    [Fact]
    public void A_hud_builds_its_top_left_box_once_and_takes_each_new_building_id()
    {
        var hud = new GameObject("Hud").AddComponent<EntityHud>();
        hud.InitHUD(3, new Vector3(100, 40, 2));
        // The second call changes only the building id. The box keeps the size from the first
        // call, and the size given here is ignored.
        hud.InitHUD(4, new Vector3(500, 500, 0));
        var dummy = hud.ColliderDummy!;
        Assert.Equal(MapManager.ColliderDummyName, dummy.name);
        Assert.Same(hud.transform, dummy.transform.parent);
        Assert.Equal(MapLayer, dummy.layer);
        var box = dummy.GetComponent<BoxCollider>()!;
        // The box hangs from its top left corner: 100 by 40 covers x 0 to 100 and y -40 to 0, so
        // its centre is (50, -20).
        Assert.Equal(new Vector3(50, -20, 0), box.center);
        Assert.Equal(new Vector3(100, 40, 2), box.size);
        Assert.Same(hud, dummy.GetComponent<EntityCollider>()!.MonoEntity);
        Assert.Equal(4, hud.BuildID);
    }

    [Fact]
    public void A_tap_on_a_hud_collider_reaches_the_scripts_click_callback_with_the_building_id()
    {
        Enter();
        MapCamera.ZoomFactor = 5;
        Step();
        var hud = new GameObject("Hud").AddComponent<EntityHud>();
        hud.transform.position = new Vector3(200, 300, -500);
        hud.InitHUD(61, new Vector3(120, 80, 0));
        // The box spans x 200 to 320 and y 220 to 300, so this point is its centre.
        Tap(ScreenOf(new Vector2(260, 260)));
        Assert.Equal(new[] { 61 }, Clicked);
    }

    [Fact]
    public void An_entity_stands_on_the_bottom_corner_of_its_cell_whatever_draw_order_is_asked()
    {
        var entity = new EntityBase();
        // No scene object is attached yet, so this rotation is not recorded; the same kind of call
        // further down, after attaching, is.
        entity.SetRotation(0, 0, 30);
        Assert.Equal(Vector3.zero, entity.BaseInfo.Rotation);
        var root = new GameObject("7");
        entity.SceneObject = root;
        entity.SceneTransform = root.transform;
        entity.SetPosition(new sGridIndex(2, 3));
        Assert.Equal(new sGridIndex(2, 3), entity.BaseInfo.GridIndex);
        Assert.Equal(new Vector2(8, 22), entity.BaseInfo.Position);
        Assert.Equal(new Vector3(8, 22, 0), root.transform.localPosition);
        // A draw order of 1000 must not leak into the position: z stays 0.
        entity.SetPosition(new sGridIndex(1, 0), 1000);
        Assert.Equal(new Vector3(-8, 4, 0), root.transform.localPosition);
        entity.SetScale(2, 3, 1);
        entity.SetRotation(new Vector3(0, 0, 45));
        Assert.Equal(new Vector3(2, 3, 1), entity.BaseInfo.Scale);
        Assert.Equal(new Vector3(0, 0, 45), entity.BaseInfo.Rotation);
        Assert.Equal(45f, root.transform.localEulerAngles.z, 3);
    }

    [Fact]
    public void A_building_on_the_map_layer_gets_a_rectangle_of_its_size_and_a_bottom_anchored_touch_box()
    {
        var build = Building(9, 4, 4, width: 64, height: 48);
        Assert.Equal(new Vector2(64, 48), build.GetSizeDelta());
        Assert.Equal("9", build.SceneObject!.name);
        Assert.Equal(BuildState.PlacedGood, build.CurBuildState);
        var box = build.ColliderDummy!.GetComponent<BoxCollider>()!;
        // The box stands on the building's position: its centre is half the height up, 48 / 2 =
        // 24.
        Assert.Equal(new Vector3(0, 24, 0), box.center);
        Assert.Equal(new Vector3(64, 48, 0), box.size);
        Assert.Same(build, build.ColliderDummy.GetComponent<EntityCollider>()!.AttachEntity);
        var p = build.BaseInfo.Position;
        // The area is the rectangle widened by 80 on every side: 64 / 2 + 80 = 112 to left and
        // right, 80 below, and 48 + 80 = 128 above. The order is left bottom, left top, right
        // bottom, right top.
        Assert.Equal(new[] { new Vector2(p.x - 112, p.y - 80), new Vector2(p.x - 112, p.y + 128), new Vector2(p.x + 112, p.y - 80), new Vector2(p.x + 112, p.y + 128) },
            build.GetBuildRectArea());
    }

    [Fact]
    public void A_building_neither_unlocked_nor_seen_has_no_resource_object_until_it_is_first_seen()
    {
        BuildCtrl.Instance.InitBuildToScene(10, "house", 0, 0, 30, 20, 0, 0, 1, 0, 0, "MapLayer");
        var build = BuildCtrl.Instance.MapBuildings[10];
        Assert.Null(build.resObject);
        Assert.Null(build.ColliderDummy);
        // Until the resource object exists, the size is a fixed 100 by 100 and not one taken from
        // the arguments.
        Assert.Equal(new Vector2(100, 100), build.GetSizeDelta());
        // Being seen creates the object at once. Unlocking later must reuse it, or the building
        // would be in the scene twice.
        build.CanSee = 1;
        var first = build.resObject;
        Assert.NotNull(first);
        build.HasUnlocked = 1;
        Assert.Same(first, build.resObject);
        Assert.True(build.resObjectInit());
    }
}
