/*
 * Checks the dream map's manager and its building registry, both reached as singletons, against a
 * scene that MapScene.BuildDream makes. A test usually builds the scene, writes building
 * templates, enters the map and then places buildings; EnterAtRest does all of that but the
 * placing. The callbacks handed over on entry write into Clicked, InScreen and MapClicks, and the
 * tests read those to see what the manager reported. A template has to be on disk before the Place
 * call that needs it, and _root and _camera are set only by Scene, so ScreenOfDream can be used
 * only after it.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Map;

/// <summary>
/// The dream map: entering and leaving its scene, the tap rule, the visibility pass, the object
/// cache, the focus calls and its buildings with their registry. The home map scene is switched off.
/// </summary>
public class DreamMapTests : MapFixture
{
    static DreamMapManager Dream => DreamMapManager.Instance;
    static DreamBuildCtrl Registry => DreamBuildCtrl.Instance;

    GameObject _root = null!;
    ZoomCamera2D _camera = null!;

    public DreamMapTests() => HomeMap.SetActive(false);

    void Scene()
    {
        var (root, camera) = MapScene.BuildDream();
        (_root, _camera) = (root!, camera!);
    }

    /// <summary>A dream building's template: its one object has a rectangle of that size.</summary>
    void BuildingTemplate(string res, float width, float height)
    {
        // The path mirrors the resource key: "tower" is written to store/Building/tower.template
        // and is later known as "Building/tower".
        var file = Path.Combine(Root, "store", "Building", res + ".template");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The doubled dollar sign makes single braces plain JSON text, so only the parts in double
        // braces are filled in.
        File.WriteAllText(file, $$"""
            { "name": "{{res}}", "components": [ { "type": "Engine.RectTransform", "fields": { "sizeDelta": [{{width}}, {{height}}] } } ] }
            """);
    }

    void EnterWithCallbacks() =>
        Dream.EnterMap(id => Clicked.Add(id), (id, seen) => InScreen.Add((id, seen)), () => MapClicks++);

    /// <summary>Scene, templates and entry; map touch on and the zoom at rest.</summary>
    DreamMapManager EnterAtRest()
    {
        // Entry looks its roots up in the scene, so the scene comes first; it also sets its own
        // zoom, so the zoom of 5 has to be written after it. 5 lies inside the rest band of 4.1 to
        // 6.4, so the zoom has no reason to spring back while a test runs.
        Scene();
        BuildingTemplate("tower", 120, 200);
        BuildingTemplate("hut", 160, 100);
        EnterWithCallbacks();
        Dream.MapTouchEnable = true;
        _camera.ZoomFactor = 5;
        Step();
        return Dream;
    }

    /// <summary>
    /// Goes through the registry as a caller would, then reads the building back by id; the
    /// registry gives null for an id it does not hold.
    /// </summary>
    static DreamBuild Place(int id, string res, float x, float y, float z = 0)
    {
        Registry.InitBuildToScene(id, res, new Vector3(x, y, z), null);
        return Registry.GetBuildByCID(id)!;
    }

    /// <summary>
    /// The map point is taken at z 0 and the depth of the result is dropped, which leaves the pixel
    /// position a finger needs.
    /// </summary>
    Vector2 ScreenOfDream(Vector2 mapPoint) => _camera.GetComponent<Camera>()!.WorldToScreenPoint(mapPoint);

    /// <summary>A finger down at a point, slid <paramref name="slide"/> pixels to the right, held, lifted there.</summary>
    void Tap(Vector2 at, float slide)
    {
        // Three frames are needed: the finger begins, then moves (or is stationary when the slide
        // is 0), then ends at the slid position.
        Touch.Put(0, at.x, at.y);
        Step();
        Touch.Put(0, at.x + slide, at.y);
        Step();
        Touch.Lift(0);
        Step();
    }

    /// <summary>
    /// The limit is inclusive: 5 pixels still count as a tap on the building, 6 do not. A touch
    /// that does not reach a building is reported as one map click instead, so each row expects
    /// exactly one of the two.
    /// </summary>
    [Theory]
    [InlineData(0f, true, true)]
    [InlineData(5f, true, true)]
    [InlineData(6f, true, false)]
    [InlineData(20f, true, false)]
    [InlineData(0f, false, false)]
    [InlineData(5f, false, false)]
    public void A_tap_reaches_the_building_under_it_only_when_the_finger_slid_5_pixels_or_less(float slide, bool onBuilding, bool reachesBuilding)
    {
        EnterAtRest();
        var build = Place(3, "tower", 100, -50);
        var at = onBuilding ? ScreenOfDream(build.GetBuildMidPos()) : ScreenOfDream(new Vector2(-900, 300));
        Tap(at, slide);
        Assert.Equal(reachesBuilding ? new[] { 3 } : Array.Empty<int>(), Clicked);
        Assert.Equal(reachesBuilding ? 0 : 1, MapClicks);
    }

    [Fact]
    public void Entering_fills_the_scene_area_sets_the_entry_zoom_and_makes_the_missing_children_once()
    {
        Scene();
        EnterWithCallbacks();
        // The area is centred on the origin, 7920 wide and 4454 high; lt and rt carry the negative
        // y, lb and rb the positive one.
        var area = Dream.sceneAreaInfo;
        Assert.Equal((new Vector2(-3960, -2227), new Vector2(-3960, 2227)), (area.lt, area.lb));
        Assert.Equal((new Vector2(3960, -2227), new Vector2(3960, 2227)), (area.rt, area.rb));
        Assert.Equal(MapInfo.EnterSceneZoom, _camera.ZoomFactor);
        Assert.Same(_root, Dream.MapRoot);
        Assert.Same(_root.transform.Find("BuildRoot")!.gameObject, Dream.BuildRoot);
        Assert.Same(_camera, Dream.SceneCamera);
        Assert.Equal(MapLayer, Dream.GridBuildingRoot!.layer);
        Assert.Same(_root.transform, Dream.input!.transform.parent);

        // A second entry looks the roots up again whatever the fields hold, and keeps the children it made.
        Dream.ToolRoot = new GameObject("Elsewhere");
        var input = Dream.input;
        EnterWithCallbacks();
        Assert.Same(_root.transform.Find("ToolRoot")!.gameObject, Dream.ToolRoot);
        Assert.Same(input, Dream.input);
        // Counts through the whole hierarchy, so a second GridBuildingRoot made by the second
        // entry would fail here.
        Assert.Single(_root.GetComponentsInChildren<Transform>(), t => t.name == "GridBuildingRoot");
    }

    /// <summary>
    /// The second value is the exact end of the log line, with the full path of the part that is
    /// missing.
    /// </summary>
    [Theory]
    [InlineData("DreamMap", "\"DreamMap\"")]
    [InlineData("ToolRoot", "\"DreamMap/ToolRoot\"")]
    [InlineData("BuildRoot", "\"DreamMap/BuildRoot\"")]
    [InlineData("FogRoot", "\"DreamMap/FogRoot\"")]
    [InlineData("MapCamera", "\"DreamMap/MapCamera\"")]
    [InlineData("cameras", "the cameras of \"DreamMap/MapCamera\"")]
    public void A_scene_missing_a_part_is_logged_once_and_not_entered_and_nothing_fails_later(string missing, string named)
    {
        // The returned root and camera are ignored and the fields stay unset, which is why the tap
        // below uses a fixed screen point and not ScreenOfDream.
        MapScene.BuildDream(missing);
        BuildingTemplate("tower", 120, 200);
        EnterWithCallbacks();
        Dream.MapTouchEnable = true;
        Assert.False(Dream.isInMap);
        // The callbacks are kept even though the entry was refused, so the silence checked below
        // does not come from missing callbacks.
        Assert.NotNull(Dream.OnMapClick);

        Place(1, "tower", 0, 0);
        Registry.SortBuildAndSetIndex();
        Dream.CheckMapItemVisible();
        Dream.CameraFocusOnBuildImme(1);
        Dream.CameraFocusOnBuild(1, null);
        Tap(new Vector2(640, 360), 0);
        Step(5);
        Assert.Empty(InScreen);
        Assert.Equal(0, MapClicks);
        // Entry is tried once and followed by many calls that would use the scene; a single line
        // shows that none of them repeats the message.
        var line = Assert.Single(Logs, l => l.Contains("dream map is not entered"));
        Assert.Equal("[Error] The dream map is not entered: the scene lacks " + named, line);
        Assert.DoesNotContain(Logs, l => l.Contains("Exception"));
    }

    [Fact]
    public void The_visibility_pass_reports_every_building_on_every_pass_and_does_nothing_before_a_camera_is_known()
    {
        Scene();
        BuildingTemplate("hut", 160, 100);
        // The callback is set by hand before entry, so an empty list can only mean that the pass
        // stopped for want of a camera.
        Dream.onBuildInScreen = (id, seen) => InScreen.Add((id, seen));
        Place(1, "hut", 0, 0);
        Dream.CheckMapItemVisible();
        Assert.Empty(InScreen);

        EnterWithCallbacks();
        Place(2, "hut", 3000, 2000);
        Dream.CheckMapItemVisible();
        Dream.CheckMapItemVisible();
        // Both passes give the same two reports in the same order: nothing is held back because a
        // building's state did not change.
        Assert.Equal(new[] { (1, true), (2, false), (1, true), (2, false) }, InScreen);

        // A camera move is a pass, and a building placed elsewhere is measured at its new place.
        InScreen.Clear();
        Place(1, "hut", 3000, 2000);
        Dream.FixCameraPos(3000, 2000);
        // Exactly two entries also show that Place reports nothing itself and that the camera move
        // runs one pass, not two.
        Assert.Equal(new[] { (1, true), (2, true) }, InScreen);
    }

    [Fact]
    public void The_cache_reuses_an_inactive_object_makes_another_for_an_active_one_and_is_forgotten_when_the_map_is_left()
    {
        Scene();
        BuildingTemplate("hut", 160, 100);
        EnterWithCallbacks();
        var got = new List<GameObject>();
        Dream.GetGameObjectFromCache("Building/hut", got.Add);
        var first = Assert.Single(got);
        // Being inactive is what marks a cached object as free; there is no separate call to hand
        // it back.
        first.SetActive(false);
        Dream.GetGameObjectFromCache("Building/hut", got.Add);
        Assert.Same(first, got[1]);
        Assert.True(first.activeSelf);
        Dream.GetGameObjectFromCache("Building/hut", got.Add);
        Assert.NotSame(first, got[2]);
        Assert.Equal(new[] { first, got[2] }, Dream.MapCache["Building/hut"]);

        // A resource without a template never calls back, so the count stays at 3, yet its key is
        // left in the cache with an empty list.
        Dream.GetGameObjectFromCache("Building/none", got.Add);
        Assert.Equal(3, got.Count);
        Assert.Empty(Dream.MapCache["Building/none"]);

        Dream.ExitMap();
        Assert.Empty(Dream.MapCache);
        // Leaving empties the cache's table but does not destroy or hide the objects, so whoever
        // still holds one can go on using it.
        Assert.True(first && got[2]);
        Assert.True(first.activeSelf);
    }

    [Fact]
    public void The_immediate_focus_jumps_to_the_largest_zoom_without_spring_or_visibility_pass_and_the_glides_follow_their_rules()
    {
        var dream = EnterAtRest();
        var build = Place(4, "tower", 400, 300);
        // Clears what the frames and the placing may have reported, so that the list shows the
        // focus call alone.
        InScreen.Clear();
        dream.CameraFocusOnBuildImme(4);
        Assert.Equal(8f, _camera.ZoomFactor);
        // The tower stands at y 300 and is 200 high, so its middle is at 300 + 200 / 2 = 400.
        Assert.Equal(new Vector3(400, 400, MapInfo.SceneCameraZ), _camera.transform.localPosition);
        Assert.Empty(InScreen);
        Assert.False(dream.lockScorll || dream.isUpdateKickBack);
        Assert.Equal(8f, dream.CameraZoom());
        dream.CameraFocusOnBuildImme(99);
        Assert.Equal(new Vector3(400, 400, MapInfo.SceneCameraZ), _camera.transform.localPosition);

        // Puts the camera back at the origin so that the glide has a distance to cover.
        _camera.ZoomFactor = 5;
        _camera.transform.localPosition = new Vector3(0, 0, MapInfo.SceneCameraZ);
        int ended = 0, unknownEnded = 0;
        // The two callbacks add different amounts so that the sum tells them apart: 10 means that
        // only the zoom variant ended, and at once, while the plain one stayed silent. The sum is
        // checked again after the glide to rule out a late call.
        dream.CameraFocusOnBuild(99, () => unknownEnded++);
        dream.CameraFocusOnBuildWithZoom(98, 5, () => unknownEnded += 10);
        Assert.Equal(10, unknownEnded);
        dream.CameraFocusOnBuild(4, () => ended++);
        FramesUntil(() => ended == 1);
        Assert.Equal(build.GetBuildWorldMidPos().x, _camera.transform.localPosition.x, 2);
        Assert.Equal(10, unknownEnded);
    }

    [Fact]
    public void A_building_gets_its_resource_and_a_collider_box_of_the_resources_rectangle_standing_on_its_root()
    {
        EnterAtRest();
        var build = Place(5, "hut", -200, 100, 500);
        Assert.Equal(("5", MapLayer, "Building/hut"), (build.SceneObject!.name, build.SceneObject.layer, build.BuildRes));
        Assert.Same(build.SceneTransform, build.resObject!.transform.parent);
        Assert.Equal((Vector3.zero, MapLayer), (build.resObject.transform.localPosition, build.resObject.layer));
        var dummy = build.ColliderDummy!;
        Assert.Equal((MapManager.ColliderDummyName, MapLayer, Vector3.zero), (dummy.name, dummy.layer, dummy.transform.localPosition));
        var box = dummy.GetComponent<BoxCollider>()!;
        // The hut is 160 by 100, so a centre at y 50 puts the lower edge of the box at the
        // building's own position.
        Assert.Equal((new Vector3(0, 50, 0), new Vector3(160, 100, 0)), (box.center, box.size));
        Assert.Same(build, dummy.GetComponent<EntityCollider>()!.AttachEntity);
        // The z given never reaches the building.
        Assert.Equal(new Vector3(-200, 100, 0), build.SceneTransform!.localPosition);
        Assert.Equal(new Vector2(-200, 100), build.BaseInfo.Position);
        Assert.Same(Dream.BuildRoot!.transform, build.SceneTransform.parent);

        // Without a resource there is no collider: a tap on the building's place is a tap on the map.
        var bare = Place(6, "missing", 600, -300);
        Assert.Null(bare.ColliderDummy);
        // The point is 50 above the root, where the middle of a hut's box would be if this
        // building had one.
        Tap(ScreenOfDream(new Vector2(600, -250)), 0);
        Assert.Equal((0, 1), (Clicked.Count, MapClicks));
    }

    [Fact]
    public void A_second_placement_moves_and_shows_the_building_with_its_first_resource_and_leaving_parks_it_inactive()
    {
        EnterAtRest();
        var build = Place(7, "tower", 0, 0);
        var resource = build.resObject;
        Dream.ExitMap();
        // Leaving moves the building under the registry's own transform, out of the scene, and
        // keeps its id registered; that is what lets the next placement find the same object.
        Assert.Same(Registry.transform, build.SceneTransform!.parent);
        Assert.False(build.SceneObject!.activeSelf);
        Assert.Same(build, Registry.GetBuildByCID(7));
        Assert.Null(Registry.GetBuildByCID(8));

        EnterWithCallbacks();
        // The second resource name is ignored: position and parent are renewed, but the tower
        // object from the first placement stays.
        Assert.Same(build, Place(7, "hut", 250, -120, 40));
        Assert.True(build.SceneObject.activeSelf);
        Assert.Same(Dream.BuildRoot!.transform, build.SceneTransform.parent);
        Assert.Equal(new Vector3(250, -120, 0), build.SceneTransform.localPosition);
        Assert.Equal(("Building/tower", resource), (build.BuildRes, build.resObject));
        Assert.Single(Registry.DreamBuildings);
    }

    [Fact]
    public void Sorting_puts_the_buildings_in_falling_y_from_sibling_index_10_and_the_tool_root_last()
    {
        EnterAtRest();
        var buildRoot = Dream.BuildRoot!.transform;
        // Twelve other children fill the places around index 10, so the buildings get there only
        // if the sort moves them.
        for (int i = 0; i < 12; i++) MapScene.Child(Dream.BuildRoot, "Other" + i, Vector3.zero);
        Place(1, "hut", 0, -50);
        Place(2, "hut", 0, 300);
        Place(3, "hut", 0, 100);
        // Added after the tool root, so the tool root is last only if the sort puts it there
        // again.
        MapScene.Child(_root, "Later", Vector3.zero);
        Registry.SortBuildAndSetIndex();
        // The heights 300, 100 and -50 belong to ids 2, 3 and 1, which therefore take indexes 10,
        // 11 and 12.
        Assert.Equal(new[] { "2", "3", "1" }, Enumerable.Range(10, 3).Select(i => buildRoot.GetChild(i).name));
        Assert.Same(Dream.ToolRoot!.transform, _root.transform.GetChild(_root.transform.childCount - 1));
    }

    [Fact]
    public void A_click_by_id_reaches_the_scripts_an_unknown_id_and_a_failing_callback_are_logged()
    {
        var dream = EnterAtRest();
        var build = Place(9, "tower", 0, 0);
        // A hit on the collider ends in the same click callback as a call by id; the single 9 in
        // the list comes from here, as id 77 adds nothing.
        build.OnColliderEnter();
        dream.SetBuildingClicked(77);
        Assert.Equal(new[] { 9 }, Clicked);
        Assert.Contains("[Error] no this id build in pvpBuildingList ID:77", Logs);

        // The exception must not reach the caller; it is caught and its message is put at the end
        // of the log line.
        dream.onBuildClicked = _ => throw new InvalidOperationException("script broke");
        dream.SetBuildingClicked(9);
        Assert.Contains(Logs, l => l.StartsWith("[Error] set pvpBuilding Clicked Fali!") && l.EndsWith("  script broke"));
    }

    [Fact]
    public void Leaving_lets_go_of_the_scene_and_destroy_drops_only_the_callbacks()
    {
        var dream = EnterAtRest();
        var build = Place(2, "tower", 0, 0);
        dream.Destroy();
        // The chain is null only if all three callbacks are null; the cast to object lets
        // delegates of different types be joined.
        Assert.Null(dream.onBuildClicked ?? (object?)dream.onBuildInScreen ?? dream.OnMapClick);
        Assert.True(dream.isInMap);
        Assert.Same(_root, dream.MapRoot);

        // Destroy dropped the callbacks, so they are given again; otherwise the silent tap below
        // would prove nothing about ExitMap.
        EnterWithCallbacks();
        dream.ExitMap();
        Assert.False(dream.isInMap);
        Assert.Null(dream.MapRoot ?? (object?)dream.SceneCamera ?? dream.engineCamera);
        Tap(ScreenOfDream(build.GetBuildMidPos()), 0);
        Assert.Equal((0, 0), (Clicked.Count, MapClicks));
        // With no camera held, the zoom query answers with the maximum zoom instead of failing.
        Assert.Equal(MapInfo.CameraMaxZoom, dream.CameraZoom());
    }

    [Fact]
    public void An_attachment_goes_to_a_registered_dream_building_only()
    {
        EnterAtRest();
        var build = Place(4, "tower", 0, 0);
        var badge = new GameObject("Badge");
        Dream.AttachTransformAtBuild(99, 0, badge.transform, Vector2.zero);
        Assert.Null(badge.transform.parent);
        Dream.AttachTransformAtBuild(4, 0, badge.transform, new Vector2(5, 10));
        Assert.Same(build.SceneTransform, badge.transform.parent);
        // The offset counts from the top of the building: 200 for the tower's height plus 10 gives
        // y 210, and x is the plain 5.
        Assert.Equal(new Vector3(5, 210, 0), badge.transform.localPosition);
    }
}
