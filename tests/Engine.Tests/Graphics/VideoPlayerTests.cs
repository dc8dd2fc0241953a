/*
 * Plays clips through a virtual decoder set as VideoDecoder.Backend and compares what the player
 * tells with the expected frame numbers. Player builds the component, Heard writes its events as
 * strings into one list, and Frames and FramesUntil run the engine with a chosen time step. Heard
 * is attached before Play so that it hears the play from its start. How many engine frames pass
 * before a decoded frame arrives is not fixed, so the tests wait for events instead of counting
 * frames. Where the picture matters, FrameShown reads the frame's number back from the texture.
 */
using System.Diagnostics;
using Engine;

namespace Engine.Tests;

/// <summary>The video player on the virtual decoder's numbered frames: events, pacing, seeks, pauses and stops.</summary>
public class VideoPlayerTests : EngineTestBase
{
    /// <summary>What a player told, in order: "started", a frame's number, "end" or "error: ...".</summary>
    internal sealed class Heard
    {
        /// <summary>
        /// One list for all kinds of events, so comparing it checks their order across kinds too.
        /// </summary>
        public readonly List<string> Events = new();

        public Heard(VideoPlayer player)
        {
            player.started += _ => Events.Add("started");
            player.frameReady += (_, index) => Events.Add(index.ToString());
            player.loopPointReached += _ => Events.Add("end");
            player.errorReceived += (_, message) => Events.Add("error: " + message);
        }

        /// <summary>
        /// Looks at the last event only, so it stays true after an end until another event comes or
        /// the list is cleared. An error counts as well, so that a failed play ends the wait and
        /// shows up in the assertions.
        /// </summary>
        public bool Ended => Events.Count > 0 && (Events[^1] == "end" || Events[^1].StartsWith("error"));

        /// <summary>
        /// Evaluated anew on each use, so a count taken inside a wait sees the frames that have
        /// arrived since.
        /// </summary>
        public IEnumerable<string> Frames => Events.Where(e => long.TryParse(e, out _));
    }

    internal static VideoPlayer Player(VideoClip clip)
    {
        var player = new GameObject("screen").AddComponent<VideoPlayer>();
        // The tests follow a play by its frameReady events, so these have to be switched on.
        player.sendFrameReadyEvents = true;
        player.clip = clip;
        return player;
    }

    /// <summary>
    /// The byte is only filler: frame count, rate and pictures come from the virtual decoder.
    /// </summary>
    static VideoClip Clip() => new(new byte[] { 1 }, "mp4") { name = "numbers" };

    /// <summary>
    /// The upper bound is exclusive: Numbers(30, 40) gives "30" to "39".
    /// </summary>
    static IEnumerable<string> Numbers(long from, long to) => Enumerable.Range((int)from, (int)(to - from)).Select(i => i.ToString());

    /// <summary>A player of <paramref name="frames"/> numbered frames at 30 a second, played until it has shown frame <paramref name="shown"/>.</summary>
    (VideoPlayer player, Heard heard) PlayedTo(ulong frames, int shown)
    {
        VideoDecoder.Backend = new VirtualVideoDecoder(frameCount: frames, frameRate: 30);
        var player = Player(Clip());
        var heard = new Heard(player);
        player.Play();
        // Ends once the frame is in the list, which may by then hold later ones too.
        FramesUntil(() => heard.Events.Contains(shown.ToString()));
        return (player, heard);
    }

    [Fact]
    public void A_clip_plays_every_frame_once_in_order_between_one_start_and_one_end_and_leaves_the_last_on_its_texture()
    {
        VideoDecoder.Backend = new VirtualVideoDecoder(frameCount: 12, frameRate: 30);
        var clip = Clip();
        var player = Player(clip);
        var heard = new Heard(player);
        player.Play();
        Assert.True(player.isPlaying);
        FramesUntil(() => heard.Ended);

        Assert.Equal(new[] { "started" }.Concat(Numbers(0, 12)).Append("end"), heard.Events);
        Assert.False(player.isPlaying);
        Assert.Equal(11, VirtualVideoDecoder.FrameShown(player.texture!));
        // The length follows from the other two: 12 frames / 30 a second = 0.4 seconds.
        Assert.Equal((12UL, 30.0, 0.4), (clip.frameCount, clip.frameRate, clip.length));
        // Gives the player time to raise a second end, which must not come.
        Frames(5);
        Assert.Single(heard.Events, "end");
    }

    [Fact]
    public void Frames_are_shown_at_the_clip_s_pace_on_unscaled_time_and_never_skipped()
    {
        VideoDecoder.Backend = new VirtualVideoDecoder(frameCount: 8, frameRate: 10);
        var player = Player(Clip());
        var heard = new Heard(player);
        Time.timeScale = 0;   // a paused game does not hold the video
        player.Play();
        FramesUntil(() => heard.Events.Contains("0"), dt: 0.01f);
        // Ten frames of the engine a tenth of a second: a frame of the clip each.
        int before = heard.Frames.Count();
        for (int i = 1; i <= 3; i++)
        {
            Frames(10, dt: 0.01f);
            // With a step of zero the clock stands still: a frame already due can still arrive
            // from the decoder, but no further one becomes due. The count must therefore be
            // exactly one higher.
            FramesUntil(() => heard.Frames.Count() >= before + i, dt: 0);
            Assert.Equal(before + i, heard.Frames.Count());
        }
        // A long frame of the engine shows every frame that came due, each with its event.
        FramesUntil(() => heard.Ended, dt: 0.5f);
        Assert.Equal(Numbers(0, 8), heard.Frames);
    }

    [Fact]
    public void Seeks_while_playing_go_on_from_the_frame_asked_for_and_a_seek_past_the_end_ends_the_clip()
    {
        var decoder = new VirtualVideoDecoder(frameCount: 40, frameRate: 30);
        VideoDecoder.Backend = decoder;
        var player = Player(Clip());
        var heard = new Heard(player);
        player.Play();
        FramesUntil(() => heard.Events.Contains("3"));
        player.frame = 30;
        // The player reports the frame asked for at once, before it has been shown.
        Assert.Equal(30, player.frame);
        FramesUntil(() => heard.Ended);
        var frames = heard.Frames.ToList();
        // How many frames came before the seek depends on timing, so the place of the jump is
        // looked up; both sides of it must be unbroken runs.
        int jump = frames.IndexOf("30");
        Assert.True(jump > 0, string.Join(" ", frames));
        Assert.Equal(Numbers(30, 40), frames.Skip(jump));
        Assert.Equal(Numbers(0, jump), frames.Take(jump));
        Assert.Equal(39, VirtualVideoDecoder.FrameShown(player.texture!));
        // One run for the first play and one for the seek.
        Assert.Equal(2, decoder.Opened);

        // Without this the old "end" would satisfy the next wait for Ended.
        heard.Events.Clear();
        player.Play();
        FramesUntil(() => heard.Events.Contains("1"));
        // The last of 40 frames is 39, so 40 is the first position past the end.
        player.frame = 40;
        FramesUntil(() => heard.Ended);
        Assert.Equal("end", heard.Events[^1]);
        Assert.DoesNotContain("40", heard.Events);
    }

    /// <summary>The virtual decoder whose runs after the first wait to start until the test lets them.</summary>
    sealed class SlowSeeks : IVideoDecoder
    {
        readonly VirtualVideoDecoder _frames = new(frameCount: 100, frameRate: 30);
        public readonly ManualResetEventSlim Go = new();
        int _opened;

        public VideoInfo Probe(VideoClip clip) => _frames.Probe(clip);

        public IVideoFrames Open(VideoClip clip, VideoInfo info, long firstFrame)
        {
            // The first run opens at once; later ones block until Go is set or the limit has
            // passed. The counter is raised atomically, so each run gets its own number whichever
            // thread opens it.
            if (Interlocked.Increment(ref _opened) > 1) Go.Wait(Waits.Limit);
            return _frames.Open(clip, info, firstFrame);
        }

        public void Dispose() => Go.Dispose();
    }

    [Fact]
    public void After_a_seek_whose_frames_come_late_they_keep_the_clip_s_pace_from_the_first_of_them()
    {
        using var decoder = new SlowSeeks();
        VideoDecoder.Backend = decoder;
        var player = Player(Clip());
        var heard = new Heard(player);
        player.Play();
        FramesUntil(() => heard.Events.Contains("3"));
        player.frame = 50;
        Frames(30);   // a second of the engine while the seek's frames are not decoded yet
        int before = heard.Events.Count;
        decoder.Go.Set();
        // A second has gone by since the seek, enough for 30 frames. With the clock held, 50 must
        // come alone, which shows that the pace counts from its arrival.
        FramesUntil(() => heard.Events.Contains("50"), dt: 0);
        Assert.Equal(new[] { "50" }, heard.Events.Skip(before));
        Frames(1);
        FramesUntil(() => heard.Events.Contains("51"), dt: 0);
        // One more engine frame without time passing, in which a 52 that was wrongly due would
        // appear.
        Frames(1, dt: 0);
        Assert.Equal(new[] { "50", "51" }, heard.Events.Skip(before));
    }

    [Fact]
    public void A_frame_set_while_stopped_is_where_the_next_play_starts()
    {
        VideoDecoder.Backend = new VirtualVideoDecoder(frameCount: 10, frameRate: 30);
        var player = Player(Clip());
        var heard = new Heard(player);
        player.frame = 7;
        player.Play();
        FramesUntil(() => heard.Ended);
        Assert.Equal(new[] { "started", "7", "8", "9", "end" }, heard.Events);
    }

    [Fact]
    public void A_pause_holds_the_frame_shown_and_play_goes_on_from_it_without_a_second_start()
    {
        var (player, heard) = PlayedTo(20, 2);
        player.Pause();
        Assert.True(player.isPaused);
        Assert.False(player.isPlaying);
        int shown = heard.Events.Count;
        long frame = player.frame;
        // A second at 30 frames a second would be enough to play the rest of this 20-frame clip if
        // the pause did not hold.
        Frames(30);
        Assert.Equal(shown, heard.Events.Count);
        Assert.Equal(frame, VirtualVideoDecoder.FrameShown(player.texture!));

        player.Play();
        FramesUntil(() => heard.Ended);
        Assert.Single(heard.Events, "started");
        // An unbroken run shows that the pause neither repeated nor dropped a frame.
        Assert.Equal(Numbers(0, 20), heard.Frames);
    }

    [Fact]
    public void Stop_ends_the_play_without_events_and_a_new_clip_stops_the_old_one()
    {
        var (player, heard) = PlayedTo(100, 1);
        player.Stop();
        Assert.Equal(-1, player.frame);
        int told = heard.Events.Count;
        Frames(20);
        Assert.Equal(told, heard.Events.Count);

        player.Play();
        // The list still holds the first play, so the new one is known by a second "0", which also
        // shows that Stop went back to the beginning.
        FramesUntil(() => heard.Events.Count(e => e == "0") == 2);
        player.clip = Clip();
        Assert.False(player.isPlaying);
        told = heard.Events.Count;
        Frames(20);
        Assert.Equal(told, heard.Events.Count);
    }

    [Fact]
    public void Frames_on_a_camera_s_near_plane_cover_its_whole_view_over_what_it_draws()
    {
        // Frames of 4 by 2 have the same 2:1 shape as the 16 by 8 target, so they can fill it
        // without bars.
        VideoDecoder.Backend = new VirtualVideoDecoder(frameCount: 30, frameRate: 30, width: 4, height: 2);
        var target = new RenderTexture(16, 8, 0);
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.targetTexture = target;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;
        var player = Player(Clip());
        player.renderMode = VideoRenderMode.CameraNearPlane;
        player.targetCamera = camera;
        var heard = new Heard(player);
        player.Play();
        FramesUntil(() => heard.Events.Contains("5"));
        Frames(1);
        // Read after the last engine frame, as timing decides which frame is up by then; the
        // expected colour follows from it.
        var shown = VirtualVideoDecoder.FrameShown(player.texture!);
        var expected = VirtualVideoDecoder.ColourOf(shown);
        Assert.All(target.Buffer.GetPixels32(), p => Assert.Equal(expected, p));

        player.Stop();
        Frames(1);
        // With the video stopped, only the camera's black background is left.
        Assert.All(target.Buffer.GetPixels32(), p => Assert.Equal(new Color32(0, 0, 0, 255), p));
    }
}
