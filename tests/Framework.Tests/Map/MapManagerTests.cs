/*
 * Drives the home map manager through simulated fingers and frames and checks what comes back
 * through its callbacks. A test enters the map, usually through EnterAtRest, puts buildings in the
 * BuildCtrl registry, converts map points to screen points with the live camera, and then taps,
 * steps frames or calls the manager directly. The recording lists of MapFixture (Clicked,
 * InScreen, MapClicks, Logs) hold the outcome. Manager, registry and texture cache are reached
 * through statics, so the order inside a test matters: enter first, set the zoom, and only then
 * work out a screen point.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Map;

/// <summary>The home map manager: tap routing and selection, the scene area, visibility, attachments, fog blocks, tiles and re-entry.</summary>
public class MapManagerTests : MapFixture
{
    static BuildCtrl Registry => BuildCtrl.Instance;

    /// <summary>The screen point over the middle of a building.</summary>
    Vector2 Over(EntityBuild build) => ScreenOf(build.GetBuildMidPos());

    /// <summary>
    /// Enters the map, sets the zoom to 5 and runs one frame, so that the manager and camera have
    /// taken up the zoom before a test computes a tap point. ScreenOf projects through the camera
    /// as it stands at that moment; a point taken before the zoom was set would miss its target
    /// afterwards.
    /// </summary>
    MapManager EnterAtRest()
    {
        var map = Enter();
        MapCamera.ZoomFactor = 5;
        Step();
        return map;
    }

    /// <summary>
    /// The building is selected just for the length of the callback: the selection is already null
    /// again when Tap returns. The recording callback is therefore replaced by one that also
    /// captures CurrentSelectBuild while it runs, as that is the one moment to observe it.
    /// </summary>
    [Fact]
    public void A_tap_on_a_shown_building_reaches_the_scripts_with_its_id_while_it_is_selected_and_leaves_nothing_selected()
    {
        var map = EnterAtRest();
        var build = Building(42, 10, 10);
        EntityBuild? selectedDuringCallback = null;
        map.onBuildClicked = id => { Clicked.Add(id); selectedDuringCallback = Registry.CurrentSelectBuild; };
        Tap(Over(build));
        Assert.Equal(new[] { 42 }, Clicked);
        Assert.Same(build, selectedDuringCallback);
        Assert.Null(Registry.CurrentSelectBuild);
        Assert.Equal(0, MapClicks);
    }

    /// <summary>
    /// Two kinds of map click are told apart by their effect on the selection. A ray that hits
    /// nothing counts a click and clears it; a ray that hits a collider with no touch relay counts
    /// a click but leaves it.
    /// </summary>
    [Fact]
    public void A_tap_on_empty_ground_is_a_map_click_that_clears_the_selection_but_a_collider_without_relay_keeps_it()
    {
        EnterAtRest();
        var selected = Building(1, 10, 10);
        Registry.CurrentSelectBuild = selected;
        Tap(ScreenOf(new Vector2(-1500, -600)));
        Assert.Equal(1, MapClicks);
        Assert.Null(Registry.CurrentSelectBuild);

        var plain = new GameObject("Rock");
        plain.transform.position = new Vector3(-300, -300, 0);
        plain.AddComponent<BoxCollider>().size = new Vector3(100, 100, 0);
        // The first tap cleared the selection, so it is set again; otherwise the check that the
        // rock keeps it would have nothing to keep.
        Registry.CurrentSelectBuild = selected;
        Tap(ScreenOf(new Vector2(-300, -300)));
        Assert.Equal(2, MapClicks);
        Assert.Same(selected, Registry.CurrentSelectBuild);
        Assert.Empty(Clicked);
    }

    /// <summary>
    /// With a building already selected, a tap takes one of two silent paths. On the selected
    /// building it only unselects. On another building, while the selected one is in state Created,
    /// it changes nothing, so a building still being placed can't lose its selection to a stray
    /// tap.
    /// </summary>
    [Fact]
    public void A_tap_on_the_selected_building_unselects_it_and_one_on_another_while_the_selected_is_placed_does_nothing()
    {
        EnterAtRest();
        var selected = Building(1, 10, 10);
        var other = Building(2, -30, 30);
        Registry.CurrentSelectBuild = selected;
        Tap(Over(selected));
        Assert.Null(Registry.CurrentSelectBuild);
        Assert.Empty(Clicked);

        selected.CurBuildState = BuildState.Created;
        Registry.CurrentSelectBuild = selected;
        Tap(Over(other));
        Assert.Same(selected, Registry.CurrentSelectBuild);
        Assert.Empty(Clicked);
        Assert.Equal(0, MapClicks);
    }

    /// <summary>
    /// The mask is cleared after entering, so the map is set up normally and just the tap routing
    /// sees a camera without layers. The final count of 1 covers both taps: the one on the building
    /// was neither a building click nor a map click.
    /// </summary>
    [Fact]
    public void A_main_camera_that_sees_nothing_ignores_taps_on_relays_but_not_on_empty_ground()
    {
        EnterAtRest();
        var build = Building(5, 10, 10);
        MapCamera.GetComponent<Camera>()!.cullingMask = 0;
        Tap(Over(build));
        Assert.Empty(Clicked);
        Tap(ScreenOf(new Vector2(-1500, -600)));
        Assert.Equal(1, MapClicks);
    }

    /// <summary>
    /// Three calls produce a single report. Id 77 has no building and is passed on unchanged, 8
    /// with the press flag set is ignored, and 8 without it is ignored while its scene object is
    /// inactive.
    /// </summary>
    [Fact]
    public void Selecting_by_id_reports_unknown_ids_as_they_are_and_ignores_presses_and_hidden_buildings()
    {
        var map = EnterAtRest();
        var build = Building(8, 10, 10);
        map.SetBuildingSelected(77, false);
        map.SetBuildingSelected(8, true);
        build.SceneObject!.SetActive(false);
        map.SetBuildingSelected(8, false);
        Assert.Equal(new[] { 77 }, Clicked);
        build.SceneObject.SetActive(true);
        // Once the building is visible again, the press and the collider event together add
        // exactly one click, giving 77, 8 and not 77, 8, 8.
        build.OnPressed();
        build.OnColliderEnter();
        Assert.Equal(new[] { 77, 8 }, Clicked);
    }

    /// <summary>
    /// The exception must stop at the routing and end up in the log under the "click map" prefix.
    /// The second tap proves that the failure left no half-finished touch state behind: with a
    /// working callback the same point counts as a click again.
    /// </summary>
    [Fact]
    public void A_failing_script_callback_in_the_tap_routing_is_logged_and_the_map_stays_usable()
    {
        var map = EnterAtRest();
        map.OnMapClick = () => throw new InvalidOperationException("script broke");
        Tap(ScreenOf(new Vector2(-1500, -600)));
        Assert.Contains(Logs, l => l.StartsWith("[Error] click map ") && l.Contains("script broke"));
        map.OnMapClick = () => MapClicks++;
        Tap(ScreenOf(new Vector2(-1500, -600)));
        Assert.Equal(1, MapClicks);
    }

    /// <summary>
    /// The same finger position is tried twice with only the scene area changed. Inside the area
    /// the touch belongs to the map even over the placed building; with an empty area it counts as
    /// outside and picks the building up.
    /// </summary>
    [Fact]
    public void A_touch_down_outside_the_scene_area_on_the_placed_selected_building_drags_that_building_and_inside_it_never_does()
    {
        var map = EnterAtRest();
        var selected = Building(3, 10, 10);
        selected.BaseInfo.GridInfo = new sGridInfo(3, 3);
        selected.CurBuildState = BuildState.Created;
        Registry.CurrentSelectBuild = selected;
        // The building stands at cell (10, 10) with a 3 x 3 footprint and the finger goes to cell
        // (11, 12), so the grab offset expected below is (1, 2). The 2 units added in y move the
        // point off the position returned for the cell, so that it doesn't sit right on a cell
        // boundary.
        var onCell = ScreenOf(map.GetPositionFromGridIndex(new sGridIndex(11, 12), MapInfo.SmallGridSize) + new Vector2(0, 2));

        Touch.Put(0, onCell.x, onCell.y);
        Step();
        Assert.Equal(TouchMapType.Touch_Map, map.touchMapType);
        Touch.Lift(0);
        Step();

        map.sceneAreaInfo = new SceneArea();
        // Selected again so that the second touch starts from the same state, whatever the first
        // touch and its lift did to the selection.
        Registry.CurrentSelectBuild = selected;
        Touch.Put(0, onCell.x, onCell.y);
        Step();
        Assert.Equal(TouchMapType.Touch_Build, map.touchMapType);
        Assert.Equal(new sGridIndex(1, 2), map.pressBuildOffset);
        Assert.Contains("点到地图外面了", Logs);
    }

    [Fact]
    public void The_visibility_pass_reports_buildings_entering_and_leaving_the_view_as_the_camera_moves()
    {
        var map = EnterAtRest();
        InScreen.Clear();
        var near = Building(1, 0, 0);
        var far = Building(2, -187, 188);          // 3000 map units to the right
        // Makes the throttled pass due at once. The camera call itself runs the pass, which is why
        // the next check needs no frame in between.
        map.checktick = 1;
        map.FixCameraPos(0, 0);
        Assert.Equal(new[] { (1, true) }, InScreen);

        InScreen.Clear();
        map.FixCameraPos(2800, 0);
        Assert.Empty(InScreen);                     // within a tenth of a second of the last pass
        // Three frames of 1/30 s make up the tenth of a second between passes. The camera call is
        // repeated after each frame because it is what triggers the pass. At x 2800 the building
        // at 3000 is in view and the one at 0 is not.
        for (int frame = 0; frame < 3; frame++)
        {
            Step();
            map.FixCameraPos(2800, 0);
        }
        Assert.Equal(new[] { (1, false), (2, true) }, InScreen);
        Assert.False(near.ResNeedSeeState);
        Assert.True(far.ResNeedSeeState);

        // A forced pass reports buildings in view again even when nothing changed, but stays
        // silent about those out of view: just (2, true), with no (1, false).
        InScreen.Clear();
        map.CheckMapItemVisible(true);
        Assert.Equal(new[] { (2, true) }, InScreen);
    }

    /// <summary>
    /// The callback changes the registry while the pass is walking it: it adds building 3 and
    /// removes 2. The pass must stop after that callback instead of going on over a changed
    /// collection, so the first result is (1, true) alone.
    /// </summary>
    [Fact]
    public void A_visibility_callback_that_adds_and_removes_buildings_ends_its_pass_and_the_next_pass_sees_the_new_one()
    {
        var map = EnterAtRest();
        var seen = new List<(int, bool)>();
        Building(1, 0, 0);
        Building(2, 2, 2);
        map.onBuildInScreen = (id, inScreen) =>
        {
            seen.Add((id, inScreen));
            if (id != 1) return;
            Building(3, 4, 4);
            BuildCtrl.Instance.SetBuildPass(2);
        };
        map.CheckMapItemVisible(true);
        Assert.Equal(new[] { (1, true) }, seen);
        // The second pass gets a callback that only records, since the first one would add
        // building 3 again. The list then grows by (1, true) and (3, true); 2 is gone.
        map.onBuildInScreen = (id, inScreen) => seen.Add((id, inScreen));
        map.CheckMapItemVisible(true);
        Assert.Equal(new[] { (1, true), (1, true), (3, true) }, seen);
    }

    /// <summary>
    /// Uses Enter and not EnterAtRest, whose frame might already run the first pass. No checktick
    /// is set either: entering alone has to make the pass due.
    /// </summary>
    [Fact]
    public void The_first_clamp_after_entering_runs_a_visibility_pass()
    {
        Building(1, 0, 0);
        var map = Enter();
        MapCamera.ZoomFactor = 5;
        map.FixCameraPos(0, 0);
        Assert.Equal(new[] { (1, true) }, InScreen);
    }

    /// <summary>
    /// Both rows fit z = 2600 / zoom: 2600 / 2.6 = 1000 and 2600 / 8 = 325. A smaller zoom shows
    /// more of the map and pushes the sound further off.
    /// </summary>
    [Theory]
    [InlineData(2.6f, 1000f)]
    [InlineData(8f, 325f)]
    public void The_ambient_sound_object_moves_away_as_the_map_zooms_out(float zoom, float z)
    {
        var map = Enter();
        MapCamera.ZoomFactor = zoom;
        map.FixCameraPos(0, 0);
        Assert.Same(HomeMap.transform.Find("Foam_2/FoamAudio")!.gameObject, map.FormGo);
        Assert.Equal(z, map.FormGo!.transform.position.z, 3);
    }

    /// <summary>
    /// The frame after the camera call is needed because the listener is moved in the frame step;
    /// the two positions must then match exactly, z included.
    /// </summary>
    [Fact]
    public void The_sound_listener_follows_the_map_camera_while_in_the_map()
    {
        var map = EnterAtRest();
        map.FixCameraPos(400, 300);
        Step();
        Assert.Equal(MapCamera.transform.position, AudioManager.Instance.transform.position);
    }

    [Fact]
    public void A_friend_head_is_clickable_through_the_first_callback_given_and_a_second_attachment_only_retargets_it()
    {
        ContentTemplates();
        var map = EnterAtRest();
        var heads = new List<(string who, int id)>();
        var head = new GameObject("Head");
        // The fractional cell (10.7, 10.2) is cut down to (10, 10). The local position is that
        // cell's position plus the offset (5, 5), raised by the height of 60, so y is corner.y +
        // 65.
        map.AttachTransformWithoutBuild(new Vector2(10.7f, 10.2f), new Vector2(80, 60), 0, head.transform, new Vector2(5, 5));
        Assert.Same(map.FriendRoot!.transform, head.transform.parent);
        var corner = map.GetPositionFromGridIndex(new sGridIndex(10, 10), MapInfo.SmallGridSize);
        Assert.Equal(new Vector3(corner.x + 5, corner.y + 60 + 5, 0), head.transform.localPosition);
        Assert.Equal(MapLayer, head.layer);

        map.AddColliderToMapObj(31, head.transform, new Vector2(80, 60), id => heads.Add(("first", id)));
        map.AddColliderToMapObj(32, head.transform, new Vector2(80, 60), id => heads.Add(("second", id)));
        // Half of 80 to the right and half of 60 down from the head's position hits the middle of
        // the collider. The result ("first", 32) shows that the second call replaced the id but
        // not the callback.
        Tap(ScreenOf((Vector2)head.transform.position + new Vector2(40, -30)));
        Assert.Equal(new[] { ("first", 32) }, heads);

        var moved = new GameObject("Banner");
        moved.transform.localPosition = new Vector3(7, 8, 0);
        // With 3 as the third argument the cell is not used for placing: the object keeps (7, 8,
        // 0) and only its layer is changed.
        map.AttachTransformWithoutBuild(Vector2.zero, new Vector2(10, 10), 3, moved.transform, Vector2.zero);
        Assert.Equal(new Vector3(7, 8, 0), moved.transform.position);
        Assert.Equal(MapLayer, moved.layer);
    }

    /// <summary>
    /// Leaving the map must not leave the head deaf, nor may attaching it again make it answer
    /// twice: after re-entry one tap gives exactly one 31.
    /// </summary>
    [Fact]
    public void A_friend_head_answers_taps_after_the_map_is_left_and_entered_again_and_a_head_kept_from_before_takes_the_callback()
    {
        ContentTemplates();
        var map = EnterAtRest();
        var heads = new List<int>();
        var head = new GameObject("Head");
        map.AttachTransformWithoutBuild(new Vector2(10, 10), new Vector2(80, 60), 0, head.transform, Vector2.zero);
        map.AddColliderToMapObj(31, head.transform, new Vector2(80, 60), heads.Add);
        map.ExitMap();
        Enter();
        MapCamera.ZoomFactor = 5;
        Step();
        // The scripts attach their heads again on every entry; the head under the friend root still has its collider.
        map.AddColliderToMapObj(31, head.transform, new Vector2(80, 60), heads.Add);
        var at = ScreenOf((Vector2)head.transform.position + new Vector2(40, -30));
        Tap(at);
        Assert.Equal(new[] { 31 }, heads);

        // A head whose collider was made without a callback takes the first one given later.
        map.OnCollideFriendHead = null;
        map.AddColliderToMapObj(32, head.transform, new Vector2(80, 60), null);
        // The negated id shows which callback ran. The call with null must not count as the first
        // callback, so -33 is expected: the later id through the later callback.
        map.AddColliderToMapObj(33, head.transform, new Vector2(80, 60), id => heads.Add(-id));
        Tap(at);
        Assert.Equal(new[] { 31, -33 }, heads);
    }

    /// <summary>
    /// The content roots hang under the manager, while the touch input object hangs under the scene
    /// root. This split decides what outlives a scene reload. FriendRoot is expected although
    /// ContentTemplates writes no template for it, and BuildRoot is the one that keeps its
    /// "(Clone)" suffix.
    /// </summary>
    [Fact]
    public void The_content_roots_load_under_the_manager_at_their_places_and_names()
    {
        ContentTemplates();
        var map = Enter();
        Assert.Equal(("FogRoot", -1300f), (map.FogRoot!.name, map.FogRoot.transform.position.z));
        Assert.Equal(("BigFogRoot", 0f), (map.BigFogRoot!.name, map.BigFogRoot.transform.position.z));
        Assert.Equal(("BuildRoot(Clone)", -1001f), (map.BuildRoot!.name, map.BuildRoot.transform.position.z));
        Assert.Equal(("FriendRoot", -1002f), (map.FriendRoot!.name, map.FriendRoot.transform.position.z));
        Assert.All(new[] { map.FogRoot, map.BigFogRoot, map.BuildRoot, map.FriendRoot }, r => Assert.Same(map.transform, r!.transform.parent));
        Assert.Same(HomeMap.transform, map.input!.transform.parent);
        Assert.Equal(MapLayer, map.GridBuildingRoot!.layer);
        Assert.False(RenderSettings.fog);
    }

    /// <summary>
    /// Everything found in the scene has to be looked up afresh on the second entry, or the manager
    /// would hold destroyed objects, while the fog root under the manager is kept. The callbacks of
    /// the first entry go into their own list, which must stay empty.
    /// </summary>
    [Fact]
    public void Entering_again_after_leaving_and_reloading_the_scene_uses_the_new_scene_and_the_new_callbacks()
    {
        ContentTemplates();
        var map = EnterAtRest();
        var fogRoot = map.FogRoot;
        var firstEntry = new List<int>();
        map.onBuildClicked = firstEntry.Add;
        map.AddColliderToMapObj(9, new GameObject("Head").transform, new Vector2(10, 10), id => firstEntry.Add(-id));
        map.ExitMap();
        Assert.False(Gestures.Contains(map.PanGesture!));
        // Destroys the old scene at once rather than at the end of a frame, so lookups by the
        // second entry can find only the scene built next.
        Engine.Object.DestroyImmediate(HomeMap);
        BuildScene();

        Enter();
        MapCamera.ZoomFactor = 5;
        Step();
        Assert.Same(HomeMap, map.MapRoot);
        Assert.Same(MapCamera, map.sceneCamera);
        Assert.Same(HomeMap.transform.Find("MapCollider")!.gameObject, map.VisibleArea!.gameObject);
        Assert.Same(HomeMap.transform, map.input!.transform.parent);
        Assert.Same(HomeMap.transform, map.GridBuildingRoot!.transform.parent);
        Assert.Same(HomeMap.transform.Find("Foam_2/FoamAudio")!.gameObject, map.FormGo);
        Assert.Same(fogRoot, map.FogRoot);
        // One gesture in total: the pan gesture of the first entry was taken out on leaving, so a
        // drag is not handled twice.
        Assert.Equal(1, Gestures.Count);

        var build = Building(12, 10, 10);
        Tap(Over(build));
        // The finger moves 60 pixels to the right without being lifted. The map follows the
        // finger, so the camera goes left and its x turns negative, and no further click is
        // recorded.
        Touch.Put(0, 640, 360);
        Step();
        Touch.Put(0, 700, 360);
        Step();
        Assert.Equal(new[] { 12 }, Clicked);
        Assert.Empty(firstEntry);
        Assert.True(MapCamera.transform.localPosition.x < 0, "the new camera follows the drag");
        var pooled = new List<GameObject>();
        map.GetGameObjectFromCache("HomeMap/FogRoot", pooled.Add, false);
        Assert.Single(pooled);
    }

    /// <summary>
    /// A destroyed engine object is still a non-null reference but tests as false, so Instance must
    /// check for that and not just for null. Launcher.S is static and is cleared at the end so that
    /// later tests don't find this launcher.
    /// </summary>
    [Fact]
    public void The_manager_lives_under_the_launcher_and_a_destroyed_one_is_replaced_by_a_new_one()
    {
        var launcher = new GameObject("Launcher").AddComponent<Launcher>();
        Launcher.S = launcher;
        var map = MapManager.Instance;
        Assert.Equal("MapManager", map.gameObject.name);
        Assert.Same(launcher.transform, map.transform.parent);
        Assert.Same(map, MapManager.Instance);
        map.Destroy();
        Assert.False(map);
        Assert.NotSame(map, MapManager.Instance);
        Launcher.S = null;
    }

    [Fact]
    public void A_fog_block_of_an_unlocked_id_is_never_laid_and_unlocking_twice_fades_a_block_once()
    {
        ContentTemplates();
        CloudTemplate();
        var map = EnterAtRest();
        map.AddMapBlocks(12, new Vector2(100, 50), 30, new Vector2(2, 3));
        // Held in a local because unlocking removes the entry from MapBlocks immediately, while
        // the cloud itself lives on until its fade ends.
        var cloud = map.MapBlocks[12].blockCloud!;
        Assert.Equal("12", cloud.name);
        Assert.Same(map.FogRoot!.transform, cloud.transform.parent);
        Assert.Equal(new Vector3(100, 50, 0), cloud.transform.localPosition);
        Assert.Equal(new Vector3(2, 3, 1), cloud.transform.localScale);

        map.AddUnlockFogBlockIDs(12);
        map.AddUnlockFogBlockIDs(12);
        Assert.Empty(map.MapBlocks);
        map.AddMapBlocks(12, Vector2.zero, 0, Vector2.one);
        Assert.Empty(map.MapBlocks);
        // 45 frames are 1.5 s, when the alpha should be about half; 60 more make 3.5 s, by which
        // time the cloud must be destroyed. The alpha is read from the renderer's property block,
        // where the fade writes it.
        Step(45);
        var alpha = new MaterialPropertyBlock();
        cloud.GetComponent<MeshRenderer>()!.GetPropertyBlock(alpha);
        Assert.InRange(alpha.GetFloat("_AlphaVal"), 0.4f, 0.6f);
        Step(60);
        Assert.False(cloud);
    }

    /// <summary>
    /// Building 4 opens fog cell (1, 0) and nothing else. That cell turns to FogOff and gives up
    /// its cloud object; cell (0, 0) stays covered, although the building was placed with
    /// coordinates (0, 0), because only the cells listed by AddUnlockFogData count.
    /// </summary>
    [Fact]
    public void Fog_cells_lift_where_unlocked_buildings_open_them_and_cover_the_rest()
    {
        ContentTemplates();
        CloudTemplate();
        var map = EnterAtRest();
        var grids = MapGridsCtrl.Instance;
        var clouds = new Dictionary<sGridIndex, MapFogGrid>();
        foreach (var index in new[] { new sGridIndex(0, 0), new sGridIndex(1, 0) })
        {
            // Declared inside the loop so that each cache callback captures its own cell. The
            // scene object is assigned before InitFogState, which works on it.
            var cell = new MapFogGrid { GridIndex = index };
            grids.MapFogInfo[index] = cell;
            map.GetGameObjectFromCache(map.GridCacheName, go => { cell.SceneObject = go; cell.InitFogState(); }, false);
            clouds[index] = cell;
        }
        var opener = Building(4, 0, 0);
        opener.AddUnlockFogData(1, 0);
        BuildCtrl.Instance.RefreshFogData(false);
        Assert.Equal(FogGridStatus.FogOn, clouds[new sGridIndex(0, 0)].FogGridState);
        Assert.True(clouds[new sGridIndex(0, 0)].SceneObject!.activeSelf);
        Assert.Equal(FogGridStatus.FogOff, clouds[new sGridIndex(1, 0)].FogGridState);
        Assert.Null(clouds[new sGridIndex(1, 0)].SceneObject);
        Assert.Equal(-10, clouds[new sGridIndex(0, 0)].DrawOrder);
    }

    [Fact]
    public void Unlocking_a_tile_id_puts_its_main_and_alpha_textures_on_the_tile_and_a_second_tile_takes_them_from_the_cache()
    {
        // A tile picture is a pair of files: the main texture under the id and the alpha texture
        // under the id with "!a" added. Only id 12 gets files, so tile 112 has nothing to load.
        foreach (var name in new[] { "12", "12!a" })
        {
            var picture = new Texture2D(2, 2);
            var path = Path.Combine(Root, "store", "MapAtlas", "home", name + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, picture.EncodeToPNG());
        }
        Engine.Resources.StoreRoot = Path.Combine(Root, "store");
        var tiles = new List<MapAtlasOpLoader>();
        for (int i = 0; i < 2; i++)
        {
            var go = Child(HomeMap.transform.Find("BgRoot")!.gameObject, "Tile" + i, Vector3.zero);
            go.AddComponent<MeshRenderer>();
            var tile = go.AddComponent<MapAtlasOpLoader>();
            tile.spriteName = 12 + i * 100;
            tile.atlasName = "home";
            tiles.Add(tile);
        }
        Step();
        var map = Enter();
        Assert.Equal(new[] { 12, 112 }, map.MapAtlasLoader.Keys.Order());
        map.UnlockMapBlock(12);
        var block = new MaterialPropertyBlock();
        tiles[0].mainMesh!.GetPropertyBlock(block);
        Assert.NotNull(block.GetTexture("_MainTex"));
        Assert.NotNull(block.GetTexture("_AlphaTex"));
        Assert.True(tiles[0].loadMainDone && tiles[0].loadAlphaDone);
        // Two entries are the main and alpha textures of id 12; tile 112 has added none, as it was
        // not unlocked.
        Assert.Equal(2, MapAtlasOpLoader.mapTexDic.Count);

        // InitTexture is called directly because the loader table still lists this tile under 112.
        // Getting the very texture object stored in the cache proves that no second copy was
        // loaded.
        tiles[1].spriteName = 12;
        tiles[1].InitTexture();
        tiles[1].mainMesh!.GetPropertyBlock(block);
        Assert.Same(MapAtlasOpLoader.mapTexDic["MapAtlas/home/12"], block.GetTexture("_MainTex"));
        // No tile has id 999; the call passes if it simply returns without throwing.
        map.UnlockMapBlock(999);
    }
}
