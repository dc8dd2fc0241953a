using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;
using TestSupport;

namespace Benchmarks.Presentation;

/// <summary>
/// A 720p H.264 clip (made by tools/make-video.sh when the benchmark starts: 4 s at 30 frames a
/// second) decoded by the FFmpeg backend and shown full screen in the window, every engine frame
/// taking the clip's next frame (a fixed frame time of 1/30 s, frames drawn as fast as they come),
/// against ffmpeg decoding the same clip to its null output alone. Both are timed per frame of the
/// clip, so 1 / mean is frames a second, to hold against the clip's 30. The window case also prints
/// the main thread's milliseconds per engine frame that showed a new video frame (taking it from the
/// queue, uploading and drawing it). Needs a display (tools/virtual-display.sh; Mesa's llvmpipe
/// draws on the CPU there) and FFmpeg.
/// </summary>
[ShortRunJob]
public class VideoWindowBenchmarks
{
    const int Width = 1280, Height = 720, Rate = 30, Seconds = 4, ClipFrames = Rate * Seconds;
    const float FrameTime = 1f / Rate;

    string _dir = "", _clipPath = "";
    RaylibWindow? _window;
    FFmpegVideoDecoder? _decoder;
    VideoPlayer? _player;
    VideoClip? _clip;
    FrameTimer? _timer;

    /// <summary>
    /// Times the main thread's engine frames: from one frame's per-frame step to the next, a frame
    /// that showed a new video frame is counted.
    /// </summary>
    sealed class FrameTimer : MonoBehaviour
    {
        public VideoPlayer Player = null!;
        public double ShownSeconds;
        public long Shown;
        readonly Stopwatch _watch = Stopwatch.StartNew();
        double _last = -1;
        long _seen = -1;

        public void Restart() => _last = -1;

        protected override void Update()
        {
            double now = _watch.Elapsed.TotalSeconds;
            long frame = Player.frame;
            if (_last >= 0 && frame >= 0 && frame != _seen)
            {
                ShownSeconds += now - _last;
                Shown++;
            }
            (_seen, _last) = (frame, now);
        }
    }

    void MakeClip()
    {
        _dir = Directory.CreateTempSubdirectory("ruvo-video-bench-").FullName;
        _clipPath = Path.Combine(_dir, "clip720.mp4");
        TestVideos.Make(_clipPath, Seconds, Width, Height, Rate);
    }

    [GlobalSetup(Target = nameof(FFmpegToNull))]
    public void PrepareDecodeAlone() => MakeClip();

    [GlobalSetup(Target = nameof(PlayedInWindow))]
    public void OpenWindow()
    {
        MakeClip();
        EngineLoop.Reset();
        Engine.Debug.Sink = null;
        try { _window = new RaylibWindow(Width, Height, "video") { Uncapped = true }; }
        catch (WindowUnavailableException e)
        {
            Console.WriteLine($"VideoWindowBenchmarks skipped: {e.Message}");
            throw;
        }
        _decoder = new FFmpegVideoDecoder();
        if (!_decoder.IsInstalled) throw new InvalidOperationException(FFmpegVideoDecoder.Missing);
        VideoDecoder.Backend = _decoder;
        var camera = new GameObject("video camera").AddComponent<Camera>();
        _player = camera.gameObject.AddComponent<VideoPlayer>();
        _player.renderMode = VideoRenderMode.CameraNearPlane;
        _player.targetCamera = camera;
        // The window's run ends with the frame that reached the clip's end.
        _player.loopPointReached += _ => Application.Quit();
        _player.errorReceived += (_, message) => throw new InvalidOperationException(message);
        _clip = new VideoClip(File.ReadAllBytes(_clipPath), "mp4") { name = "clip720" };
        _player.clip = _clip;
        PlayedInWindow();   // the clip's facts are read and its file written once, outside the timing
        _timer = camera.gameObject.AddComponent<FrameTimer>();
        _timer.Player = _player;
    }

    bool _headlessEnded;

    [GlobalSetup(Target = nameof(DecodedHeadless))]
    public void PrepareHeadless()
    {
        MakeClip();
        EngineLoop.Reset();
        Engine.Debug.Sink = null;
        _decoder = new FFmpegVideoDecoder();
        VideoDecoder.Backend = _decoder;
        _player = new GameObject("player").AddComponent<VideoPlayer>();
        _player.loopPointReached += _ => _headlessEnded = true;
        _player.errorReceived += (_, message) => throw new InvalidOperationException(message);
        _player.clip = new VideoClip(File.ReadAllBytes(_clipPath), "mp4") { name = "clip720" };
        DecodedHeadless();
    }

    /// <summary>The same clip through the player without the window: decoding, the queue and the copy into the texture.</summary>
    [Benchmark(OperationsPerInvoke = ClipFrames)]
    public void DecodedHeadless()
    {
        _headlessEnded = false;
        _player!.Play();
        while (!_headlessEnded) EngineLoop.Step(FrameTime);
    }

    [GlobalCleanup]
    public void Close()
    {
        if (_timer is { Shown: > 0 } t)
            Console.WriteLine($"VideoWindowBenchmarks: main thread {t.ShownSeconds * 1000 / t.Shown:0.00} ms per engine frame that showed a new video frame ({t.Shown} frames)");
        _window?.Dispose();
        _decoder?.Dispose();
        EngineLoop.Reset();
        if (_dir.Length > 0) Directory.Delete(_dir, true);
    }

    /// <summary>ffmpeg decoding the clip to its null output, nothing else.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = ClipFrames)]
    public void FFmpegToNull()
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-i", _clipPath, "-f", "null", "-" }) start.ArgumentList.Add(a);
        using var ffmpeg = Process.Start(start)!;
        var errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        if (ffmpeg.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + errors);
    }

    /// <summary>The whole clip played in the window, from its first frame to its end.</summary>
    [Benchmark(OperationsPerInvoke = ClipFrames)]
    public void PlayedInWindow()
    {
        _timer?.Restart();
        _player!.Play();
        _window!.Run(null, null, FrameTime);
        Application.Reset();   // the quit that ended the run
    }
}
