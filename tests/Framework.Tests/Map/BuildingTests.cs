/*
 * Drives buildings over the map grid and checks which of them holds which cell. RefreshBuildPos
 * commits a footprint: it marks the cells in MapGridsCtrl and remembers cell and footprint as the
 * last good placement. A move is SetPosition followed by OnUnSelectedBehavior, which commits a
 * good drop or returns to the last good cell. The occupancy table, the registry in BuildCtrl and
 * the state objects in BuildStateSet are shared between buildings, so many tests use a second
 * building to show that it is left alone.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Map;

/// <summary>The building entity on the grid, its state machine and the registry.</summary>
public sealed class BuildingTests : MapFixture
{
    static MapGridsCtrl Grids => MapGridsCtrl.Instance;

    /// <summary>A registered building with a 2 x 2 footprint committed at its own cell.</summary>
    static EntityBuild Placed(int id, int x, int y)
    {
        var build = Building(id, x, y);
        // The footprint has to be set before the commit, as the commit marks its cells. Placed(2,
        // 4, 0) then holds (4,0), (5,0), (4,1) and (5,1).
        build.BaseInfo.GridInfo = new sGridInfo(2, 2);
        build.RefreshBuildPos(build.BaseInfo.GridIndex);
        return build;
    }

    static IEnumerable<Transform> Children(Transform t) => Enumerable.Range(0, t.childCount).Select(t.GetChild);

    /// <summary>
    /// Gives -1 for a cell the table does not list. A freed cell reads as -1 as well, so the two
    /// cannot be told apart here.
    /// </summary>
    static int Holder(int x, int y) => Grids.MapGridsInfo.TryGetValue(new sGridIndex(x, y), out var cell) ? cell.BuildInstanceID : -1;

    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    public void A_pooled_building_gets_its_resource_object_and_collider_on_first_unlock_or_sight_and_only_once(int unlock, int see)
    {
        StoreTemplate("Building/hut", "hut", "BoxCollider");
        BuildCtrl.Instance.InitBuildToScene(3, "hut", 0, 0, 40, 30, 0, 0, 1, 0, 0, "Default");
        var build = BuildCtrl.Instance.MapBuildings[3];
        // Neither unlocked nor seen so far, so nothing has been loaded. The two data rows show
        // that either flag alone is enough to trigger it.
        Assert.Null(build.resObject);
        build.HasUnlocked = unlock;
        build.CanSee = see;
        var made = build.resObject!;
        Assert.Same(build.SceneTransform, made.transform.parent);
        Assert.False(made.GetComponent<BoxCollider>()!.enabled);
        Assert.NotNull(build.ColliderDummy!.GetComponent<EntityCollider>());
        // Raising both flags afterwards must not load again, or the building would carry two
        // resource objects and two collider dummies.
        build.HasUnlocked = 1;
        build.CanSee = 1;
        Assert.Same(made, build.resObject);
        Assert.Equal(1, Children(build.SceneTransform!).Count(t => t.gameObject.name == MapManager.ColliderDummyName));
    }

    [Fact]
    public void A_building_removed_while_its_resource_object_loads_takes_nothing_when_the_load_lands()
    {
        StoreTemplate("Building/hut", "hut");
        var landed = new List<GameObject>();
        // A load under way: the building's request joins it and lands on a later frame.
        GamePoolManager.Instance.GetFromPool(MapManager.MapPoolName, "Building/hut", landed.Add, Vector3.zero, true);
        BuildCtrl.Instance.InitBuildToScene(5, "hut", 0, 0, 40, 30, 1, 1, 1, 0, 0, "Default");
        var build = BuildCtrl.Instance.MapBuildings[5];
        // The 1 before "Default" asks for removal, so the building is taken out while its request
        // is still waiting for the load.
        BuildCtrl.Instance.InitBuildToScene(5, "hut", 0, 0, 40, 30, 1, 1, 1, 0, 1, "Default");
        for (int i = 0; i < 5 && landed.Count == 0; i++) Frames(1, 0);
        Assert.NotEmpty(landed);
        Assert.Null(build.resObject);
        Assert.Null(build.ColliderDummy);
        Assert.Empty(Children(build.SceneTransform!));
        var holders = GamePoolManager.Instance.GetPool(MapManager.MapPoolName).objs["Building/hut"].list;
        // Two objects were made for the two requests, but only the one handed to the test is in
        // use. The building's own is free in the pool, so the late load leaks nothing.
        Assert.Equal((2, 1), (holders.Count, holders.Count(h => h.isInUse)));
    }

    [Fact]
    public void A_bad_drop_goes_back_to_the_last_good_cell_and_a_good_one_moves_the_buildings_cells()
    {
        var other = Placed(1, 0, 0);
        var moved = Placed(2, 4, 0);
        moved.ChangeState(BuildState.Moving, Array.Empty<object>());
        // At (1,1) the building would cover (1,1) to (2,2), and (1,1) belongs to building 1, whose
        // cells run from (0,0) to (1,1). The drop is therefore bad.
        moved.SetPosition(new sGridIndex(1, 1));
        moved.OnUnSelectedBehavior();
        Assert.Equal(new sGridIndex(4, 0), moved.BaseInfo.GridIndex);
        Assert.Equal(Map.GetPositionFromGridIndex(new sGridIndex(4, 0), MapInfo.SmallGridSize), moved.BaseInfo.Position);
        Assert.Equal(BuildState.PlacedGood, moved.CurBuildState);
        // The bad drop touched no cell: building 2 still holds (4,0) and (5,1), because its cells
        // are freed only by a commit elsewhere.
        Assert.Equal((1, 1, 2, 2), (Holder(1, 1), Holder(0, 0), Holder(4, 0), Holder(5, 1)));

        // The cells (8,0) to (9,1) are free, so this drop is committed: the old cells are released
        // and (8,0) becomes the new last good cell.
        moved.SetPosition(new sGridIndex(8, 0));
        moved.OnUnSelectedBehavior();
        Assert.Equal(new sGridIndex(8, 0), moved.preGoodGridIndex);
        Assert.Equal((-1, -1, 2, 2, 1), (Holder(4, 0), Holder(5, 1), Holder(8, 0), Holder(9, 1), Holder(1, 1)));
        // A building's own cells do not block it, otherwise it could not be put back where it
        // stands.
        Assert.True(Grids.IsBuildCanPlaced(other));
    }

    [Fact]
    public void A_commit_elsewhere_frees_only_the_buildings_own_cells_and_keeps_its_own_copy_of_the_footprint()
    {
        var build = Placed(1, 0, 0);
        // Hands one of building 1's cells to holder 99. Freeing compares the holder, so the commit
        // below releases the other three and leaves this one.
        Grids.SetMapGridBlockInfo(new sGridIndex(1, 1), 99, 1);
        build.RefreshBuildPos(new sGridIndex(5, 5));
        Assert.Equal((-1, -1, -1, 99), (Holder(0, 0), Holder(0, 1), Holder(1, 0), Holder(1, 1)));
        Assert.Equal((1, 1), (Holder(5, 5), Holder(6, 6)));

        build.BaseInfo.GridInfo!.ResetGridInfo(3, 3);
        // The last good footprint is a copy and stays 2 x 2 when the live one grows to 3 x 3. The
        // next commit can so free exactly what was marked at (5,5), and then marks (20,20) to
        // (22,22).
        Assert.Equal((2, 2), (build.preGoodGridInfo!.GridXNum, build.preGoodGridInfo.GridYNum));
        build.RefreshBuildPos(new sGridIndex(20, 20));
        Assert.Equal((-1, -1, 1), (Holder(5, 5), Holder(6, 6), Holder(22, 22)));
    }

    [Fact]
    public void A_building_moved_before_its_first_commit_marks_its_new_cells_and_frees_nothing()
    {
        var other = Placed(1, 0, 0);
        // Stands on building 1's cell (1,1) without ever having been committed, so it has no last
        // good placement to free. Its first commit must cope with that and leave building 1's
        // cells alone.
        var fresh = Building(2, 1, 1);
        fresh.BaseInfo.GridInfo = new sGridInfo(2, 2);
        fresh.ChangeState(BuildState.Moving, Array.Empty<object>());
        fresh.SetPosition(new sGridIndex(6, 6));
        fresh.OnUnSelectedBehavior();
        Assert.DoesNotContain(Logs, line => line.StartsWith("[Error]"));
        Assert.Equal(BuildState.PlacedGood, fresh.CurBuildState);
        Assert.Equal((1, 1, 2, 2), (Holder(0, 0), Holder(1, 1), Holder(6, 6), Holder(7, 7)));
        Assert.Equal(new sGridIndex(6, 6), fresh.preGoodGridIndex);
        // From (5,5) building 1 would reach (6,6), which building 2 now holds.
        other.SetPosition(new sGridIndex(5, 5));
        Assert.False(Grids.IsBuildCanPlaced(other));
    }

    /// <summary>Every held cell of the occupancy table, in a fixed order.</summary>
    static (sGridIndex cell, int holder)[] HeldCells() => Grids.MapGridsInfo.Values
        .Where(c => c.GridBlockType != SmallGridBlockType.NoBlock)
        .Select(c => (c.GridIndex, c.BuildInstanceID)).OrderBy(c => c.GridIndex.GridX).ThenBy(c => c.GridIndex.GridY).ToArray();

    /// <summary>
    /// The rows cover both ways a position fails, starting off the map or reaching off it, and
    /// counts that are zero or negative. With int.MaxValue - 1 and a count of 2 the end of the
    /// footprint no longer fits an int, so a plain sum would wrap and seem to be on the map. In the
    /// last row GridY - GridX is 400 + 100 = 500, which is 20 cells past the limit of 480.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 1, 0, 2, 2, "off the map")]
    [InlineData(0, int.MaxValue - 1, 2, 2, "off the map")]
    [InlineData(0, 0, 3000, 3000, "reaches off the map")]
    [InlineData(0, 0, int.MaxValue, 2, "reaches off the map")]
    [InlineData(0, 0, -2, 3, "not positive")]
    [InlineData(0, 0, 2, 0, "not positive")]
    [InlineData(2000, 2000, 1, 1, "off the map")]
    [InlineData(-100, 400, 2, 2, "off the map")] // 160 map units past the scene's right edge
    public void A_commit_of_a_footprint_that_may_not_stand_there_is_refused_and_leaves_grid_and_building_as_they_were(
        int x, int y, int xNum, int yNum, string why)
    {
        var build = Placed(1, 0, 0);
        Placed(2, 4, 0);
        // A snapshot of all held cells, so the refusals below are checked against the whole table
        // and not only the cells in question.
        var before = HeldCells();
        var cell = new sGridIndex(x, y);

        // The scripts may write the counts straight into the footprint.
        build.BaseInfo.GridInfo = new sGridInfo(1, 1) { GridXNum = xNum, GridYNum = yNum };
        Assert.False(Grids.IsBuildCanPlaced(build, cell));
        build.RefreshBuildPos(cell);
        Assert.Equal(before, HeldCells());
        Assert.Equal(new sGridIndex(0, 0), build.BaseInfo.GridIndex);
        Assert.Contains(Logs, line => line.Contains($"The building 1 is not committed at {cell}") && line.Contains(why));

        // A drop there goes back to the cells the building holds.
        build.BaseInfo.GridInfo = new sGridInfo(2, 2);
        build.SetPosition(cell);
        build.OnUnSelectedBehavior();
        Assert.Equal(new sGridIndex(0, 0), build.BaseInfo.GridIndex);
        Assert.Equal(BuildState.PlacedGood, build.CurBuildState);
        Assert.Equal(before, HeldCells());
    }

    [Fact]
    public void The_largest_footprint_on_the_map_commits_and_a_cell_one_past_its_edge_is_refused()
    {
        // Across the map's width the cells from -480 to 480 of GridY - GridX have their corner inside.
        var build = Building(1, 480, 0);
        // From (480,0) the 961 cells run to (480,960), so GridY - GridX goes from -480 to 480 and
        // uses the full width. One more cell would give 481, and the commit is refused with the
        // old 961 cells kept.
        build.BaseInfo.GridInfo = new sGridInfo(1, 961);
        build.RefreshBuildPos(build.BaseInfo.GridIndex);
        Assert.Equal((1, 1), (Holder(480, 0), Holder(480, 960)));
        Assert.Equal(961, HeldCells().Length);
        build.BaseInfo.GridInfo.GridYNum = 962;
        build.RefreshBuildPos(build.BaseInfo.GridIndex);
        Assert.Equal(961, HeldCells().Length);
    }

    [Theory]
    [InlineData(3000, 3000)]
    [InlineData(1, int.MaxValue)]
    public void A_footprint_longer_than_the_map_is_refused_before_its_cells_are_listed(int xNum, int yNum)
    {
        // The size has to be checked before the cell list is built: 3000 x 3000 would already be
        // nine million entries.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new sGridInfo(xNum, yNum));
        Assert.Contains("longer than the map's longest line of 961 cells", error.Message);
        var kept = new sGridInfo(2, 2);
        // A refused reset must throw before it writes anything, so the counts and the list of four
        // cells still agree.
        Assert.Throws<ArgumentOutOfRangeException>(() => kept.ResetGridInfo(xNum, yNum));
        Assert.Equal((2, 2, 4), (kept.GridXNum, kept.GridYNum, kept.Grids.Count));
    }

    [Fact]
    public void The_visibility_rectangle_follows_a_move_and_the_focus_point_is_at_the_camera_depth()
    {
        var build = Building(1, 0, 0, width: 64, height: 48);
        var before = build.GetBuildRectArea();
        build.SetPosition(new sGridIndex(10, 0));
        var p = build.BaseInfo.Position;
        Assert.NotEqual(before, build.GetBuildRectArea());
        // The 112 is half the width, 32, plus a border of 80. Below there is only the border, so
        // the position is the middle of the building's bottom edge, and the focus point lies half
        // the height, 24, above it.
        Assert.Equal(new Vector2(p.x - 112, p.y - 80), build.GetBuildRectArea()[0]);
        Assert.Equal(new Vector3(p.x, p.y + 24, MapInfo.SceneCameraZ), build.GetBuildWorldMidPos());
    }

    [Fact]
    public void Destoryed_frees_only_the_buildings_own_cells_and_keeps_it_registered_and_shown()
    {
        var build = Placed(1, 0, 0);
        Grids.SetMapGridBlockInfo(new sGridIndex(1, 1), 99, 1);
        // Cell (1,1) was handed to 99 and survives. The state only gives up the ground: the
        // building stays in the registry until it is removed there.
        build.ChangeState(BuildState.Destoryed, Array.Empty<object>());
        Assert.Equal((-1, -1, 99), (Holder(0, 0), Holder(1, 0), Holder(1, 1)));
        Assert.Same(build, BuildCtrl.Instance.GetBuildByCID(1));
        Assert.True(build.isBuildShow);
        Assert.Equal(BuildState.Destoryed, build.CurBuildState);
    }

    [Fact]
    public void Destoryed_with_counts_written_past_the_map_frees_the_buildings_own_cells_from_the_table()
    {
        var build = Placed(1, 0, 0);
        Placed(2, 4, 0);
        // A footprint with these counts cannot be walked cell by cell, so the cells must be found
        // by their holder in the table. Building 2's cells show that the search goes by ID.
        build.BaseInfo.GridInfo!.GridXNum = int.MaxValue;
        build.BaseInfo.GridInfo.GridYNum = int.MaxValue;
        build.ChangeState(BuildState.Destoryed, Array.Empty<object>());
        Assert.Equal((-1, -1, 2, 2), (Holder(0, 0), Holder(1, 1), Holder(4, 0), Holder(5, 1)));
    }

    [Theory]
    [InlineData("PlaceGood")]
    [InlineData("")]
    [InlineData(null)]
    public void A_name_that_is_no_state_is_refused_and_the_state_stays(string? name)
    {
        var build = Building(1, 0, 0);
        // States are plain strings, so a misspelt, empty or null name can get this far. It has to
        // be refused before the current state is left, or the building would end up in none.
        build.ChangeState(name!, Array.Empty<object>());
        Assert.Equal(BuildState.PlacedGood, build.CurBuildState);
        Assert.Contains("error state in Motion FSM.", Logs);
    }

    [Theory]
    [InlineData(BuildState.Selected)]
    [InlineData(BuildState.Moving)]
    [InlineData(BuildState.PlacedGood)]
    [InlineData(BuildState.Created)]
    public void Leaving_clicked_clears_the_selection_and_ends_in_the_asked_state(string target)
    {
        var build = Building(1, 0, 0);
        build.ChangeState(BuildState.Clicked, Array.Empty<object>());
        // Set by hand so that there is a selection to clear. Leaving Clicked must reset this and
        // the building kept in the shared stateClicked object, whichever state comes next.
        BuildCtrl.Instance.CurrentSelectBuild = build;
        build.ChangeState(target, Array.Empty<object>());
        Assert.Equal(target, build.CurBuildState);
        Assert.Null(BuildCtrl.Instance.CurrentSelectBuild);
        Assert.Null(BuildStateSet.stateClicked.build);
    }

    [Fact]
    public void A_building_leaving_clicked_leaves_another_clicked_building_as_it_is()
    {
        var first = Building(1, 0, 0);
        var second = Building(2, 5, 5);
        first.ChangeState(BuildState.Clicked, Array.Empty<object>());
        second.ChangeState(BuildState.Clicked, Array.Empty<object>());
        // The shared stateClicked object now refers to the second building. Leaving must therefore
        // work on the building whose state changes and not on the stored one, or the second would
        // be changed here.
        first.ChangeState(BuildState.Selected, Array.Empty<object>());
        second.ChangeState(BuildState.Selected, Array.Empty<object>());
        Assert.Equal((BuildState.Selected, BuildState.Selected), (first.CurBuildState, second.CurBuildState));
        Assert.Same(second, BuildStateSet.stateSelected.build);

        first.ChangeState(BuildState.Clicked, Array.Empty<object>());
        second.ChangeState(BuildState.Clicked, Array.Empty<object>());
        first.ChangeState(BuildState.Moving, Array.Empty<object>());
        // The same again with Moving as the target, this time checking that the second building is
        // still Clicked.
        Assert.Equal((BuildState.Moving, BuildState.Clicked), (first.CurBuildState, second.CurBuildState));
    }

    [Fact]
    public void Created_draws_the_building_last_and_a_sort_puts_the_buildings_in_order_of_falling_y()
    {
        ContentTemplates();
        var map = Enter();
        var tools = new GameObject("ToolRoot");
        tools.transform.SetParent(map.transform, false);
        // The tool root has to stay the map's last child, and so be drawn over the buildings, even
        // after they are sorted; the last assertion checks that.
        map.ToolRoot = tools;
        var low = Building(1, 0, 0);
        var high = Building(2, 10, 10);
        var middle = Building(3, 5, 5);
        var parent = low.SceneTransform!.parent!;
        high.ChangeState(BuildState.Created, Array.Empty<object>());
        Assert.Same(high.SceneTransform, parent.GetChild(parent.childCount - 1));

        BuildCtrl.Instance.SortBuildAndSetIndex();
        // The parent may have other children, so only the three buildings are picked by name.
        // Their cells (10,10), (5,5) and (0,0) have falling y, which gives 2, 3, 1 and draws the
        // lower building over those behind it.
        var order = Children(parent).Where(t => t.gameObject.name is "1" or "2" or "3").Select(t => t.gameObject.name);
        Assert.Equal(new[] { "2", "3", "1" }, order);
        Assert.Same(tools.transform, map.transform.GetChild(map.transform.childCount - 1));
    }

    [Fact]
    public void A_second_init_changes_only_the_flags_and_brings_a_parked_building_back()
    {
        ContentTemplates();
        var map = Enter();
        var build = Building(1, 2, 2);
        // Leaving the map does not destroy the building: it is parked under BuildCtrl, inactive,
        // and stays registered.
        BuildCtrl.Instance.ExitMap();
        Assert.Same(BuildCtrl.Instance.transform, build.SceneTransform!.parent);
        Assert.False(build.SceneObject!.activeSelf);

        // The ID is known, so the new resource, cell and size are ignored and only flags such as
        // unlocked and boss are taken over. The building also returns to the map's build root and
        // becomes active again.
        BuildCtrl.Instance.InitBuildToScene(1, "other", 9, 9, 10, 10, 0, 1, 0, 1, 0, "Default");
        Assert.Same(build, BuildCtrl.Instance.GetBuildByCID(1));
        Assert.True(build.SceneObject.activeSelf);
        Assert.Same(map.BuildRoot!.transform, build.SceneTransform.parent);
        Assert.Equal((new sGridIndex(2, 2), "Building/house", 0, 1), (build.BaseInfo.GridIndex, build.BuildRes, BuildCtrl.Instance.GetBuildUnlockStatus(1), build.IsBoss));
        Assert.Equal(BuildState.PlacedGood, build.CurBuildState);

        // A removal for an ID that was never registered must not create the building first, and
        // asking whether it can be seen then gives 0.
        BuildCtrl.Instance.InitBuildToScene(8, "gone", 0, 0, 10, 10, 1, 1, 1, 0, 1, "MapLayer");
        Assert.Null(BuildCtrl.Instance.GetBuildByCID(8));
        Assert.Equal(0, BuildCtrl.Instance.BuildCanSee(8));
    }

    [Fact]
    public void A_building_locked_again_stops_lifting_its_fog_cells_at_the_next_refresh()
    {
        var map = Enter();
        var cell = new MapFogGrid { GridIndex = new sGridIndex(1, 0) };
        Grids.MapFogInfo[cell.GridIndex] = cell;
        var opener = Building(4, 0, 0);
        BuildCtrl.Instance.AddUnlockFogData(4, 1, 0);
        BuildCtrl.Instance.RefreshFogData(false);
        Assert.Equal(FogGridStatus.FogOff, cell.FogGridState);
        BuildCtrl.Instance.SetBuildUnlockStatus(4, 0);
        // Locking alone does not touch the fog; the refresh works the cells out again and skips
        // locked buildings. The building keeps its list of cells, as the last assertion shows.
        BuildCtrl.Instance.RefreshFogData(false);
        Assert.Equal(FogGridStatus.FogOn, cell.FogGridState);
        Assert.Contains(new sGridIndex(1, 0), opener.UnlockFogs);
    }
}
