namespace Engine;

/// <summary>The video decoder in use, chosen at run time: FFmpeg in the program, the virtual one elsewhere.</summary>
public static class VideoDecoder
{
    static IVideoDecoder _backend = new VirtualVideoDecoder();

    public static IVideoDecoder Backend
    {
        get => _backend;
        set => _backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Reset() => _backend = new VirtualVideoDecoder();
}
