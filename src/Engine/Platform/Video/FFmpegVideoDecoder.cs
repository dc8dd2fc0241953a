using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Decodes through FFmpeg's programs (Debian's ffmpeg package): ffprobe reads a clip's facts,
/// ffmpeg pipes its frames as raw RGBA. A clip's bytes are written once to a file of the decoder's
/// own temporary folder, which ffmpeg reads and seeks in. Every size ffprobe announces is checked
/// against the limits below before a buffer is made for it. The file is read as the container its
/// extension names and from the file alone: a clip's bytes cannot make FFmpeg read a playlist of
/// other files or addresses.
/// </summary>
public sealed class FFmpegVideoDecoder : IVideoDecoder
{
    public const string Missing = "no video decoder: FFmpeg is not installed; install it to play videos (on Debian: apt-get install ffmpeg)";

    /// <summary>The largest width and height taken (4K fits).</summary>
    public const int MaxSide = 4096;
    public const double MaxFrameRate = 1000;
    public const ulong MaxFrameCount = 100_000_000;
    const int ProbeOutputLimit = 64 * 1024;

    readonly string? _ffmpeg, _ffprobe;
    readonly TimeSpan _timeout;
    readonly ConditionalWeakTable<VideoClip, ClipFile> _files = new();
    readonly object _gate = new();
    string? _folder;
    int _fileCount;

    /// <summary>
    /// The programs are looked up in <paramref name="toolFolder"/>, else on the PATH. A read from
    /// them that waits longer than <paramref name="readTimeout"/> (10 s unless given) fails.
    /// </summary>
    public FFmpegVideoDecoder(string? toolFolder = null, TimeSpan? readTimeout = null)
    {
        _ffmpeg = Find("ffmpeg", toolFolder);
        _ffprobe = Find("ffprobe", toolFolder);
        _timeout = readTimeout ?? TimeSpan.FromSeconds(10);
    }

    /// <summary>Whether both programs were found.</summary>
    public bool IsInstalled => _ffmpeg is not null && _ffprobe is not null;

    static string? Find(string program, string? folder)
    {
        var folders = folder is not null ? [folder] : (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var f in folders)
        {
            var path = Path.Combine(f, program);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    public VideoInfo Probe(VideoClip clip)
    {
        if (_ffprobe is null) throw new VideoDecoderMissingException(Missing);
        string[] arguments =
        [
            "-v", "error", ..Input(clip), "-select_streams", "v:0", "-count_packets",
            "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate,nb_read_packets",
            "-of", "json",
        ];
        using var probe = FFmpegProcess.Start(_ffprobe, arguments, Missing);
        var output = probe.ReadToEnd(ProbeOutputLimit, _timeout);
        if (probe.Exit(_timeout) != 0) throw new VideoDecodeException($"the video {clip.name} cannot be read: {probe.ErrorText}");
        try
        {
            return Facts(output, clip.name);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            throw new VideoDecodeException($"the video {clip.name}: ffprobe's facts cannot be read ({e.Message})");
        }
    }

    static VideoInfo Facts(byte[] json, string clip)
    {
        using var document = JsonDocument.Parse(json);
        if (!document.RootElement.TryGetProperty("streams", out var streams) || streams.GetArrayLength() == 0)
            throw new VideoDecodeException($"the video {clip} has no video stream");
        var stream = streams[0];
        int width = stream.GetProperty("width").GetInt32(), height = stream.GetProperty("height").GetInt32();
        if (width is < 1 or > MaxSide || height is < 1 or > MaxSide)
            throw new VideoDecodeException($"the video {clip} is {width}x{height}; sides of 1 to {MaxSide} pixels are played");
        double rate = Rate(stream, "avg_frame_rate");
        if (!(rate > 0)) rate = Rate(stream, "r_frame_rate");
        if (!(rate > 0 && rate <= MaxFrameRate))
            throw new VideoDecodeException($"the video {clip} gives no frame rate from above 0 to {MaxFrameRate} frames a second");
        var packets = stream.GetProperty("nb_read_packets").GetString();
        if (!ulong.TryParse(packets, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames is 0 or > MaxFrameCount)
            throw new VideoDecodeException($"the video {clip} gives {packets ?? "no"} frames; 1 to {MaxFrameCount} are played");
        return new VideoInfo(width, height, frames, rate);
    }

    /// <summary>A rate written "num/den"; 0 when it is missing or not a rate.</summary>
    static double Rate(JsonElement stream, string name)
    {
        if (!stream.TryGetProperty(name, out var value) || value.GetString() is not { } text) return 0;
        var parts = text.Split('/');
        if (parts.Length != 2
            || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var num)
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var den)
            || den == 0) return 0;
        return (double)num / den;
    }

    public IVideoFrames Open(VideoClip clip, VideoInfo info, long firstFrame)
    {
        if (_ffmpeg is null) throw new VideoDecoderMissingException(Missing);
        firstFrame = Math.Max(0, firstFrame);
        var arguments = new List<string> { "-nostdin", "-v", "error" };
        // Half a frame early, so the seek lands on the frame itself and not on the one before.
        if (firstFrame > 0) arguments.AddRange(["-ss", ((firstFrame - 0.5) / info.FrameRate).ToString("0.######", CultureInfo.InvariantCulture)]);
        ulong left = info.FrameCount > (ulong)firstFrame ? info.FrameCount - (ulong)firstFrame : 0;
        arguments.AddRange(
        [
            ..Input(clip), "-map", "0:v:0", "-an", "-sn",
            // Rows bottom first, as textures keep them.
            "-vf", "vflip", "-pix_fmt", "rgba", "-fps_mode", "passthrough",
            "-frames:v", left.ToString(CultureInfo.InvariantCulture), "-f", "rawvideo", "pipe:1",
        ]);
        return new Frames(FFmpegProcess.Start(_ffmpeg, arguments, Missing), clip.name, _timeout);
    }

    /// <summary>The arguments that open the clip's file: its own container, the file protocol only.</summary>
    string[] Input(VideoClip clip)
    {
        var container = clip.format switch
        {
            "mp4" => "mov",
            "webm" => "matroska",
            _ => throw new VideoDecodeException($"the video {clip.name} is a \"{clip.format}\" file; .mp4 and .webm clips are played"),
        };
        return ["-protocol_whitelist", "file", "-f", container, "-i", FileOf(clip)];
    }

    /// <summary>The file of the clip's bytes, written on first use.</summary>
    string FileOf(VideoClip clip)
    {
        lock (_gate)
        {
            if (_files.TryGetValue(clip, out var known)) return known.Path;
            try
            {
                _folder ??= Directory.CreateTempSubdirectory("ruvo-video-").FullName;
                var path = Path.Combine(_folder, $"{++_fileCount}.{clip.format}");
                var temp = path + ".part";
                File.WriteAllBytes(temp, clip.data);
                File.Move(temp, path);
                _files.Add(clip, new ClipFile(path));
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new VideoDecodeException($"the video {clip.name} cannot be handed to ffmpeg: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_folder is null) return;
            try { Directory.Delete(_folder, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            _folder = null;
        }
    }

    /// <summary>A clip's file, deleted once the clip is gone.</summary>
    sealed class ClipFile(string path)
    {
        public string Path { get; } = path;

        ~ClipFile()
        {
            try { File.Delete(Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    sealed class Frames(FFmpegProcess process, string clip, TimeSpan timeout) : IVideoFrames
    {
        public bool Read(Span<byte> frame)
        {
            int got = 0, n;
            while (got < frame.Length && (n = process.Read(frame[got..], timeout)) > 0) got += n;
            if (got == frame.Length) return true;
            if (process.WasKilled) return false;
            if (process.Exit(timeout) != 0) throw new VideoDecodeException($"the video {clip} cannot be decoded: {process.ErrorText}");
            if (got > 0) throw new VideoDecodeException($"the video {clip} ended inside a frame");
            return false;
        }

        public void Abort() => process.Kill();

        public void Dispose() => process.Dispose();
    }
}
