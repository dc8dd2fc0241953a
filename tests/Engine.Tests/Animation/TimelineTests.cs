/*
 * Plays timelines parsed from JSON on a PlayableDirector and checks clip callbacks, time, end
 * behaviour, bindings, loading and error messages. RecordingClip is a clip asset that a timeline
 * names by type; its behaviour logs callbacks into a static list that the tests compare in order.
 * Director builds a director from JSON text, and Frames moves it on in steps of Dt. The first
 * frame after Play evaluates at time 0, so n frames reach (n - 1) * Dt. EngineState supplies the
 * store folder, data folder and log that the loading tests use.
 */
using System.Text;

namespace Engine.Tests;

/// <summary>A clip asset of the tests: its behaviour writes what it is told into <see cref="Heard"/>.</summary>
public sealed class RecordingClip : PlayableAsset
{
    /// <summary>
    /// Static because the behaviours are made inside the graph, out of the tests' reach. It
    /// outlives a single test, so TimelineTests empties it in its constructor.
    /// </summary>
    public static readonly List<string> Heard = new();
    /// <summary>
    /// Filled from the clip's "fields" object in the timeline file, by field name.
    /// </summary>
    public string label = "";

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner)
    {
        var playable = ScriptPlayable<Recorder>.Create(graph);
        // Hands the label from the asset to the behaviour before the graph runs, so that "start"
        // already carries it.
        playable.GetBehaviour().label = label;
        return playable;
    }

    public sealed class Recorder : PlayableBehaviour
    {
        public string label = "";
        void Hear(string what) => Heard.Add($"{label} {what}");
        public override void OnGraphStart(Playable playable) => Hear("start");
        public override void OnBehaviourPlay(Playable playable, FrameData info) => Hear("play");
        /// <summary>
        /// Writes the clip's local time, not the director's: it counts from the clip's start and is
        /// multiplied by the clip's time scale.
        /// </summary>
        public override void PrepareFrame(Playable playable, FrameData info) => Hear($"frame {playable.GetTime():0.00}");
        public override void OnBehaviourPause(Playable playable, FrameData info) => Hear("pause");
        public override void OnGraphStop(Playable playable) => Hear("stop");
        public override void OnPlayableDestroy(Playable playable) => Hear("destroy");
    }
}

public class TimelineTests : EngineTestBase
{
    readonly EngineState _engine = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so this clears what the previous case
    /// recorded.
    /// </summary>
    public TimelineTests() => RecordingClip.Heard.Clear();

    public override void Dispose()
    {
        _engine.Dispose();
        base.Dispose();
    }

    const float Dt = 0.1f;

    // One clip "a" from 0.2 s to 0.5 s playing at double speed, and a spare clip to 1.0 s that makes the length.
    const string Recording = """
        { "tracks": [
          { "name": "Script", "type": "playable", "clips": [
            { "start": 0.2, "duration": 0.3, "timeScale": 2, "asset": "Engine.Tests.RecordingClip", "fields": { "label": "a" } } ] },
          { "name": "Tail", "type": "control", "clips": [ { "start": 0.9, "duration": 0.1, "source": "none" } ] } ] }
        """;

    static PlayableDirector Director(string json, DirectorWrapMode wrap = DirectorWrapMode.Hold, bool playOnAwake = false)
    {
        var go = new GameObject("Show");
        // Kept inactive until the director is set up. On an active object the component would wake
        // inside AddComponent, before playOnAwake and the asset are set.
        go.SetActive(false);
        var director = go.AddComponent<PlayableDirector>();
        director.playOnAwake = playOnAwake;
        director.extrapolationMode = wrap;
        director.playableAsset = TimelineFile.Parse(json, "test.timeline");
        go.SetActive(true);
        return director;
    }

    [Fact]
    public void A_script_clip_hears_the_graph_start_its_play_its_frames_its_pause_and_the_graph_stop_in_order()
    {
        var director = Director(Recording);
        director.Play();
        Frames(7, Dt); // 0, 0.1, ... 0.6: the clip spans 0.2 up to 0.5
        // The clip's local time is (time - 0.2) * 2, which gives 0.00, 0.20 and 0.40 at 0.2, 0.3
        // and 0.4 s. At 0.5 s the clip is already over, so "pause" comes before this call.
        director.Stop();

        Assert.Equal(new[] { "a start", "a play", "a frame 0.00", "a frame 0.20", "a frame 0.40", "a pause", "a stop", "a destroy" },
            RecordingClip.Heard);
        Assert.Equal(0, director.time);
        // Stop throws the graph away, which is where "destroy" comes from, and puts the time back
        // to 0.
        Assert.Null(director.playableGraph);
    }

    [Fact]
    public void Pause_keeps_the_time_and_the_graph_and_play_goes_on_from_there()
    {
        var director = Director(Recording);
        director.Play();
        // Four frames reach 0.3 s, which is inside the clip, so pausing the director also pauses
        // the clip.
        Frames(4, Dt);
        director.Pause();
        Frames(5, Dt);
        Assert.Equal(0.3, director.time, 5);
        Assert.Equal(PlayState.Paused, director.state);
        director.Play();
        // The first frame after resuming moves on to 0.4 s; it does not evaluate 0.3 s a second
        // time.
        Frames(1, Dt);

        Assert.Equal(0.4, director.time, 5);
        // There is one "start" and no "stop" because the same graph lives through the pause.
        Assert.Equal(new[] { "a start", "a play", "a frame 0.00", "a frame 0.20", "a pause", "a play", "a frame 0.40" }, RecordingClip.Heard);
    }

    /// <summary>
    /// The timeline is 1.0 s long, so at 1.5 s Hold stays at 1.0 and Loop is 0.5 into its second
    /// round. None ends as Stop does, with time 0 and no graph.
    /// </summary>
    public static TheoryData<DirectorWrapMode, double, PlayState, bool> Ends => new()
    {
        // wrap mode, time after 1.5 s, state, graph kept
        { DirectorWrapMode.Hold, 1.0, PlayState.Playing, true },
        { DirectorWrapMode.Loop, 0.5, PlayState.Playing, true },
        { DirectorWrapMode.None, 0.0, PlayState.Paused, false },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void At_the_end_a_director_holds_loops_or_stops(DirectorWrapMode wrap, double time, PlayState state, bool graph)
    {
        var director = Director(Recording, wrap);
        director.Play();
        // Sixteen frames, the first at time 0, make 1.5 s.
        Frames(16, Dt);

        Assert.Equal(time, director.time, 4);
        Assert.Equal(state, director.state);
        Assert.Equal(graph, director.playableGraph is not null);
    }

    [Theory]
    [InlineData(DirectorUpdateMode.GameTime, 0.0)]
    [InlineData(DirectorUpdateMode.UnscaledGameTime, 0.5)]
    public void A_time_scale_of_0_stops_a_director_on_game_time_but_not_one_on_unscaled_time(DirectorUpdateMode mode, double expected)
    {
        var director = Director(Recording);
        director.timeUpdateMode = mode;
        // Frames still passes real time at this scale, so the unscaled director makes five steps
        // of 0.1 s after its first frame and reaches 0.5.
        Time.timeScale = 0;
        director.Play();
        Frames(6, Dt);

        Assert.Equal(expected, director.time, 4);
    }

    [Theory]
    [InlineData(true, PlayState.Playing)]
    [InlineData(false, PlayState.Paused)]
    public void A_director_plays_when_woken_only_when_told_to(bool playOnAwake, PlayState expected)
    {
        var director = Director(Recording, playOnAwake: playOnAwake);
        Frames(3, Dt);

        Assert.Equal(expected, director.state);
        // Three frames reach 0.2 s without a call to Play; a director that was not woken into
        // playing stays at 0.
        Assert.Equal(playOnAwake ? 0.2 : 0, director.time, 4);
    }

    [Fact]
    public void Setting_the_time_makes_the_next_frame_evaluate_there()
    {
        var director = Director(Recording);
        director.Play();
        Frames(2, Dt);
        // The next frame evaluates at exactly 0.45 without adding its own 0.1 s, so the clip's
        // local time is (0.45 - 0.2) * 2 = 0.50. The frame after that is at 0.55, past the clip's
        // end, and pauses it.
        director.time = 0.45;
        Frames(2, Dt);

        Assert.Equal(new[] { "a start", "a play", "a frame 0.50", "a pause" }, RecordingClip.Heard);
        Assert.Equal(0.55, director.time, 4);
    }

    /// <summary>
    /// The arm moves from x = 0 to 10 in 1 s, so its x is ten times the time. The door clip covers
    /// 0.5 to 1.0 s and looks up "door" among the director's references before it falls back to the
    /// path "Rig/Door".
    /// </summary>
    const string Moves = """
        { "tracks": [
          { "name": "Move", "type": "animation", "bind": "Rig", "clips": [
            { "start": 0, "duration": 1, "curves": [ { "path": "Arm", "property": "LocalPosition", "times": [0, 1], "values": [[0, 0, 0], [10, 0, 0]] } ] } ] },
          { "name": "Door", "type": "control", "clips": [ { "start": 0.5, "duration": 0.5, "source": "door", "default": "Rig/Door" } ] } ] }
        """;

    [Fact]
    public void An_animation_track_poses_the_animator_bound_through_the_director_else_the_one_at_its_binding_path()
    {
        var director = Director(Moves);
        var rig = new GameObject("Rig");
        // The rig is placed under the director with the names the timeline uses, so that its "Rig"
        // binding and the "Arm" curve path both find their objects.
        rig.transform.SetParent(director.transform, false);
        rig.AddComponent<Animator>();
        var arm = new GameObject("Arm");
        arm.transform.SetParent(rig.transform, false);
        var other = new GameObject("Other").AddComponent<Animator>();
        var otherArm = new GameObject("Arm");
        otherArm.transform.SetParent(other.transform, false);

        director.Play();
        Frames(4, Dt);
        Assert.Equal(3f, arm.transform.localPosition.x, 3);

        var track = director.playableAsset is TimelineAsset t ? t.GetRootTrack(0)! : throw new InvalidOperationException();
        // The binding changes in the middle of playing, without a new Play. Two more frames reach
        // 0.5 s: the new animator's arm is at 5, and the old arm stays at the 3 it was last given.
        director.SetGenericBinding(track.outputs.First().sourceObject, other);
        Frames(2, Dt);
        Assert.Equal(3f, arm.transform.localPosition.x, 3);
        Assert.Equal(5f, otherArm.transform.localPosition.x, 3);
        // The binding was stored under the output's source object and is read back with the track,
        // so both lead to the same entry.
        Assert.Same(other, director.GetGenericBinding(track));
    }

    [Fact]
    public void A_control_clip_switches_on_its_exposed_reference_while_it_plays_else_the_object_at_its_default_path()
    {
        var director = Director(Moves);
        var rig = new GameObject("Rig");
        rig.transform.SetParent(director.transform, false);
        var fallback = new GameObject("Door");
        fallback.transform.SetParent(rig.transform, false);
        fallback.SetActive(false);
        var door = new GameObject("RealDoor");
        door.SetActive(false);

        director.Play();
        // Seven frames reach 0.6 s, inside the door clip. No reference is set yet, so the object
        // at the default path is switched on.
        Frames(7, Dt);
        Assert.True(fallback.activeSelf);

        director.Stop();
        // Stopping puts the object back to the inactive state it had before the clip.
        Assert.False(fallback.activeSelf);
        // Set while no graph exists, so the graph that the next Play builds picks up this object
        // and leaves the fallback alone.
        director.SetReferenceValue("door", door);
        director.Play();
        Frames(7, Dt);
        Assert.True(door.activeSelf);
        Assert.False(fallback.activeSelf);
        // Ten more frames run past the 1.0 s end, where the director's Hold mode keeps the clip in
        // force.
        Frames(10, Dt);
        Assert.True(door.activeSelf); // held at the end
        director.Stop();
        Assert.False(door.activeSelf);
    }

    [Fact]
    public void A_director_destroyed_while_it_plays_throws_its_graph_away_without_telling_its_clips_to_stop()
    {
        var director = Director(Recording);
        director.Play();
        // Four frames reach 0.3 s. One more evaluation, at 0.4 s, follows the destroy request,
        // which accounts for the "a frame 0.40" below.
        Frames(4, Dt);
        Object.Destroy(director.gameObject);
        Frames(3, Dt);

        // The destroy lands at the end of the frame after the request.
        Assert.Equal(new[] { "a start", "a play", "a frame 0.00", "a frame 0.20", "a frame 0.40", "a destroy" }, RecordingClip.Heard);
    }

    [Fact]
    public void A_timeline_loads_from_the_store_and_from_a_pack_with_its_tracks_and_clips()
    {
        _engine.AddToStore("Timeline/show.timeline", Encoding.UTF8.GetBytes(Moves));
        // Resources.Load reads from this folder, so it has to be set before the load below.
        Resources.StoreRoot = _engine.StoreFolder;
        var packSource = Path.Combine(_engine.DataFolder, "pack-src");
        Directory.CreateDirectory(Path.Combine(packSource, "Timeline"));
        // The pack gets the other timeline under the same file name, so the assertions can tell
        // which of the two sources was read.
        File.WriteAllText(Path.Combine(packSource, "Timeline/show.timeline"), Recording);
        var packFile = Path.Combine(_engine.DataFolder, "show.ab");
        PackBuilder.Builder.Build(packSource, packFile);

        var stored = Resources.Load<TimelineAsset>("Timeline/show")!;
        // The bundle finds the asset by its bare file name, while Resources needs the folder as
        // well.
        var packed = AssetBundle.LoadFromFile(packFile)!.LoadAsset<TimelineAsset>("show")!;

        Assert.Equal("show", stored.name);
        Assert.Equal(new[] { "Move", "Door" }, stored.GetRootTracks().Select(t => t.name));
        Assert.IsType<AnimationTrack>(stored.GetRootTrack(0));
        Assert.Equal("Rig", stored.GetRootTrack(0)!.bindingPath);
        // The length is the latest clip end: the door clip starts at 0.5 and lasts 0.5.
        Assert.Equal(1.0, stored.duration, 6);
        var clip = packed.GetRootTrack(0)!.GetClips().Single();
        Assert.Equal((0.2, 0.3, 2.0), (clip.start, clip.duration, clip.timeScale));
        // The asset's type was found by its full name in the JSON, and its label was set from
        // "fields".
        Assert.Equal("a", Assert.IsType<RecordingClip>(clip.asset).label);
        Assert.IsType<ControlPlayableAsset>(packed.GetRootTrack(1)!.GetClips().Single().asset);
    }

    /// <summary>
    /// Each row pairs a timeline text with words its error must contain. The words name the
    /// offending value, field or rule, so a row fails if its file is refused for some other reason.
    /// For instance, a LocalPosition key with the values [1, 2] must be told that it needs 3
    /// numbers.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "[1, 2]", "\"tracks\" array" },
        { """{ "tracks": [ { "name": "A", "type": "sound" } ] }""", "\"sound\"" },
        { """{ "tracks": [ { "type": "group" } ] }""", "\"name\"" },
        { """{ "tracks": [ { "name": "A", "type": "group", "clips": [] } ] }""", "holds no clips" },
        { """{ "tracks": [ { "name": "A", "type": "control", "clips": [ { "start": -1, "duration": 1, "source": "x" } ] } ] }""", "starts before 0" },
        { """{ "tracks": [ { "name": "A", "type": "control", "clips": [ { "start": 0, "duration": 0, "source": "x" } ] } ] }""", "duration" },
        { """{ "tracks": [ { "name": "A", "type": "control", "clips": [ { "start": 0, "duration": 1, "timeScale": 0, "source": "x" } ] } ] }""", "time scale" },
        { """{ "tracks": [ { "name": "A", "type": "control", "clips": [ { "start": "soon", "duration": 1, "source": "x" } ] } ] }""", "\"start\"" },
        { """{ "tracks": [ { "name": "A", "type": "playable", "clips": [ { "start": 0, "duration": 1, "asset": "No.Such" } ] } ] }""", "No.Such" },
        { """{ "tracks": [ { "name": "A", "type": "playable", "clips": [ { "start": 0, "duration": 1, "asset": "Engine.Tests.RecordingClip", "fields": { "volume": 1 } } ] } ] }""", "volume" },
        { """{ "tracks": [ { "name": "A", "type": "animation", "clips": [ { "start": 0, "duration": 1, "curves": [ { "path": "", "property": "LocalPosition", "times": [0], "values": [[1, 2]] } ] } ] } ] }""", "3 numbers" },
        { """{ "tracks": [ { "name": "A", "type": "control", "colour": 1 } ] }""", "\"colour\"" },
        { """{ "tracks": [ """, "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_timeline_is_refused_naming_the_file_and_the_reason(string json, string reason)
    {
        _engine.AddToStore("Timeline/bad.timeline", Encoding.UTF8.GetBytes(json));
        Resources.StoreRoot = _engine.StoreFolder;

        // A bad file does not throw out of Load: the caller gets null and the reason goes to the
        // log.
        Assert.Null(Resources.Load<TimelineAsset>("Timeline/bad"));
        // Assert.Single also proves that one bad file causes one error and not a chain of them.
        var error = Assert.Single(_engine.Log, l => l.type == LogType.Error).message;
        Assert.Contains("bad.timeline", error);
        Assert.Contains(reason, error);
    }
}
