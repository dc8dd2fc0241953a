namespace Engine;

/// <summary>
/// A video decoder: it reads a clip's facts and decodes its frames. Probing and decoding run on
/// the player's worker thread; <see cref="IVideoFrames.Abort"/> may come from any thread.
/// </summary>
public interface IVideoDecoder : IDisposable
{
    /// <summary>The clip's size, frame count and frame rate, read from its file; <see cref="VideoDecodeException"/> when they cannot be.</summary>
    VideoInfo Probe(VideoClip clip);

    /// <summary>The clip's frames from <paramref name="firstFrame"/> on; <see cref="VideoDecodeException"/> when decoding cannot start.</summary>
    IVideoFrames Open(VideoClip clip, VideoInfo info, long firstFrame);
}

/// <summary>One run of decoded frames, in order.</summary>
public interface IVideoFrames : IDisposable
{
    /// <summary>
    /// Fills <paramref name="frame"/> (width x height RGBA pixels, bottom row first) with the next
    /// frame; false after the last one. <see cref="VideoDecodeException"/> when decoding fails.
    /// </summary>
    bool Read(Span<byte> frame);

    /// <summary>Ends the run from any thread: a read waiting for a frame returns at once.</summary>
    void Abort();
}

/// <summary>What a clip's file says of its first video stream.</summary>
public sealed record VideoInfo(int Width, int Height, ulong FrameCount, double FrameRate);

/// <summary>A clip that cannot be probed or decoded; the message says why.</summary>
public class VideoDecodeException : Exception
{
    public VideoDecodeException(string message) : base(message) { }
}

/// <summary>No decoder is installed; the message names what to install.</summary>
public sealed class VideoDecoderMissingException : VideoDecodeException
{
    public VideoDecoderMissingException(string message) : base(message) { }
}
