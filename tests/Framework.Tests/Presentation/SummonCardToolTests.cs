/*
 * Runs SummonCardTool against the small show that SummonShowFixture builds. A test calls InitShow,
 * edits the clips through the tool, then either compares them with a snapshot or steps frames and
 * reads _calls, where the three script callbacks log themselves in order. The tool is static and
 * keeps its director, timeline and data flag between calls, so each test ends with Close. Init
 * must come before the other operations, which do nothing without it.
 */
using Engine;
using Framework.Tests.ResourceLoading;
using RuvoFramework;
using SoundMaker;
using Object = Engine.Object;

namespace Framework.Tests.Presentation;

/// <summary>The card-summon show on the engine's manual clock, its sounds through the audio manager on the silent device.</summary>
public class SummonCardToolTests : ResourceTestBase
{
    const float Dt = 1f / 30f;
    readonly List<string> _calls = new();
    /// <summary>
    /// Null until InitShow runs, so Director and LandingSound can't be used before it.
    /// </summary>
    GameObject _show = null!;
    TimelineAsset _timeline = null!;

    public SummonCardToolTests() => AudioManager.Instance.OnInitialize();

    public override void Dispose()
    {
        // Close comes first, while the engine objects that the tool holds still exist; otherwise
        // its static state would reach the next test.
        SummonCardTool.Close();
        base.Dispose();
    }

    /// <summary>
    /// Looked up on each use, so after the show is destroyed it gives null and not a stale
    /// component.
    /// </summary>
    PlayableDirector Director => _show.GetComponent<PlayableDirector>()!;

    void InitShow()
    {
        _show = SummonShowFixture.Show();
        _timeline = (TimelineAsset)Director.playableAsset!;
        SummonCardTool.Init(_show, () => _calls.Add("chips"), () => _calls.Add("end"), id => _calls.Add("land " + id));
    }

    /// <summary>
    /// The audio manager is ticked by hand after each engine frame, so sounds advance with the
    /// show. Thirty steps make one second.
    /// </summary>
    void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Frames(1, Dt);
            AudioManager.Instance.OnUpdate();
        }
    }

    /// <summary>
    /// SummonShowFixture creates the landing points without this component, so finding it also
    /// shows that the tool has added it.
    /// </summary>
    string LandingSound(int point) =>
        _show.transform.Find("StatuePos/Eff_Stance_baodian/" + point)!.GetComponent<SummonCardPlayBombAudio>()!.audioId;

    public static TheoryData<int[], int[], double> Golden => new()
    {
        // golden balls, the points with the golden landing sound, the chips clip's start
        { new int[0], new int[0], 3.0 },
        { new[] { 3, 7 }, new[] { 3, 7 }, 5.0 },
    };

    [Theory]
    [MemberData(nameof(Golden))]
    public void Golden_balls_get_the_golden_landing_sound_and_delay_the_chips_by_2_seconds_once(int[] golden, int[] points, double chipsStart)
    {
        InitShow();
        SummonCardTool.SetOrangeTrack(golden);
        // The repeated call is the point of the test: a delay that added up would put the chips at
        // 7.0.
        SummonCardTool.SetOrangeTrack(golden);

        for (int i = 1; i <= 10; i++)
            Assert.Equal(points.Contains(i) ? "金色魔法球落地" : "普通魔法球落地", LandingSound(i));
        // Root track 6 is Chips, counted from 0. Its clip 0 is a sound, so the chips clip is at
        // index 1.
        Assert.Equal(chipsStart, _timeline.GetRootTrack(6)!.GetClips().ElementAt(1).start, 9);
    }

    [Fact]
    public void Ball_2_at_speed_2_flies_in_half_the_time_and_its_later_clips_move_to_its_landing()
    {
        InitShow();
        var before = SummonShowFixture.Clips(_timeline);
        // Ball 2 flies from 1.0 s for 1.0 s. At speed 2 the flight lasts 0.5 s, so the landing
        // moves from 2.0 to 1.5.
        SummonCardTool.SetFeiQiuSpeed(new[] { 2 }, 2f);

        var fly = SummonShowFixture.BallClip(_timeline, 2, 0);
        var show = SummonShowFixture.BallClip(_timeline, 2, 1);
        Assert.Equal((0.5, 2.0), (fly.duration, fly.timeScale));
        Assert.Equal((0.5, 2.0), (show.duration, show.timeScale));
        Assert.Equal(1.5, SummonShowFixture.BallClip(_timeline, 2, 2).start, 9);
        Assert.Equal(1.5, SummonShowFixture.BallClip(_timeline, 2, 3).start, 9);
        // Zip pairs the clips by position, so a difference in start, duration or time scale names
        // its track. This also proves that balls 1 and 3 were left alone.
        var changed = SummonShowFixture.Clips(_timeline).Zip(before).Where(p => p.First != p.Second).Select(p => p.First.Track).Distinct();
        Assert.Equal(new[] { "2/Fly", "2/Show", "2/Land", "2/Glow" }, changed);
    }

    /// <summary>
    /// Speeds multiply over calls: the 1 s flight becomes 1/2, 1/4, then 1/8 s, and the landing is
    /// 1.0 plus that.
    /// </summary>
    [Theory]
    [InlineData(1, 1.5)]
    [InlineData(2, 1.25)]
    [InlineData(3, 1.125)]
    public void Repeated_speed_changes_keep_the_clips_after_the_landing_at_the_landing(int calls, double landing)
    {
        InitShow();
        for (int i = 0; i < calls; i++) SummonCardTool.SetFeiQiuSpeed(new[] { 2 }, 2f);

        Assert.Equal(landing, SummonShowFixture.BallClip(_timeline, 2, 0).end, 9);
        Assert.Equal(landing, SummonShowFixture.BallClip(_timeline, 2, 2).start, 9);
        Assert.Equal(landing, SummonShowFixture.BallClip(_timeline, 2, 3).start, 9);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void A_speed_of_0_or_less_is_refused_with_an_error_and_changes_nothing(float speed)
    {
        InitShow();
        var before = SummonShowFixture.Clips(_timeline);
        SummonCardTool.SetFeiQiuSpeed(new[] { 1, 2 }, speed);

        Assert.Equal(before, SummonShowFixture.Clips(_timeline));
        Assert.Contains(Errors, e => e.Contains("SetFeiQiuSpeed") && e.Contains("not a finite number above 0"));
    }

    [Fact]
    public void A_number_that_names_no_ball_changes_nothing()
    {
        InitShow();
        var before = SummonShowFixture.Clips(_timeline);
        // The show has balls 1 to 3, so 42 matches no track.
        SummonCardTool.SetFeiQiuSpeed(new[] { 42 }, 2f);

        Assert.Equal(before, SummonShowFixture.Clips(_timeline));
    }

    [Fact]
    public void Clips_after_the_landing_last_1000_seconds_after_init_and_a_reset_keeps_them_so()
    {
        InitShow();
        // These are the clip objects themselves, not copies, so the later asserts read their
        // current values. The timeline text gives them 0.5 s and 0.2 s, so the 1000 comes from
        // Init.
        var afterLanding = Enumerable.Range(1, 3).SelectMany(b => new[] { SummonShowFixture.BallClip(_timeline, b, 2), SummonShowFixture.BallClip(_timeline, b, 3) }).ToList();
        Assert.All(afterLanding, c => Assert.Equal(1000, c.duration));
        Assert.Equal(1.0, SummonShowFixture.BallClip(_timeline, 1, 0).duration);

        SummonCardTool.SetFeiQiuSpeed(new[] { 1, 2, 3 }, 4f);
        SummonCardTool.ResetTrack();
        Assert.All(afterLanding, c => Assert.Equal(1000, c.duration));
    }

    [Fact]
    public void Close_after_a_speed_change_puts_every_clip_back_and_lets_go_of_the_show()
    {
        InitShow();
        // Taken after Init, so the snapshot already holds the 1000 s durations, and those are what
        // Close must return to.
        var recorded = SummonShowFixture.Clips(_timeline);
        SummonCardTool.SetFeiQiuSpeed(new[] { 2, 3 }, 3f);
        SummonCardTool.SetOrangeTrack(new[] { 1 });
        SummonCardTool.SetDataFlag(true);
        SummonCardTool.Close();

        Assert.Equal(recorded, SummonShowFixture.Clips(_timeline));
        Assert.Null(SummonCardTool.director);
        Assert.Null(SummonCardTool.ta);
        Assert.False(SummonCardTool.HasServerData());
        Assert.Empty(SummonCardTool.tempAssetDuration);

        // After Close the director still exists on the show, but the tool has let go of it: Play
        // must not start it and the data flag must not stick.
        SummonCardTool.Play();
        SummonCardTool.SetDataFlag(true);
        Step(3);
        Assert.Equal(PlayState.Paused, Director.state);
        Assert.False(SummonCardTool.HasServerData());
    }

    [Fact]
    public void Every_operation_before_init_does_nothing()
    {
        SummonCardTool.Play();
        SummonCardTool.Pause();
        SummonCardTool.Stop();
        SummonCardTool.SetDataFlag(true);
        SummonCardTool.SetCurTime(2);
        SummonCardTool.SetOpenDoorEff(new GameObject("Door"), Color.red);
        SummonCardTool.SetOneBgColor(Color.red);
        SummonCardTool.SetFeiQiuSpeed(new[] { 1 }, 2f);
        SummonCardTool.SetOrangeTrack(new[] { 1 });
        SummonCardTool.ResetTrack();
        SummonCardTool.DoChipFunc();
        SummonCardTool.DoEnd();
        SummonCardTool.PlayBombAudio("x");

        Assert.False(SummonCardTool.HasServerData());
        // Calls before Init are silent: they log no error either.
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_show_object_without_a_timeline_is_refused_and_leaves_the_tool_idle()
    {
        var show = new GameObject("NotAShow");
        // The director has no playable asset, which is what makes Init refuse the object and name
        // it in the error.
        show.AddComponent<PlayableDirector>();
        SummonCardTool.Init(show, () => { }, () => { }, _ => { });

        Assert.Null(SummonCardTool.director);
        Assert.Contains(Errors, e => e.Contains("NotAShow") && e.Contains("timeline"));
    }

    [Fact]
    public void The_show_holds_at_0_783_until_the_draw_result_then_lands_every_ball_with_its_sound_and_reaches_the_chips()
    {
        // The timeline's first sound clip asks for "door_open", so a short tone of that name is
        // stored and the store root set before the show plays.
        Directory.CreateDirectory(Path.Combine(Store, "Audio"));
        File.WriteAllBytes(Path.Combine(Store, "Audio", "door_open.wav"), Wav.Tone(0.2f, 50, sampleRate: 200));
        Engine.Resources.StoreRoot = Store;
        InitShow();
        var door = new GameObject("DoorEffect");
        door.SetActive(false);
        var bgColour = new Color(0.2f, 0.4f, 0.6f, 1);
        SummonCardTool.SetOpenDoorEff(door, bgColour);
        SummonCardTool.SetFeiQiuSpeed(new[] { 2 }, 2f);
        SummonCardTool.SetOrangeTrack(new[] { 3 });
        SummonCardTool.Play();

        Step(8); // the door sound starts at 0.1 s
        Assert.True(door.activeSelf);
        Assert.Equal(bgColour, _show.transform.Find("CommonBG_3D/GameObject")!.GetComponent<SpriteRenderer>()!.material!.GetColor("_Color"));
        Assert.Single(AudioManager.Instance.AudioPoolMap[GroupId.EAX]!.Pool, r => r.audiosource!.clip?.name == "door_open");

        double highest = 0;
        // 120 steps are 4 s, far beyond the hold. The maximum is kept because a clock that
        // overshot 0.783 and was pulled back would look right if read only at the end.
        for (int i = 0; i < 120; i++)
        {
            Step();
            highest = Math.Max(highest, Director.time);
        }
        Assert.Equal(0.783, highest, 9);
        Assert.Empty(_calls);

        SummonCardTool.SetDataFlag(true);
        FramesUntil(() => _calls.Contains("chips"), Dt);
        Assert.True(Director.time >= 5.0);  // ball 3 is golden: the chips come 2 s later
        // Landing order follows the flight ends: ball 2 at 1.5 s (double speed), ball 1 at 2.0 s,
        // golden ball 3 at 2.5 s. The chips follow at 3.0 + 2.0 = 5.0 s.
        Assert.Equal(new[] { "land 普通魔法球落地", "land 普通魔法球落地", "land 金色魔法球落地", "chips" }, _calls);
        // The chips step put the clips back as they were recorded.
        Assert.Equal((1.0, 1.0), (SummonShowFixture.BallClip(_timeline, 2, 0).duration, SummonShowFixture.BallClip(_timeline, 2, 0).timeScale));
        Assert.Equal(3.0, _timeline.GetRootTrack(6)!.GetClips().ElementAt(1).start);

        SummonCardTool.Stop();
        Assert.Equal("end", _calls[^1]);
        Assert.Single(_calls, "end");
    }

    [Fact]
    public void A_show_destroyed_while_it_plays_stops_calls_no_script_again_and_puts_its_clips_back()
    {
        InitShow();
        var recorded = SummonShowFixture.Clips(_timeline);
        SummonCardTool.SetFeiQiuSpeed(new[] { 1, 2, 3 }, 2f);
        // With the data flag set before Play the show doesn't wait at 0.783 s.
        SummonCardTool.SetDataFlag(true);
        SummonCardTool.Play();
        // 40 steps reach about 1.33 s. At double speed the flights run from 1.0 s to 1.5 s, and to
        // 1.75 s for ball 3.
        Step(40); // the balls are in flight
        Assert.True(_show.transform.Find("Balls/1")!.gameObject.activeSelf);
        Object.Destroy(_show);
        // 200 steps are over 6 s, long enough for the landings and the chips at 3.0 s to have
        // called back had the show gone on.
        Step(200);

        Assert.Empty(_calls);
        Assert.Null(_show.GetComponent<PlayableDirector>());
        SummonCardTool.Play();
        SummonCardTool.PlayBombAudio("x");
        SummonCardTool.DoEnd();
        Assert.Empty(_calls);
        Assert.Null(SummonCardTool.director);
        Assert.Equal(recorded, SummonShowFixture.Clips(_timeline));
    }
}
