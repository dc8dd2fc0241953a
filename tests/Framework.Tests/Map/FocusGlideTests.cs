/*
 * Checks the camera glides of MapManager: how long they last, where they and their zoom end, and
 * when their end callback runs. Glide starts the coroutine, which registers a step in
 * GameLogicMgr's update list, and Step runs the frames that carry it out. GlideSteps reads that
 * list, so a test can see whether a glide is still registered and not only where the camera
 * stands. Most tests first set the zoom to 5, inside the rest band, so that a zoom change comes
 * only from the glide.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Map;

/// <summary>Focus glides: their durations, the zoom eased into the rest band, their end callbacks and their unregistering.</summary>
public class FocusGlideTests : MapFixture
{
    /// <summary>
    /// Entries already marked isRemove may still be in the list, so they are left out. The match is
    /// by method name, which counts the glide steps of any map, not of one manager.
    /// </summary>
    static int GlideSteps() => GameLogicMgr.Instance.m_OnUpdate.Count(r => !r.isRemove && r.cb?.Method.Name == nameof(MapBase.ForcusOnBuildUpdate));

    /// <summary>
    /// The move time passed is always 1, and the durations expected below show that it has no
    /// effect.
    /// </summary>
    void Glide(MapManager map, Vector3 to, float zoom, Action? end = null) => map.StartCoroutine(map.CameraFocusOnPositon(to, 1, end, zoom));

    /// <summary>
    /// The rows fit 0.05 + 0.15 * distance / 1000 up to 1000 units, then distance / 5000, with a
    /// ceiling of 0.4 s: 500 gives 0.125, 1500 gives 0.3, and 3000 is held at 0.4.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.05f)]
    [InlineData(500f, 0.125f)]
    [InlineData(1000f, 0.2f)]
    [InlineData(1500f, 0.3f)]
    [InlineData(2000f, 0.4f)]
    [InlineData(3000f, 0.4f)]
    public void A_glide_takes_its_duration_from_the_distance_whatever_move_time_was_asked(float distance, float seconds)
    {
        var map = Enter();
        MapCamera.ZoomFactor = 5;
        Glide(map, new Vector3(0, distance, 0), 5);
        // Until a frame has run, fcTime holds 0.8; the duration from the distance replaces it in
        // the next frame.
        Assert.Equal(0.8f, map.fcTime);
        Step();
        Assert.Equal(seconds, map.fcTime, 4);
        // The target is stored with the camera's own z, not the z that was asked for.
        Assert.Equal(new Vector3(0, distance, MapInfo.SceneCameraZ), map.buildpos);
    }

    /// <summary>
    /// The rest band runs from 4.1 to 6.4: 7.3 is brought down to its top, 3.5 up to its bottom,
    /// and 5 is kept.
    /// </summary>
    [Theory]
    [InlineData(7.3f, 6.4f)]
    [InlineData(3.5f, 4.1f)]
    [InlineData(5f, 5f)]
    public void A_glide_to_the_cameras_own_place_lasts_005_s_and_ends_with_the_zoom_in_the_rest_band(float asked, float ends)
    {
        var map = Enter();
        MapCamera.ZoomFactor = 5;
        int ended = 0;
        Glide(map, Vector3.zero, asked, () => ended++);
        Step(6);
        Assert.Equal(1, ended);
        Assert.Equal(0.05f, map.fcTime, 4);
        Assert.Equal(ends, MapCamera.ZoomFactor, 3);
        Assert.Equal(0, GlideSteps());
        Assert.Equal(MapBase.RestingFrameRate, GameLogicMgr.Instance.curFrame);
    }

    [Fact]
    public void A_glide_carries_the_camera_to_the_target_at_the_moving_frame_rate()
    {
        var map = Enter();
        MapCamera.ZoomFactor = 5;
        Glide(map, new Vector3(300, 200, 0), 5);
        Step(2);
        Assert.Equal(MapBase.MovingFrameRate, GameLogicMgr.Instance.curFrame);
        Step(10);
        Assert.Equal(new Vector3(300, 200, MapInfo.SceneCameraZ), MapCamera.transform.localPosition);
    }

    [Fact]
    public void Two_glides_in_consecutive_frames_end_the_first_when_the_second_starts_and_neither_callback_runs_twice()
    {
        var map = Enter();
        MapCamera.ZoomFactor = 5;
        var ends = new List<string>();
        // 1000 units take 0.2 s, so this glide is still under way after one frame; its callback
        // comes from the start of the second glide, not from arrival.
        Glide(map, new Vector3(0, 1000, 0), 5, () => ends.Add("first"));
        Step();
        Glide(map, new Vector3(500, 0, 0), 5, () => ends.Add("second"));
        Step();
        Assert.Equal(new[] { "first" }, ends);
        Step(20);
        Assert.Equal(new[] { "first", "second" }, ends);
        Assert.Equal(0, GlideSteps());
    }

    [Fact]
    public void Focus_on_a_missing_building_ends_at_once_with_the_zoom_variant_and_does_nothing_with_the_plain_one()
    {
        var map = Enter();
        int ended = 0;
        // The zoom variant adds 1 and the plain one 10, so a total of 2 means both zoom calls
        // ended and no plain call did, for a null building as for an unknown id.
        map.CameraFocusOnBuildWithZoom(null, 5, () => ended++);
        map.CameraFocusOnBuild(null, 1, () => ended += 10, 5);
        map.CameraFocusOnBuildWithZoom(404, 5, () => ended++);
        map.CameraFocusOnBuild(404, () => ended += 10);
        Step(10);
        Assert.Equal(2, ended);
    }

    [Fact]
    public void Focus_on_a_building_by_id_glides_to_its_middle_and_zooms_to_the_top_of_the_rest_band()
    {
        var map = Enter();
        MapCamera.ZoomFactor = 5;
        var build = Building(7, 20, 10);
        int ended = 0;
        map.CameraFocusOnBuild(7, () => ended++);
        Step(20);
        var middle = build.GetBuildWorldMidPos();
        Assert.Equal(1, ended);
        Assert.Equal(new Vector3(middle.x, middle.y, MapInfo.SceneCameraZ), MapCamera.transform.localPosition);
        Assert.Equal(6.4f, MapCamera.ZoomFactor, 3);
    }

    [Fact]
    public void Leaving_the_map_takes_a_running_glide_out_and_its_callback_runs_only_when_the_next_glide_starts()
    {
        var map = Enter();
        MapCamera.ZoomFactor = 5;
        int ended = 0;
        // 2000 units take 0.4 s, which leaves the glide running when the map is left.
        Glide(map, new Vector3(0, 2000, 0), 5, () => ended++);
        Step(2);
        Assert.Equal(1, GlideSteps());
        map.ExitMap();
        Step(20);
        Assert.Equal(0, GlideSteps());
        Assert.Equal(0, ended);
        Enter();
        // The callback of the abandoned glide is still held by the manager, and starting another
        // glide runs it first.
        Glide(map, Vector3.zero, 5);
        Step();
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Destroying_the_manager_takes_its_running_glide_and_its_pan_recogniser_out_of_the_frame()
    {
        var map = Enter();
        MapCamera.ZoomFactor = 5;
        Glide(map, new Vector3(0, 2000, 0), 5);
        Step(2);
        // Held in a local so that it can still be looked up among the gestures after the manager
        // is destroyed.
        var pan = map.PanGesture!;
        Assert.Equal(1, GlideSteps());
        Assert.True(Gestures.Contains(pan));

        map.Destroy();
        Assert.Equal(0, GlideSteps());
        Assert.False(Gestures.Contains(pan));
        Step(20);
        Assert.DoesNotContain(Logs, l => l.StartsWith("[Error]"));
        Assert.NotSame(map, MapManager.Instance);
    }
}
