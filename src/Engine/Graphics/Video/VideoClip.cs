namespace Engine;

/// <summary>
/// A video asset: the bytes of an ".mp4" or ".webm" file, named after the file. Its size, frame
/// count and frame rate come from the file itself, read through the video decoder by the worker
/// of the first play; until then (and for a clip that cannot be read) they are 0.
/// </summary>
public sealed class VideoClip : Object
{
    [AssetImporter(typeof(VideoClip), ".mp4", ".webm")]
    static Object? Import(string fileName, byte[] data, string source, Func<string, byte[]?>? readBeside) =>
        new VideoClip(data, Path.GetExtension(fileName).TrimStart('.').ToLowerInvariant());

    readonly object _gate = new();
    volatile VideoInfo? _info;
    VideoDecodeException? _error;

    public VideoClip(byte[] data, string format)
    {
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        this.format = format;
    }

    /// <summary>The file's bytes as stored.</summary>
    public byte[] data { get; }

    /// <summary>The file's extension without the dot, in lower case: "mp4" or "webm".</summary>
    public string format { get; }

    public ulong frameCount => _info?.FrameCount ?? 0;

    /// <summary>Frames a second.</summary>
    public double frameRate => _info?.FrameRate ?? 0;

    /// <summary>Seconds.</summary>
    public double length => _info is { } info ? info.FrameCount / info.FrameRate : 0;

    public uint width => (uint)(_info?.Width ?? 0);
    public uint height => (uint)(_info?.Height ?? 0);

    /// <summary>The file's facts, read once (off the main thread: the decoder may take a while); the decoder's reason when they cannot be.</summary>
    internal VideoInfo Facts()
    {
        lock (_gate)
        {
            if (_info is { } known) return known;
            if (_error is not null) throw _error;
            try { return _info = VideoDecoder.Backend.Probe(this); }
            catch (VideoDecodeException e)
            {
                _error = e;
                throw;
            }
        }
    }
}
