/*
 * Checks MapGridsCtrl's two tables, the occupied cells and the fog cells, together with the
 * markers and clouds made from them. The grid tests write cells with SetMapGridBlockInfo and ask
 * whether a building fits. The fog tests enter the map first through EnterWithClouds, put records
 * straight into MapFogInfo with FogCell, and then let the controller or a fade fetch clouds from
 * the map pool. Setting a cell's FogGridState to FogOff starts its fade, and the frames carry it
 * on. Clouds counts the pool's copies, which shows whether each cloud was handed back.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Map;

/// <summary>The occupancy table, the fog-cell table with its clouds, the size markers and the fog cells' fade.</summary>
public sealed class GridAndFogTests : MapFixture
{
    static MapGridsCtrl Grids => MapGridsCtrl.Instance;

    /// <summary>A building with a 2 x 3 footprint standing at cell (10, 20), its cells not marked.</summary>
    static EntityBuild TwoByThree()
    {
        var build = Building(7, 10, 20);
        build.BaseInfo.GridInfo = new sGridInfo(2, 3);
        return build;
    }

    /// <summary>
    /// dx and dy count from cell (10, 20). Type 1 holds a cell and 0 frees it; holder 7 is the
    /// tested building itself and 99 another one. With 2 columns and 3 rows, the cells inside have
    /// dx 0 to 1 and dy 0 to 2.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, 1, 99, true)] // outside the footprint
    [InlineData(0, 0, 1, 7, true)] // held by the building itself
    [InlineData(1, 2, 0, 99, true)] // a free cell
    [InlineData(1, 2, 1, 99, false)] // the far corner held by another building
    [InlineData(0, 1, 1, 99, false)]
    [InlineData(2, 0, 1, 99, true)] // just beyond the two columns
    [InlineData(0, 3, 1, 99, true)] // just beyond the three rows
    public void A_2x3_footprint_at_10_20_is_blocked_only_by_another_buildings_held_cell_inside_it(int dx, int dy, int type, int holder, bool placeable)
    {
        var build = TwoByThree();
        Grids.SetMapGridBlockInfo(new sGridIndex(10 + dx, 20 + dy), holder, type);
        Assert.Equal(placeable, Grids.IsBuildCanPlaced(build));
        // The overload that takes a cell is given the building's own one, so both must agree.
        Assert.Equal(placeable, Grids.IsBuildCanPlaced(build, new sGridIndex(10, 20)));
        bool inside = dx is >= 0 and < 2 && dy is >= 0 and < 3;
        Assert.Equal(inside, Grids.CheckGridInBuilding(new sGridIndex(10 + dx, 20 + dy), build));
    }

    [Fact]
    public void A_freed_cell_holds_no_building_and_a_held_one_stands_on_its_bottom_corner()
    {
        var cell = new sGridIndex(1, 0);
        Grids.SetMapGridBlockInfo(cell, 42, 1);
        var held = Grids.MapGridsInfo[cell];
        Assert.Equal((42, SmallGridBlockType.NormalBlock, new Vector3(-8, 4, 0)), (held.BuildInstanceID, held.GridBlockType, held.GridPosition));
        Grids.SetMapGridBlockInfo(cell, 42, 0);
        // Freeing a cell keeps its record in the table and resets it; the id passed along, 42, is
        // ignored and the holder becomes -1.
        Assert.Same(held, Grids.MapGridsInfo[cell]);
        Assert.Equal((-1, SmallGridBlockType.NoBlock), (held.BuildInstanceID, held.GridBlockType));
    }

    [Fact]
    public void The_fog_loading_share_is_arrived_over_expected_and_1_when_none_is_expected()
    {
        // One of four has arrived, so the share is 0.25. After InitGrids nothing is expected, and
        // the share is then 1 instead of a division by zero.
        Grids.needLoadNum = 4;
        Grids.hasLoadNum = 1;
        Assert.Equal(0.25f, Grids.LoadGridSuc());
        Grids.InitGrids();
        Assert.Equal(1f, Grids.LoadGridSuc());
        Assert.True(Map.HasFogResInit);
    }

    [Fact]
    public void A_size_marker_is_made_once_per_index_in_order_and_an_index_past_the_next_makes_nothing()
    {
        StoreTemplate("MapTile/helpsize", "helpsize", "RectTransform");
        var tools = new GameObject("ToolRoot");
        Map.ToolRoot = tools;
        // The list is empty, so only index 0 could be added; index 2 throws before anything is put
        // in the list.
        Assert.Throws<ArgumentOutOfRangeException>(() => Grids.setHelpSize(2, Vector2.zero, "late", Vector2.one));
        Assert.Empty(Grids.sizeToolList);

        Grids.setHelpSize(0, new Vector2(5, 6), "size0", new Vector2(30, 40));
        var marker = Grids.sizeToolList[0];
        marker.SetActive(false);
        // On an index that exists, the call shows the marker again, moves it and resizes it, but
        // the new name is not applied.
        Grids.setHelpSize(0, new Vector2(7, 8), "again", new Vector2(50, 60));
        Assert.Same(marker, Assert.Single(Grids.sizeToolList));
        Assert.Equal("size0", marker.name);
        Assert.True(marker.activeSelf);
        Assert.Same(tools.transform, marker.transform.parent);
        Assert.Equal(new Vector3(7, 8, 0), marker.transform.localPosition);
        Assert.Equal(new Vector2(50, 60), marker.GetComponent<RectTransform>()!.sizeDelta);
    }

    MapFogGrid FogCell(int x, int y)
    {
        // Writes the record directly into the table, which is where the controller looks a cell up
        // before giving it a cloud. The position differs for each index, so a cloud set at the
        // wrong cell would be noticed.
        var index = new sGridIndex(x, y);
        var cell = new MapFogGrid { GridIndex = index, GridPosition = new Vector3(100 * x, 50 * y, 0) };
        Grids.MapFogInfo[index] = cell;
        return cell;
    }

    MapManager EnterWithClouds()
    {
        // The templates are written before the entry, since the map and its pool load from them.
        ContentTemplates();
        CloudTemplate();
        var map = Enter();
        Step();
        return map;
    }

    [Fact]
    public void A_pooled_cloud_sits_at_its_cell_and_a_second_one_for_the_cell_hands_the_first_back_to_the_pool()
    {
        var map = EnterWithClouds();
        var cell = FogCell(3, 7);
        int ends = 0;
        // With false as the last argument the cloud arrives within the call, so the cell can be
        // read on the next line without running a frame.
        Grids.InitGridGoFromCache(new sGridIndex(3, 7), () => ends++, false);
        var first = cell.SceneObject!;
        Assert.Equal("3_7", first.name);
        Assert.Same(map.FogRoot!.transform, first.transform.parent);
        Assert.Equal(cell.GridPosition, first.transform.localPosition);
        // Turn and size vary from cloud to cloud, so the test checks their ranges and that the
        // object matches what the cell has stored.
        Assert.InRange(cell.zrot, 0, 359);
        Assert.Equal(cell.zrot, first.transform.localEulerAngles.z, 2);
        Assert.InRange(cell.scale, 1f, 1.25f);
        Assert.Equal(new Vector3(cell.scale, cell.scale, cell.scale), first.transform.localScale);

        Grids.InitGridGoFromCache(new sGridIndex(3, 7), () => ends++, false);
        Assert.Equal(2, ends);
        // The second cloud is another object because the first was still in use when it was
        // fetched; only then does the first go back to the pool.
        Assert.NotSame(first, cell.SceneObject);
        Assert.False(first.activeSelf);
        Assert.NotSame(map.FogRoot.transform, first.transform.parent);
    }

    [Fact]
    public void A_cloud_for_a_cell_missing_from_the_table_goes_back_to_the_pool_and_the_call_fails()
    {
        var map = EnterWithClouds();
        GameObject pooled = null!;
        // Fetching a copy and handing it back leaves one known free cloud, which the failing call
        // then takes. Getting the same object again afterwards shows that the failure did not
        // leave it in use.
        map.GetGameObjectFromCache(map.GridCacheName, go => pooled = go, false);
        map.BackToMapCache(pooled);
        Assert.Throws<KeyNotFoundException>(() => Grids.InitGridGoFromCache(new sGridIndex(9, 9), null, false));
        Assert.False(pooled.activeSelf);
        GameObject? again = null;
        map.GetGameObjectFromCache(map.GridCacheName, go => again = go, false);
        Assert.Same(pooled, again);

        // This call makes a new object instead of using the pool, so the children are counted to
        // show that the failure leaves none behind.
        int children = map.FogRoot!.transform.childCount;
        Assert.Throws<KeyNotFoundException>(() => Grids.CreateBaseGo(new sGridIndex(9, 9)));
        Assert.Equal(children, map.FogRoot.transform.childCount);
    }

    [Fact]
    public void An_empty_fog_object_sits_half_a_fog_cell_above_its_cell()
    {
        var map = EnterWithClouds();
        var cell = FogCell(2, 1);
        Grids.CreateBaseGo(new sGridIndex(2, 1));
        Assert.Same(map.FogRoot!.transform, cell.SceneObject!.transform.parent);
        // 67 is the half height of a fog cell; clouds from the pool sit at the cell's position
        // without this lift.
        Assert.Equal(cell.GridPosition + new Vector3(0, 67, 0), cell.SceneObject.transform.localPosition);
        Assert.InRange(cell.SceneObject.transform.localScale.x, 1f, 1.5f);
    }

    /// <summary>
    /// The rows fit -10 * (x + y + 1): cell (2, 1) gives -40 and cell (3, 4) gives -80.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -10)]
    [InlineData(2, 1, -40)]
    [InlineData(3, 4, -80)]
    public void A_fog_cells_draw_order_falls_with_its_index(int x, int y, int order) =>
        Assert.Equal(order, new MapFogGrid { GridIndex = new sGridIndex(x, y) }.DrawOrder);

    /// <summary>
    /// Alpha falls by 0.5 in the first second and by 1 per second after it: 2 quarters give 0.75, 4
    /// give 0.5, 5 give 0.25, and at 6 it reaches 0 and the cloud is gone. The -1 is no alpha but
    /// the mark for that last case.
    /// </summary>
    [Theory]
    [InlineData(2, 0.75f)]
    [InlineData(4, 0.5f)]
    [InlineData(5, 0.25f)]
    [InlineData(6, -1f)] // gone: back in the pool
    public void A_lifted_cell_fades_its_cloud_to_half_in_a_second_and_to_clear_in_the_next_half(int quarterSeconds, float alpha)
    {
        var map = EnterWithClouds();
        var cell = FogCell(0, 0);
        Grids.InitGridGoFromCache(new sGridIndex(0, 0), null, false);
        var cloud = cell.SceneObject!;
        // A material that stands for one used by many clouds. The fade has to tint the cell's own
        // copy, mMat, and leave this one white.
        var shared = new Material(Shader.Find("Cloud")!);
        cloud.GetComponent<RawImage>()!.material = shared;
        cell.InitFogState();
        BuildCtrl.Instance.m_isLateRefresh = true;
        cell.FogGridState = FogGridStatus.FogOff;
        Step(quarterSeconds, 0.25f);
        if (alpha < 0)
        {
            Assert.Null(cell.SceneObject);
            Assert.False(cloud.activeSelf);
            // The cloud gets the shared material back before it returns to the pool, so its next
            // user does not draw with a faded copy.
            Assert.Same(shared, cloud.GetComponent<RawImage>()!.material);
            Assert.Equal((1, 0), Clouds(map));
            return;
        }
        Assert.Equal(alpha, cell.mMat!.GetColor("_Color").a, 3);
        Assert.Equal(Color.white, shared.GetColor("_Color"));
        Assert.Same(map.FogRoot!.transform, cloud.transform.parent);
    }

    [Fact]
    public void A_cloud_fetched_again_for_a_fading_cell_draws_with_the_cells_tinted_copy_and_fades_too()
    {
        EnterWithClouds();
        var cell = FogCell(0, 0);
        Grids.InitGridGoFromCache(new sGridIndex(0, 0), null, false);
        var shared = new Material(Shader.Find("Cloud")!);
        cell.SceneObject!.GetComponent<RawImage>()!.material = shared;
        cell.InitFogState();
        BuildCtrl.Instance.m_isLateRefresh = true;
        cell.FogGridState = FogGridStatus.FogOff;
        Step(1, 0.25f);
        // A second lift hands the fading cloud back; the fade's next step fetches another.
        cell.FogGridState = FogGridStatus.FogOff;
        Assert.Null(cell.SceneObject);
        Step(1, 0.25f);
        // Three quarters of a second have passed since the first lift, so alpha is 1 - 0.5 * 0.75
        // = 0.625: the second lift did not restart the fade.
        Step(1, 0.25f);
        var image = cell.SceneObject!.GetComponent<RawImage>()!;
        Assert.Same(cell.mMat, image.material);
        Assert.Equal(0.625f, image.material!.GetColor("_Color").a, 3);
        Assert.Equal(Color.white, shared.GetColor("_Color"));
    }

    [Fact]
    public void A_fade_asks_for_one_cloud_and_a_cloud_landing_after_the_fade_or_beside_another_goes_back_to_the_pool()
    {
        var map = EnterWithClouds();
        BuildCtrl.Instance.m_isLateRefresh = true;
        var ended = FogCell(0, 0);
        var served = FogCell(1, 0);
        var created = new List<GameObject>();
        // A load under way: the fades' requests join it and their clouds land on a later frame.
        GamePoolManager.Instance.GetFromPool(MapManager.MapPoolName, map.GridCacheName, created.Add, Vector3.zero, true);
        ended.FogGridState = FogGridStatus.FogOff;
        served.FogGridState = FogGridStatus.FogOff;
        ended.UpdateLateRefresh();
        // The repeated update must not ask for a second cloud while the first request is open; if
        // it did, the pool would hold four copies at the end and not three.
        ended.UpdateLateRefresh();
        served.UpdateLateRefresh();
        // Ends this fade while its cloud is still on the way, so the cloud lands with nobody
        // waiting for it.
        ended.Clear();
        // Gives the other cell an object of its own, so its late cloud finds the place taken and
        // must not replace it.
        Grids.CreateBaseGo(served.GridIndex);
        var own = served.SceneObject;
        Assert.Empty(created);
        // Waits for the load for at most five frames and stops at the first one in which the
        // primer's cloud lands.
        for (int i = 0; i < 5 && created.Count == 0; i++) Frames(1, 0);
        Assert.NotEmpty(created);

        Assert.Null(ended.SceneObject);
        Assert.Same(own, served.SceneObject);
        // One copy for the primer and one per fade, the fades' two back in the pool.
        Assert.Equal((3, 1), Clouds(map));
    }

    /// <summary>The map pool's copies of the cloud and how many of them are in use.</summary>
    static (int copies, int inUse) Clouds(MapManager map)
    {
        // The list holds the copies in use as well as the free ones, so its length tells how many
        // were ever made.
        var holders = GamePoolManager.Instance.GetPool(MapManager.MapPoolName).objs[map.GridCacheName].list;
        return (holders.Count, holders.Count(h => h.isInUse));
    }

    [Fact]
    public void A_fade_for_a_cell_outside_the_table_logs_the_failure_and_hands_its_cloud_back()
    {
        var map = EnterWithClouds();
        // Never put into MapFogInfo, so the fade's lookup of cell (5, 5) fails. The error is
        // logged and does not stop the frame, and the one cloud that was fetched ends up free.
        var stray = new MapFogGrid { GridIndex = new sGridIndex(5, 5) };
        BuildCtrl.Instance.m_isLateRefresh = true;
        stray.FogGridState = FogGridStatus.FogOff;
        Step();
        Assert.Null(stray.SceneObject);
        Assert.Contains(Logs, line => line.Contains("not in the fog-cell table"));
        Assert.Equal((1, 0), Clouds(map));
        stray.Clear();
    }
}
