/*
 * Plays clips through the video player with FFmpeg as the decoder and compares the events heard
 * with the frames expected. Tests with real clips use the installed tools; the failure tests write
 * shell scripts named ffprobe and ffmpeg into a temporary folder and point the decoder there. The
 * decoder helper has to run before a clip is played, because it sets the global backend the player
 * uses. Child processes are counted to show that none outlives its clip.
 */
using Engine;
using static Engine.Tests.VideoPlayerTests;

namespace Engine.Tests;

/// <summary>
/// The FFmpeg decoder on clips made by tools/make-video.sh (./test.sh installs ffmpeg), and on
/// stand-ins for ffmpeg and ffprobe that misbehave.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class FFmpegVideoDecoderTests : EngineTestBase
{
    /// <summary>
    /// Holds the made clips, the scripts and the facts file of one test; xUnit builds a new
    /// instance for each case, so cases do not share it.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("ruvo-video-test-").FullName;
    readonly List<FFmpegVideoDecoder> _decoders = new();

    /// <summary>
    /// Without a folder the installed tools are used, and the test fails here with a clear reason
    /// if they are missing. With a folder that check is skipped, since a missing tool may be what
    /// the test is about.
    /// </summary>
    FFmpegVideoDecoder Decoder(string? toolFolder = null, TimeSpan? readTimeout = null)
    {
        var decoder = new FFmpegVideoDecoder(toolFolder, readTimeout);
        if (toolFolder is null) Assert.True(decoder.IsInstalled, "ffmpeg and ffprobe are not installed (./test.sh installs Debian's ffmpeg)");
        _decoders.Add(decoder);
        VideoDecoder.Backend = decoder;
        return decoder;
    }

    /// <summary>
    /// The extension comes with its dot, which the file name needs; the clip's format is the same
    /// text without it, so ".mp4" gives "mp4".
    /// </summary>
    VideoClip Made(string extension, double seconds = 1, int rate = 10)
    {
        var path = Path.Combine(_dir, "clip" + extension);
        TestVideos.Make(path, seconds, 64, 36, rate);
        return new VideoClip(File.ReadAllBytes(path), extension[1..]) { name = "clip" };
    }

    /// <summary>Each frame shown, by number: a hash of its pixels.</summary>
    static Dictionary<long, int> Pictures(VideoPlayer player)
    {
        var pictures = new Dictionary<long, int>();
        player.frameReady += (p, index) =>
        {
            var hash = new HashCode();
            // Packs the three colours into one number and leaves alpha out. HashCode is seeded per
            // process, so these hashes can be compared within a run but not stored as expected
            // values.
            foreach (var c in p.texture!.GetPixels32()) hash.Add(c.r | c.g << 8 | c.b << 16);
            pictures[index] = hash.ToHashCode();
        };
        return pictures;
    }

    [Theory]
    [InlineData(".mp4")]    // H.264
    [InlineData(".webm")]   // VP9
    public void A_clip_plays_every_frame_in_order_and_a_seek_lands_on_the_frame_asked_for(string extension)
    {
        Decoder();
        var clip = Made(extension);
        var player = Player(clip);
        var heard = new Heard(player);
        var pictures = Pictures(player);
        player.Play();
        FramesUntil(() => heard.Ended, dt: 0.1f);
        // One second at 10 frames per second gives frames 0 to 9, with none skipped or repeated.
        Assert.Equal(new[] { "started" }.Concat(Enumerable.Range(0, 10).Select(i => i.ToString())).Append("end"), heard.Events);
        Assert.Equal((10UL, 10.0, 1.0, 64u, 36u), (clip.frameCount, clip.frameRate, clip.length, clip.width, clip.height));
        // Ten different pictures are needed for the seek check below: if two frames looked alike,
        // a seek to the wrong one could pass.
        Assert.Equal(10, pictures.Values.Distinct().Count());
        // A copy, because the dictionary is cleared and filled again for each seek.
        var straight = new Dictionary<long, int>(pictures);

        foreach (var target in new long[] { 6, 1, 9 })
        {
            heard.Events.Clear();
            pictures.Clear();
            player.Play();
            // The seek waits until frame 0 was shown, so it interrupts a running playback rather
            // than choosing where one starts.
            FramesUntil(() => heard.Events.Contains("0"), dt: 0.1f);
            player.frame = target;
            FramesUntil(() => heard.Ended, dt: 0.1f);
            // Drops frame 0 and whatever was still shown before the seek took hold. From the
            // target on the list must be exact: a target of 6 leaves 6, 7, 8, 9.
            var after = heard.Frames.SkipWhile(f => f != "0").Skip(1).SkipWhile(f => f != target.ToString()).ToList();
            Assert.Equal(Enumerable.Range((int)target, 10 - (int)target).Select(i => i.ToString()), after);
            Assert.Equal(straight[target], pictures[target]);
        }
    }

    [Theory]
    [InlineData("sample.mp4")]        // H.264
    [InlineData("sample_vp9.webm")]   // VP9
    public void The_sample_game_s_clips_play_their_three_seconds_to_the_end(string file)
    {
        Decoder();
        var clip = new VideoClip(File.ReadAllBytes(Path.Combine(Repository.Root, "game", "Video", file)), Path.GetExtension(file)[1..]) { name = file };
        var player = Player(clip);
        var heard = new Heard(player);
        player.Play();
        // A step of 0.5 s spans 15 frames at 30 per second, yet all 3 x 30 = 90 frames must be
        // reported.
        FramesUntil(() => heard.Ended, dt: 0.5f);
        Assert.Equal("end", heard.Events[^1]);
        Assert.Equal(90, heard.Frames.Count());
        Assert.Equal((90UL, 30.0, 320u, 180u), (clip.frameCount, clip.frameRate, clip.width, clip.height));
    }

    [Theory]
    [InlineData("mp4")]
    [InlineData("webm")]
    public void A_clip_that_is_a_playlist_of_another_file_is_refused_not_followed(string format)
    {
        Decoder();
        Made(".mp4");   // the file the playlist names, which a plain ffmpeg would go on to play
        var playlist = $"#EXTM3U\n#EXT-X-TARGETDURATION:10\n#EXTINF:1,\n{Path.Combine(_dir, "clip.mp4")}\n#EXT-X-ENDLIST\n";
        // The bytes are a playlist while the format claims a video, so the refusal has to come
        // from reading the content. The single event below also rules out a start.
        var player = Player(new VideoClip(System.Text.Encoding.UTF8.GetBytes(playlist), format) { name = "playlist" });
        var heard = new Heard(player);
        player.Play();
        FramesUntil(() => heard.Ended);
        Assert.StartsWith("error: the video playlist cannot be read", Assert.Single(heard.Events));
    }

    [Fact]
    public void Without_a_decoder_the_player_logs_what_to_install_and_fails_at_once()
    {
        // The folder holds no tools, which makes this decoder one that is not installed.
        Decoder(toolFolder: _dir);
        var log = new List<(string, LogType)>();
        Debug.logMessageReceived += Keep;
        try
        {
            var player = Player(new VideoClip(new byte[] { 0 }, "mp4") { name = "clip" });
            var heard = new Heard(player);
            player.Play();
            FramesUntil(() => heard.Ended);
            Assert.Equal(new[] { "error: " + FFmpegVideoDecoder.Missing }, heard.Events);
            Assert.False(player.isPlaying);
            var (line, type) = Assert.Single(log);
            Assert.Equal(LogType.Warning, type);
            Assert.Contains("apt-get install ffmpeg", line);
        }
        finally { Debug.logMessageReceived -= Keep; }

        // The same local function is added and removed, so the static log event does not go on
        // calling into a finished test.
        void Keep(string message, string trace, LogType type) => log.Add((message, type));
    }

    /// <summary>A stand-in for one of FFmpeg's programs: a shell script.</summary>
    void Tool(string name, string script)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, "#!/bin/sh\n" + script + "\n");
        // The decoder starts the script as a program, which needs the execute bit as well as the
        // #!/bin/sh line.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Valid facts for 4x2 pictures, so that the rows using them get past ffprobe and fail in
    /// ffmpeg.
    /// </summary>
    const string GoodFacts = """{"streams":[{"width":4,"height":2,"avg_frame_rate":"10/1","nb_read_packets":"5"}]}""";

    /// <summary>
    /// Rows with "exit 9" must fail on the facts alone. In the later rows ffmpeg fails by itself: 5
    /// bytes are too few for the 8 pixels of a frame, and "exec" replaces the shell with sleep, so
    /// the child appears under that name.
    /// </summary>
    [Theory]
    // What ffprobe prints, what ffmpeg does, and what the error says.
    [InlineData("""{"streams":[{"width":100000,"height":2,"avg_frame_rate":"10/1","nb_read_packets":"5"}]}""", "exit 9", "is 100000x2")]
    [InlineData("""{"streams":[{"width":4,"height":2,"avg_frame_rate":"0/0","r_frame_rate":"0/0","nb_read_packets":"5"}]}""", "exit 9", "no frame rate")]
    [InlineData("""{"streams":[{"width":4,"height":2,"avg_frame_rate":"10/1","nb_read_packets":"99999999999"}]}""", "exit 9", "gives 99999999999 frames")]
    [InlineData("""{"streams":[]}""", "exit 9", "has no video stream")]
    [InlineData("not json", "exit 9", "cannot be read")]
    [InlineData(GoodFacts, "echo broken >&2; exit 1", "cannot be decoded: broken")]
    [InlineData(GoodFacts, "printf 12345", "ended inside a frame")]
    [InlineData(GoodFacts, "exec sleep 60", "sent nothing for 0.5 s")]
    public void Facts_and_frames_that_cannot_be_trusted_end_the_clip_with_an_error_and_leave_no_child(string facts, string ffmpeg, string error)
    {
        // The facts go through a file because printing them from the script would need their
        // quotes escaped for the shell.
        File.WriteAllText(Path.Combine(_dir, "facts.json"), facts);
        Tool("ffprobe", $"cat '{Path.Combine(_dir, "facts.json")}'");
        Tool("ffmpeg", ffmpeg);
        // The short timeout lets the sleeping ffmpeg be given up after half a second instead of a
        // minute.
        Decoder(toolFolder: _dir, readTimeout: TimeSpan.FromSeconds(0.5));
        var player = Player(new VideoClip(new byte[] { 0 }, "mp4") { name = "clip" });
        var heard = new Heard(player);
        player.Play();
        FramesUntil(() => heard.Ended);
        var last = heard.Events[^1];
        Assert.StartsWith("error: ", last);
        Assert.Contains(error, last);
        Assert.Empty(heard.Frames);
        // Children end shortly after the error is raised, so the count is polled; both names are
        // checked because of the sleep row.
        Assert.True(Waits.Until(() => TestVideos.ChildrenRunning("sleep") == 0 && TestVideos.ChildrenRunning("ffmpeg") == 0));
    }

    [Fact]
    public void Stop_kills_and_reaps_the_decoding_ffmpeg()
    {
        Decoder();
        // 20 s at 30 per second is 600 frames, so ffmpeg still has work left when the second frame
        // is shown and the stop meets a live process.
        var player = Player(Made(".mp4", seconds: 20, rate: 30));
        var heard = new Heard(player);
        player.Play();
        FramesUntil(() => heard.Events.Contains("1"));
        player.Pause();
        Assert.Equal(1, TestVideos.ChildrenRunning("ffmpeg"));
        player.Stop();
        Assert.True(Waits.Until(() => TestVideos.ChildrenRunning("ffmpeg") == 0), "ffmpeg is still there after the stop");
    }

    public override void Dispose()
    {
        base.Dispose();
        // Decoders go before the folder, since they may be running programs that live in it.
        foreach (var d in _decoders) d.Dispose();
        Directory.Delete(_dir, true);
    }
}
