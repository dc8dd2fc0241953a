/*
 * Takes the static controller BattleNewGuildTimeLine through Init, Play, Stop and Close with a
 * small parsed timeline. The camera track moves at 5 units a second, so the camera's x shows how
 * far the cut-scene has played after a number of Frames. Messages gathered in _log show whether a
 * call was refused aloud or passed over in silence.
 */
using Engine;
using RuvoFramework;
using Object = Engine.Object;

namespace Framework.Tests.Presentation;

/// <summary>The guild battle cut-scene on the engine's manual clock.</summary>
public class BattleNewGuildTimeLineTests : FrameworkTestBase
{
    const float Dt = 0.1f;

    // The camera rides 10 units along x in 2 s.
    const string CutScene = """
        { "tracks": [
          { "name": "Camera", "type": "animation", "clips": [ { "start": 0, "duration": 2,
            "curves": [ { "path": "", "property": "LocalPosition", "times": [0, 2], "values": [[0, 0, 0], [10, 0, 0]] } ] } ] } ] }
        """;

    readonly List<(string Text, LogType Type)> _log = new();

    public BattleNewGuildTimeLineTests() => Engine.Debug.logMessageReceived += (text, _, type) => _log.Add((text, type));

    public override void Dispose()
    {
        // The controller's state is static and outlives the test instance, so it is closed here,
        // before the base class cleans up.
        BattleNewGuildTimeLine.Close();
        base.Dispose();
    }

    static GameObject CutSceneObject()
    {
        var go = new GameObject("GuildCutScene");
        // Kept inactive while it is put together, so that the director wakes only after
        // playOnAwake is off and its timeline is set.
        go.SetActive(false);
        var director = go.AddComponent<PlayableDirector>();
        director.playOnAwake = false;
        director.playableAsset = TimelineFile.Parse(CutScene, "guild.timeline");
        go.SetActive(true);
        return go;
    }

    static Camera BattleCamera() => new GameObject("BattleCamera").AddComponent<Camera>();

    [Fact]
    public void The_cut_scene_moves_a_camera_given_an_animator_of_its_own_and_runs_on_when_the_game_stands_still()
    {
        var camera = BattleCamera();
        // The camera comes without an Animator, so the one asserted next was added by Init.
        BattleNewGuildTimeLine.Init(CutSceneObject(), new GameObject("Dragon"), camera);
        Assert.NotNull(camera.GetComponent<Animator>());

        Time.timeScale = 0;
        BattleNewGuildTimeLine.Play();
        // The first frame after Play shows time 0 and the other ten add 0.1 s each: 1 s at 5 units
        // a second gives x = 5.
        Frames(11, Dt);

        Assert.Equal(5f, camera.transform.position.x, 3);
        Assert.Equal(DirectorUpdateMode.UnscaledGameTime, BattleNewGuildTimeLine.director!.timeUpdateMode);
    }

    [Fact]
    public void A_second_play_starts_the_cut_scene_again_from_its_beginning()
    {
        var camera = BattleCamera();
        BattleNewGuildTimeLine.Init(CutSceneObject(), new GameObject("Dragon"), camera);
        BattleNewGuildTimeLine.Play();
        // Eight frames bring the cut-scene to 0.7 s and x = 3.5, so the zeros below can only come
        // from a restart.
        Frames(8, Dt);
        BattleNewGuildTimeLine.Play();
        Frames(1, Dt);

        Assert.Equal(0, BattleNewGuildTimeLine.director!.time);
        Assert.Equal(0f, camera.transform.position.x, 3);
        // Three frames beyond time 0 make 0.3 s, hence x = 1.5.
        Frames(3, Dt);
        Assert.Equal(1.5f, camera.transform.position.x, 3);
    }

    [Fact]
    public void Play_and_stop_do_nothing_before_init_after_close_and_once_the_cut_scene_object_is_destroyed()
    {
        BattleNewGuildTimeLine.Play();
        BattleNewGuildTimeLine.Stop();

        var camera = BattleCamera();
        var go = CutSceneObject();
        BattleNewGuildTimeLine.Init(go, new GameObject("Dragon"), camera);
        // Closed before it ever played: Play no longer has a director to start, and the one on the
        // object stays paused.
        BattleNewGuildTimeLine.Close();
        BattleNewGuildTimeLine.Play();
        Frames(5, Dt);
        Assert.Equal(PlayState.Paused, go.GetComponent<PlayableDirector>()!.state);

        BattleNewGuildTimeLine.Init(go, new GameObject("Dragon"), camera);
        BattleNewGuildTimeLine.Play();
        Frames(5, Dt);
        // Destroyed in mid-play without telling the controller. The frames that follow let the
        // destruction take effect before x is read as the resting value.
        Object.Destroy(go);
        Frames(5, Dt);
        var x = camera.transform.position.x;
        BattleNewGuildTimeLine.Play();
        BattleNewGuildTimeLine.Stop();
        Frames(5, Dt);

        Assert.Equal(x, camera.transform.position.x);
        // Assert.Null compares the reference itself, so director has to give a real null and not a
        // destroyed component.
        Assert.Null(BattleNewGuildTimeLine.director);
        Assert.DoesNotContain(_log, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_cut_scene_object_without_a_timeline_is_refused_and_leaves_the_controller_idle()
    {
        var go = new GameObject("Empty");
        // The director gets no playableAsset, which makes Init refuse the object and name it in
        // the error.
        go.AddComponent<PlayableDirector>();
        BattleNewGuildTimeLine.Init(go, new GameObject("Dragon"), BattleCamera());

        Assert.Null(BattleNewGuildTimeLine.director);
        Assert.Contains(_log, l => l.Type == LogType.Error && l.Text.Contains("Empty"));
    }
}
