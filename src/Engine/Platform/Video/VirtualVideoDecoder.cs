namespace Engine;

/// <summary>
/// A decoder without a device, for tests: every clip has the same facts, and frame i is filled with
/// the colour <see cref="ColourOf"/>(i), so a test reads which frame a texture shows.
/// </summary>
public sealed class VirtualVideoDecoder : IVideoDecoder
{
    readonly VideoInfo _info;

    public VirtualVideoDecoder(ulong frameCount = 30, double frameRate = 30, int width = 4, int height = 4) =>
        _info = new VideoInfo(width, height, frameCount, frameRate);

    /// <summary>Runs opened so far (the first play and every seek open one).</summary>
    public int Opened => Volatile.Read(ref _opened);
    int _opened;

    public VideoInfo Probe(VideoClip clip) => _info;

    public IVideoFrames Open(VideoClip clip, VideoInfo info, long firstFrame)
    {
        Interlocked.Increment(ref _opened);
        return new Frames(info, firstFrame);
    }

    /// <summary>The colour of frame <paramref name="index"/>: its number in red, green and blue, low byte first.</summary>
    public static Color32 ColourOf(long index) => new((byte)index, (byte)(index >> 8), (byte)(index >> 16), 255);

    /// <summary>The frame number a texture of these frames shows.</summary>
    public static long FrameShown(Texture2D texture)
    {
        var c = texture.GetPixels32()[0];
        return c.r | c.g << 8 | c.b << 16;
    }

    public void Dispose() { }

    sealed class Frames : IVideoFrames
    {
        readonly VideoInfo _info;
        long _next;
        volatile bool _aborted;

        public Frames(VideoInfo info, long first)
        {
            _info = info;
            _next = Math.Max(0, first);
        }

        public bool Read(Span<byte> frame)
        {
            if (_aborted || (ulong)_next >= _info.FrameCount) return false;
            System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(frame).Fill(ColourOf(_next++));
            return true;
        }

        public void Abort() => _aborted = true;

        public void Dispose() => _aborted = true;
    }
}
