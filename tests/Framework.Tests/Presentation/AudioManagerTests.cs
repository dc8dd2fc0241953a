/*
 * Drives the audio manager singleton through playing, fading, pausing, pooling and clearing, using
 * wave files that the tests write into the resource store. A request returns its record at once
 * while the clip arrives during later steps, so a test calls Sound, then a play method, then Step
 * before it looks at the clip. Music goes through the BG and Battle groups, which fade, and short
 * effects through the EAX group, whose records sit in a pool. Expected times follow from the step
 * length, 0.05 s unless a test passes another.
 */
using Engine;
using Framework.Tests.ResourceLoading;
using RuvoFramework;
using SoundMaker;
using Object = Engine.Object;

namespace Framework.Tests.Presentation;

/// <summary>The audio manager on the silent device, its clips synthesised into the built-in store, its step run after each frame as the manager loop runs it.</summary>
public class AudioManagerTests : ResourceTestBase
{
    static AudioManager Audio => AudioManager.Instance;

    /// <summary>
    /// xUnit builds the class anew for each test, so this initialisation runs before every one of
    /// them.
    /// </summary>
    public AudioManagerTests() => Audio.OnInitialize();

    /// <summary>A clip "Audio/NAME" of <paramref name="seconds"/> (a low sample rate keeps long clips small).</summary>
    void Sound(string name, float seconds)
    {
        var file = Path.Combine(Store, "Audio", name + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, Wav.Tone(seconds, 50, sampleRate: 200));
        Engine.Resources.StoreRoot = Store;
    }

    /// <summary>
    /// The frame comes first so that OnUpdate sees the time it added. With the default length,
    /// Step(40) covers 2 seconds, which is longer than the 1.2 s fade-in.
    /// </summary>
    void Step(int frames = 1, float dt = 0.05f)
    {
        for (int i = 0; i < frames; i++)
        {
            Frames(1, dt);
            Audio.OnUpdate();
        }
    }

    [Fact]
    public void Background_music_over_battle_music_stops_the_battle_at_once_and_fades_in_by_12_steps_of_real_time_at_time_scale_0()
    {
        Sound("battle", 5);
        Sound("town", 5);
        var battle = Audio.PlayAudio("battle", 1, 1, GroupId.Battle)!;
        Step(40);
        Assert.Equal((AudioState.Play, 1f), (battle.curstate, battle.audiosource!.volume));

        // With scaled time standing still, a fade driven by it would never advance; the loop below
        // would then run out with the town music short of Play.
        Time.timeScale = 0;
        var town = Audio.PlayAudio("town", 1, 1, GroupId.BG)!;
        var volumes = new List<float>();
        float fadeStarted = -1;
        for (int i = 0; i < 40 && town.curstate != AudioState.Play; i++)
        {
            Step();
            if (town.curstate != AudioState.FadeIn) continue;
            if (fadeStarted < 0) fadeStarted = Time.realtimeSinceStartup;
            // Several frames share one volume, so only changes are kept. The twelfth value, full
            // volume, is seen together with the Play state and is therefore never added, which
            // leaves 1/12 to 11/12.
            if (volumes.Count == 0 || volumes[^1] != town.audiosource!.volume) volumes.Add(town.audiosource!.volume);
        }
        Assert.Equal((AudioState.Stop, false), (battle.curstate, battle.audiosource.isPlaying));
        Assert.Equal(Enumerable.Range(1, 11).Select(k => k / 12f), volumes.Take(11), new Near());
        Assert.Equal((AudioState.Play, 1f), (town.curstate, town.audiosource!.volume));
        // Twelve steps of 0.1 s make 1.2 s. The start is noted on the first frame seen in FadeIn,
        // so the measured span may differ from that by a frame of 0.05 s.
        Assert.InRange(Time.realtimeSinceStartup - fadeStarted, 1.1f, 1.25f);
        Assert.True(town.audiosource.isPlaying);
    }

    /// <summary>
    /// Compares volumes within 1e-4 because the fade adds up rounded floats. The constant hash
    /// keeps the contract that equal values share a hash, which a tolerance would otherwise break.
    /// </summary>
    sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 1e-4;
        public int GetHashCode(float f) => 0;
    }

    [Theory]
    [InlineData(GroupId.BG)]
    [InlineData(GroupId.Battle)]
    public void A_30_second_music_clip_fades_its_own_group_from_28_seconds_and_reports_its_end_at_30(GroupId group)
    {
        Sound("long", 30);
        int ends = 0;
        Audio.StupidLogicOver = () => ends++;
        var music = Audio.PlayAudio("long", 2, 1, group)!;
        Step(2);
        Assert.True(music.audiosource!.loop);                 // the timer, not the clip's end, finishes it
        var timer = Audio.loopAuidoItem!;
        // Ends with the tick between 27.9 and 28, so the single step after the loop is the one
        // that crosses 28 seconds. The state must not be Stop on any step before it.
        while (timer.tick + 0.1f < 28)
        {
            Step(dt: 0.1f);
            Assert.NotEqual(AudioState.Stop, music.curstate);
        }
        Step(dt: 0.1f);
        Assert.Equal(AudioState.Stop, music.curstate);
        Assert.Equal(0, ends);
        while (timer.tick < 29.5f) Step(dt: 0.1f);
        // The state turns to Stop when the fade-out begins, while the source falls silent later;
        // by 29.5 s it has. The end callback still waits for the full 30 seconds.
        Assert.False(music.audiosource.isPlaying);
        Assert.Equal(0, ends);
        while (timer.tick + 0.1f < 30) Step(dt: 0.1f);
        Step(dt: 0.1f);
        Assert.Equal(1, ends);
        Assert.Null(Audio.loopAuidoItem);
    }

    /// <summary>
    /// The second request finds the load of the first still under way and adds its callback to it,
    /// hence two callbacks on one entry. The entry goes away once the clip has landed.
    /// </summary>
    [Fact]
    public void Two_effect_requests_before_the_clip_arrives_share_one_record_and_one_load()
    {
        Sound("hit", 1);
        var first = Audio.PlayerEAXAudio("hit");
        var second = Audio.PlayerEAXAudio("hit");
        Assert.Same(first, second);
        var load = Assert.Single(Audio.AudioAssetBundles).Value;
        Assert.Equal((2, true), (load.cbs.Count, load.inLoad));

        Step(2);
        Assert.Empty(Audio.AudioAssetBundles);
        Assert.True(first!.audiosource!.isPlaying);
        Assert.Equal(("hit", "Audio/hit", AudioState.Play), (first.audiosource.clip!.name, first.respath, first.curstate));
        Assert.Single(Audio.AudioPoolMap[GroupId.EAX]!.Pool);
    }

    /// <summary>
    /// Below 66 records, a request for a new clip adds a record even when older ones are free, so
    /// 65 grow to 66. At 66 a free record is taken over and the count stays.
    /// </summary>
    [Theory]
    [InlineData(65, 66)]
    [InlineData(66, 66)]
    public void From_66_effect_records_a_free_one_holding_another_clip_is_reused(int records, int after)
    {
        for (int i = 0; i < records; i++)
        {
            Sound("c" + i, 0.1f);
            Audio.PlayerEAXAudio("c" + i);
            Step(2);
        }
        // Half a second lets the last 0.1 s clips run out, so every record is free before the
        // deciding request.
        Step(10);
        var pool = Audio.AudioPoolMap[GroupId.EAX]!.Pool;
        Assert.Equal(records, pool.Count);
        Assert.All(pool, r => Assert.False(r.audiosource!.isPlaying));

        Sound("other", 1);
        Audio.PlayerEAXAudio("other");
        Step(2);
        Assert.Equal(after, pool.Count);
        Assert.Single(pool, r => r.audiosource!.isPlaying && r.audiosource.clip!.name == "other");
    }

    [Fact]
    public void Reusing_a_record_keeps_its_old_clip_loaded_while_another_record_plays_it()
    {
        Sound("x", 1);
        Sound("y", 1);
        // A limit of 2 makes the pool full after two records, so the request for "y" has to take
        // over the stopped one.
        Audio.EAXMaxPoolCount = 2;
        var first = Audio.PlayerEAXAudio("x")!;
        Step(2);
        var second = Audio.PlayerEAXAudio("x")!;            // the first is busy: a second record
        Step(2);
        Assert.NotSame(first, second);
        var x = first.audiosource!.clip!;
        Assert.Same(x, second.audiosource!.clip);
        Audio.DoAudioState(first, AudioState.Stop);

        Assert.Same(first, Audio.PlayerEAXAudio("y"));
        Assert.True(second.audiosource.isPlaying);
        // Taking over the first record must not unload its old clip, since the second record is
        // still playing the same clip object.
        Assert.Equal(AudioDataLoadState.Loaded, x.loadState);
        Step(2);
        Assert.Equal("y", first.audiosource.clip!.name);
    }

    [Fact]
    public void The_music_volume_reaches_both_music_groups_without_their_play_factors_and_the_map_ambience()
    {
        Sound("town", 5);
        var bg = Audio.PlayAudio("town", 1, 0.3f, GroupId.Battle)!;
        Step(40);
        Assert.Equal(0.3f, bg.audiosource!.volume, 3);
        var foam = new GameObject("FoamAudio").AddComponent<AudioSource>();
        MapManager.Instance.FormGo = foam.gameObject;

        // The new volume replaces the play factor instead of being multiplied by it: the source
        // goes from 0.3 to 0.5, not to 0.15.
        Audio.SetAudioMusicVolume(0.5f);
        Assert.Equal(0.5f, bg.audiosource.volume, 3);
        Assert.Equal(0.5f, foam.volume, 3);
        Assert.Equal(0.5f, Audio.GlobalMusicVolume);
    }

    /// <summary>
    /// If the failed load stayed in AudioAssetBundles, the second request would only join it and
    /// never be answered. The file is written after the failure, so the second request has to load
    /// anew.
    /// </summary>
    [Fact]
    public void A_clip_that_cannot_load_drops_its_load_so_a_later_request_is_answered()
    {
        var silent = Audio.PlayerEAXAudio("late")!;
        Step(2);
        Assert.Empty(Audio.AudioAssetBundles);
        Assert.Contains(Logs, l => l.Type == LogType.Warning && l.Text.Contains("Audio/late cannot be loaded"));
        Assert.Null(silent.audiosource!.clip);

        Sound("late", 1);
        var played = Audio.PlayerEAXAudio("late")!;
        Step(2);
        Assert.True(played.audiosource!.isPlaying);
    }

    [Fact]
    public void A_slot_destroyed_with_the_sound_on_it_does_not_break_the_next_play()
    {
        Sound("town", 5);
        Sound("hit", 1);
        var holder = new GameObject("holder");
        Audio.PlayAudio("town", 1, 1, GroupId.BG, holder.transform);
        var speaker = new GameObject("speaker");
        var positioned = Audio.PlayAudio("hit", 2, 1, GroupId.EAX, speaker.transform)!;
        Step(2);
        Assert.True(positioned.is3d);
        Assert.Same(speaker.transform, positioned.slot!.transform.parent);
        // The slots hang under these objects and are destroyed with them, so the manager is left
        // with records whose objects are gone. The effect pool drops its record, and the next
        // music gets a slot under the manager itself.
        Object.Destroy(holder);
        Object.Destroy(speaker);
        Step(2);
        Assert.Empty(Audio.AudioPoolMap[GroupId.EAX]!.Pool);

        var music = Audio.PlayAudio("town", 1, 1, GroupId.BG)!;
        var effect = Audio.PlayerEAXAudio("hit")!;
        Step(2);
        Assert.True(music.audiosource!.isPlaying);
        Assert.True(effect.audiosource!.isPlaying);
        Assert.Same(Audio.transform, music.slot!.transform.parent);
    }

    [Fact]
    public void Group_states_pause_and_resume_with_focus_and_clearing_twice_does_nothing_the_second_time()
    {
        Sound("town", 5);
        // NoInit has two causes here: the battle group has not played anything yet, while the
        // effect group does not support the query and also logs an error.
        Assert.Equal(AudioState.NoInit, Audio.GetGroupState(GroupId.Battle));
        Assert.Equal(AudioState.NoInit, Audio.GetGroupState(GroupId.EAX));
        Assert.Contains("不支持音效类获取", Errors);
        var bg = Audio.PlayAudio("town", 1, 1, GroupId.BG)!;
        Step(40);
        Audio.PauseBGAudio();
        Assert.Equal(AudioState.Pause, Audio.GetGroupState(GroupId.BG));
        Assert.False(bg.audiosource!.isPlaying);
        Audio.ResumeBGAudio();
        Assert.Equal(AudioState.Play, Audio.GetGroupState(GroupId.BG));
        Assert.True(bg.audiosource.isPlaying);

        Audio.ClearAllAudio();
        Audio.ClearAllAudio();
        // Clearing keeps the group keys and sets their values to null, so the second call meets
        // only nulls. The next play builds its group again.
        Assert.All(Audio.AudioPoolMap.Values, Assert.Null);
        Step();
        Assert.Null(Audio.transform.Find("BG"));
        Audio.PlayAudio("town", 1, 1, GroupId.BG);
        Assert.NotNull(Audio.AudioPoolMap[GroupId.BG]);
    }

    [Fact]
    public void Music_paused_during_its_fade_in_stays_paused_when_the_fade_ends_and_resumes_at_full_volume()
    {
        Sound("title", 5);
        var music = Audio.PlayAudio("title", 1, 1, GroupId.BG)!;
        // Three steps are 0.15 s, early in the fade.
        Step(3);
        Assert.Equal(AudioState.FadeIn, music.curstate);

        Audio.PauseBGAudio();                       // the window loses the focus
        Step(40);                                   // well past the fade's 1.2 s
        Assert.Equal((AudioState.Pause, false), (music.curstate, music.audiosource!.isPlaying));

        Audio.ResumeBGAudio();                      // and gets it back
        // Resuming does not pick the fade up where it was paused; the music is at full volume at
        // once.
        Assert.Equal((AudioState.Play, true, 1f), (music.curstate, music.audiosource.isPlaying, music.audiosource.volume));
    }

    [Fact]
    public void Mixer_groups_come_from_the_audio_description_and_background_music_takes_them_in_turn()
    {
        BuiltIn("Audio/AudioInfo.mixer", """
            { "groups": [ { "path": "Master" }, { "path": "Master/BG" }, { "path": "Master/BG/A" }, { "path": "Master/BG/B" },
                          { "path": "Master/Battle", "volume": 0.5 }, { "path": "Master/EAX" } ] }
            """);
        // The constructor has already initialised the manager, before the description existed, so
        // it is initialised again to read it.
        Audio.OnInitialize();
        Assert.NotNull(Audio.m_audioMixer);
        Sound("town", 5);
        Sound("fight", 5);
        var taken = new List<string>();
        foreach (var name in new[] { "town", "fight", "town" })
        {
            // Another clip each time, so each play applies a clip and picks a group.
            var record = Audio.PlayAudio(name, 1, 1, GroupId.BG)!;
            Step(2);
            taken.Add(record.audiosource!.outputAudioMixerGroup!.path);
        }
        // BG has two child groups, used in turn and starting over after the last. Battle has no
        // children, so its music goes to the group itself.
        Assert.Equal(new[] { "Master/BG/A", "Master/BG/B", "Master/BG/A" }, taken);
        var battle = Audio.PlayAudio("fight", 1, 1, GroupId.Battle)!;
        Step(2);
        Assert.Equal("Master/Battle", battle.audiosource!.outputAudioMixerGroup!.path);
    }

    [Fact]
    public void The_current_listener_is_the_default_one_or_the_target_s_own()
    {
        var listener = Audio.m_defaultAudioListener!;
        Assert.Equal("AudioListener", listener.gameObject.name);
        Assert.True(listener.enabled);
        var camera = new GameObject("camera");
        // The camera has no listener before this call. Afterwards its own is the current one and
        // the default is disabled; passing null brings the default back.
        Audio.SetAudioListener(camera);
        Assert.False(listener.enabled);
        Assert.Same(camera.GetComponent<AudioListener>(), AudioListener.current);
        Audio.SetAudioListener(null);
        Assert.Same(listener, AudioListener.current);
    }
}
