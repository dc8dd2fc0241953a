/*
 * Plays videos through VideoCtrl and checks the order of its callbacks, the switching between main
 * and video camera, seeking, failed loads and shutdown. The constructor sets up a main camera, the
 * controller, a virtual 300-frame decoder and two stub clips; Play then runs the start sequence.
 * The callbacks append to _heard, which the tests read as one ordered log of "begin", frame
 * numbers as text and "end". VideoDecoder.Backend is static, so a test that wants another decoder
 * sets it before Play. Frames and FramesUntil step the engine, while Clock.Advance moves time on
 * between seeks.
 */
using Engine;
using Framework.Tests.ResourceLoading;
using RuvoFramework;

namespace Framework.Tests.Presentation;

/// <summary>
/// Full-screen video as the scripts drive it, on the virtual decoder's numbered frames (and on
/// FFmpeg with a clip made by tools/make-video.sh): a main camera, a <see cref="VideoCtrl"/> and
/// clips under "Video/" in the built-in store.
/// </summary>
public sealed class VideoCtrlTests : ResourceTestBase
{
    readonly Camera _main;
    readonly VideoCtrl _ctrl;
    readonly List<string> _heard = new();
    /// <summary>
    /// Null unless a test picks FFmpeg; held in a field so that Dispose releases it even after a
    /// failed assertion.
    /// </summary>
    FFmpegVideoDecoder? _ffmpeg;

    public VideoCtrlTests()
    {
        // The tag is what makes Camera.main return this camera, and it does so only while the
        // camera is enabled.
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        _main = cameraObject.AddComponent<Camera>();
        _ctrl = new GameObject("VideoCtrl").AddComponent<VideoCtrl>();
        VideoDecoder.Backend = new VirtualVideoDecoder(frameCount: 300, frameRate: 30);
        Clip("clip");
        Clip(VideoCtrl.BuiltInVideo);
    }

    /// <summary>
    /// One byte is enough content, since the virtual decoder makes its frames from its own frame
    /// count and rate. The FFmpeg case overwrites the file with a real clip.
    /// </summary>
    void Clip(string name) => File.WriteAllBytes(Dir(Path.Combine(Store, "Video", name + ".mp4")), new byte[] { 1 });

    /// <summary>
    /// Creates the file's folder and points the resource store at the folder above it, so the file
    /// must lie exactly one folder below the root: Store/Video/clip.mp4 gives Store.
    /// </summary>
    static string Dir(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        Engine.Resources.StoreRoot = Path.GetDirectoryName(Path.GetDirectoryName(file))!;
        return file;
    }

    /// <summary>The script-side sequence: Instance, Initialize, the three callbacks, then the video.</summary>
    VideoCtrl Play(string name)
    {
        var ctrl = VideoCtrl.Instance!;
        ctrl.Initialize();
        ctrl.OnVideoBegin = () => _heard.Add("begin");
        ctrl.OnVideoPlay = frame => _heard.Add(frame.ToString());
        ctrl.OnVideoEnd = () => _heard.Add("end");
        // Comes last because the call itself can already run callbacks: a clip that cannot be
        // loaded is heard as "end" before it returns.
        ctrl.PlayVideo(name);
        return ctrl;
    }

    /// <summary>
    /// Looks at the last entry only, so it turns false again if anything is heard after the end.
    /// </summary>
    bool Ended => _heard.LastOrDefault() == "end";

    void Playing(string frame) => FramesUntil(() => _heard.Contains(frame));

    /// <summary>Both cameras as they are between videos: the main one on, the video one off, no clip.</summary>
    void Idle()
    {
        Assert.True(_main.enabled);
        Assert.False(_ctrl.videoCam!.enabled);
        Assert.Null(_ctrl.vplayer!.clip);
        // Holds only if the main camera is enabled again and the video camera does not pass for
        // the main one.
        Assert.Same(_main, Camera.main);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]    // FFmpeg on an H.264 clip of 12 frames
    public void A_video_begins_once_shows_every_frame_and_ends_once_with_the_cameras_switched_back(bool ffmpeg)
    {
        int frames = 300;
        if (ffmpeg)
        {
            _ffmpeg = new FFmpegVideoDecoder();
            Assert.True(_ffmpeg.IsInstalled, "ffmpeg is not installed (./test.sh installs Debian's ffmpeg)");
            VideoDecoder.Backend = _ffmpeg;
            // Half a second at 24 frames a second gives the 12 frames expected below.
            TestVideos.Make(Path.Combine(Store, "Video", "clip.mp4"), 0.5, 32, 18, 24);
            Engine.Resources.StoreRoot = Store;
            frames = 12;
        }
        var ctrl = Play("clip");
        Assert.Same(_ctrl, ctrl);
        Assert.False(_main.enabled);
        Assert.True(ctrl.videoCam!.enabled);
        Assert.True(ctrl.isVideoPlaying());
        Assert.Equal(CameraClearFlags.SolidColor, ctrl.videoCam.clearFlags);
        Assert.Equal((VideoRenderMode.CameraNearPlane, ctrl.videoCam), (ctrl.vplayer!.renderMode, ctrl.vplayer.targetCamera));
        Playing("0");
        // The main camera is off and the video camera does not count as a main one, so scripts
        // that ask for Camera.main get null during a video.
        Assert.Null(Camera.main);

        // At 30 frames a second a step of 0.25 s covers 7.5 video frames, yet the log must hold
        // each number in order: frames that fall due together are reported one by one, not
        // skipped.
        FramesUntil(() => Ended, dt: 0.25f);
        Assert.Equal(new[] { "begin" }.Concat(Enumerable.Range(0, frames).Select(i => i.ToString())).Append("end"), _heard);
        Idle();
        Assert.False(ctrl.isVideoPlaying());
        // Begin and end callbacks serve one video and are then dropped, while the frame callback
        // stays. A script has to set the first two again before the next video.
        Assert.Null(ctrl.OnVideoBegin);
        Assert.Null(ctrl.OnVideoEnd);
        Assert.NotNull(ctrl.OnVideoPlay);
        Assert.Same(_ctrl, VideoCtrl.Instance);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_video_from_a_downloaded_pack_plays_as_a_built_in_one_does()
    {
        Lists([("Video", "intro.ab", 1)]);
        // The built-in store has no clip of this name, so it can only come from the pack.
        Downloaded("Video/intro", Pack().Bytes("intro.mp4", new byte[] { 1 }));
        Play("intro");
        Playing("5");
        Assert.Equal("intro", _ctrl.vplayer!.clip!.name);
        Assert.False(_main.enabled);
    }

    [Fact]
    public void Seeks_0_3_s_apart_give_one_jump_and_the_third_0_6_s_after_the_first_jumps_again()
    {
        var ctrl = Play("clip");
        Playing("3");
        Clock.Advance(1);
        ctrl.GoToFrame(200);
        Assert.Equal(200, ctrl.GetCurrentFrameID());
        Clock.Advance(0.3);
        // Comes 0.3 s after the accepted seek and is dropped. The third is also 0.3 s after this
        // one but 0.6 s after the first, and it jumps, so the gap is measured from the last
        // accepted seek and not from the last request.
        ctrl.GoToFrame(100);
        Assert.Equal(200, ctrl.GetCurrentFrameID());
        Clock.Advance(0.3);
        ctrl.GoToFrame(50);
        Assert.Equal(50, ctrl.GetCurrentFrameID());
        FramesUntil(() => _heard.Contains("52"));
        // Keeps only the frame numbers heard after "3", so the dropped target 100 can be ruled out
        // and the run from 50 read in order.
        var after = _heard.SkipWhile(f => f != "3").Skip(1).Where(f => int.TryParse(f, out _)).Select(int.Parse).ToList();
        Assert.DoesNotContain(100, after);
        Assert.Equal(new[] { 50, 51, 52 }, after.SkipWhile(f => f != 50).Take(3));
    }

    [Fact]
    public void A_seek_to_the_frame_count_ends_the_video_at_once_and_one_frame_short_of_it_jumps()
    {
        var ctrl = Play("clip");
        Playing("20");
        // Frames count from 0, so 299 is the last of 300 and still a valid target; 300 is the
        // first value that ends the video.
        ctrl.GoToFrame(299);
        Assert.Equal(299, ctrl.GetCurrentFrameID());
        Assert.False(Ended);
        Clock.Advance(0.5);
        ctrl.GoToFrame(300);
        // No frame is stepped after the seek, so the end must be heard within GoToFrame itself.
        Assert.Equal("end", Assert.Single(_heard, e => e == "end"));
        Idle();
        int heard = _heard.Count;
        // Lets work already queued for the main thread run out, then steps further, to show that
        // no late frame or second end follows.
        FramesUntil(() => MainThread.Pending == 0);
        Frames(10);
        Assert.Equal(heard, _heard.Count);
    }

    [Fact]
    public void SetFrame_and_play_in_one_frame_jump_first_then_play_newguide_from_its_start_without_a_second_begin()
    {
        var ctrl = Play("clip");
        Playing("30");
        // These three fields are only requests: the next frame acts on them and clears both flags.
        ctrl.ToFrame = 150;
        ctrl.setFrame = true;
        ctrl.play = true;
        int switchedAt = _heard.Count;
        Frames(1);
        Assert.False(ctrl.setFrame);
        Assert.False(ctrl.play);
        Assert.Equal(VideoCtrl.BuiltInVideo, ctrl.vplayer!.clip!.name);
        FramesUntil(() => _heard.Skip(switchedAt).Contains("2"));
        // The jump went to the first clip, which newguide then replaced: newguide starts at its own start.
        Assert.Equal(new[] { "0", "1", "2" }, _heard.Skip(switchedAt).Take(3));
        Assert.DoesNotContain("150", _heard);
        // The first video used up OnVideoBegin and nobody set it again, so the second one starts
        // silently.
        Assert.Single(_heard, e => e == "begin");
        Assert.False(_main.enabled);
    }

    /// <summary>The virtual decoder whose reading of a clip's facts waits until the test lets it go.</summary>
    sealed class SlowFacts : IVideoDecoder
    {
        readonly VirtualVideoDecoder _frames = new(frameCount: 300, frameRate: 30);
        public readonly ManualResetEventSlim Go = new();

        public VideoInfo Probe(VideoClip clip)
        {
            // Holds the probing thread until the test sets Go, and at most for Waits.Limit, so a
            // failing test does not hang here.
            Go.Wait(Waits.Limit);
            return _frames.Probe(clip);
        }

        public IVideoFrames Open(VideoClip clip, VideoInfo info, long firstFrame) => _frames.Open(clip, info, firstFrame);

        public void Dispose() => Go.Dispose();
    }

    [Theory]
    [InlineData(120, "120")]
    [InlineData(300, "end")]
    public void A_seek_asked_for_before_the_clip_s_facts_are_read_jumps_or_ends_once_they_are(int frame, string next)
    {
        using var slow = new SlowFacts();
        VideoDecoder.Backend = slow;
        Clock.Advance(1);
        var ctrl = Play("clip");
        ctrl.GoToFrame(frame);
        // The frame count is still unknown, so even 300 cannot yet be judged as past the end and
        // the request has to wait.
        Assert.DoesNotContain("end", _heard);
        slow.Go.Set();
        FramesUntil(() => _heard.Contains(next));
        // The jump comes before anything is shown: "120" follows "begin" directly, with no frame 0
        // between them.
        Assert.Equal(new[] { "begin", next }, _heard.Take(2));
    }

    [Fact]
    public void A_main_camera_already_off_is_left_off_and_nothing_is_switched_back_on()
    {
        // Off before the video starts, so the end handling must not switch it on: only a camera
        // that the video turned off is turned back on.
        _main.enabled = false;
        var ctrl = Play("clip");
        Playing("1");
        Assert.False(_main.enabled);
        Clock.Advance(1);
        ctrl.GoToFrame(1000);
        Assert.True(Ended);
        Assert.False(_main.enabled);
        Assert.False(ctrl.videoCam!.enabled);
    }

    [Fact]
    public void Without_a_decoder_the_video_ends_at_once_through_the_end_handling()
    {
        // An empty tool folder makes the decoder find no ffmpeg, even on a machine that has it
        // installed.
        var empty = Directory.CreateDirectory(Path.Combine(Root, "no-ffmpeg")).FullName;
        _ffmpeg = new FFmpegVideoDecoder(toolFolder: empty);
        VideoDecoder.Backend = _ffmpeg;
        Play("clip");
        FramesUntil(() => Ended);
        // Neither a begin nor a frame is heard: the failure comes before the video counts as
        // begun.
        Assert.Equal(new[] { "end" }, _heard);
        Idle();
        Assert.Equal("Video :clip Has Error :" + FFmpegVideoDecoder.Missing, Assert.Single(Errors));
        Assert.Contains(Logs, l => l.Type == LogType.Warning && l.Text.Contains("apt-get install ffmpeg"));
    }

    [Theory]
    [InlineData("nosuch")]    // nothing of that name
    [InlineData("notes")]     // a text, not a video
    public void A_video_that_cannot_be_loaded_ends_once_with_the_cameras_and_clip_back_and_one_line_naming_it(string name)
    {
        // Gives the "notes" case a resource that exists but is no video clip; it must fail with
        // the same message as a missing name.
        BuiltIn("Video/notes.txt", "not a video");
        var ctrl = Play("clip");
        Playing("1");
        Logs.Clear();
        // The first video used up its begin callback. With a fresh one set, the log proves that
        // the failed video never begins.
        ctrl.OnVideoBegin = () => _heard.Add("begin");
        ctrl.OnVideoEnd = () => _heard.Add("end");
        _heard.Clear();
        ctrl.PlayVideo(name);
        Assert.Equal(new[] { "end" }, _heard);
        Idle();
        Assert.Equal($"Video :{name} Has Error :there is no video clip \"Video/{name}\" in the resources", Assert.Single(Logs, l => l.Text.Contains(name)).Text);
        Frames(10);
        Assert.Equal(new[] { "end" }, _heard);
        Assert.Null(VideoCtrl.Instance!.vplayer!.clip);
    }

    [Fact]
    public void Stop_and_pause_end_nothing_and_after_OnDestruct_no_callback_runs()
    {
        var ctrl = Play("clip");
        Playing("2");
        ctrl.Pause();
        Assert.False(ctrl.isVideoPlaying());
        Clock.Advance(1);
        ctrl.GoToFrame(1000);   // not playing: dropped
        ctrl.Stop();
        Frames(5);
        Assert.DoesNotContain("end", _heard);
        // Stop leaves the cameras as they were during the video; only the end handling switches
        // them back.
        Assert.False(_main.enabled);

        ctrl.OnDestruct();
        ctrl.PlayVideo("clip");
        int heard = _heard.Count;
        // The callbacks are gone but the controller still plays, so progress is read from
        // GetCurrentFrameID and not from the log.
        FramesUntil(() => ctrl.GetCurrentFrameID() >= 3);
        Clock.Advance(1);
        // Past the last frame, so the video ends and the cameras switch back, though no callback
        // reports it.
        ctrl.GoToFrame(1000);
        Assert.Equal(heard, _heard.Count);
        Idle();
    }

    public override void Dispose()
    {
        base.Dispose();
        _ffmpeg?.Dispose();
    }
}
