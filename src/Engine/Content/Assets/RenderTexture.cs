namespace Engine;

public enum RenderTextureFormat { ARGB32 = 0, Depth = 1, ARGBHalf = 2, Default = 7 }

public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }

/// <summary>
/// A render target: cameras draw into it, <see cref="GL.Clear"/> clears it and
/// <see cref="Texture2D.ReadPixels"/> reads it back while it is <see cref="active"/>. Its colour
/// lives in CPU memory (bottom row first), so rendering into it works the same with a window or
/// headless; images and sprites showing it see each new frame drawn into it. In the window cameras
/// render into its GPU copy, and the CPU buffer is fetched from there when the CPU next uses it.
/// </summary>
public sealed class RenderTexture : Texture
{
    /// <summary>A temporary not asked for again within this many frames of its release is destroyed, so sizes no longer used (a resized window's) do not pile up.</summary>
    public const int TemporaryIdleFrames = 30;

    static readonly List<RenderTexture> FreeTemporaries = new();
    static readonly List<RenderTexture> HandedOut = new();
    static RenderTexture? _active;

    readonly int _width, _height;
    Texture2D? _buffer;
    int _releasedAtFrame;

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        int limit = SystemInfo.maxTextureSize;
        if (width > limit || height > limit)
            throw new ArgumentException($"A render texture of {width} x {height} is larger than this graphics device takes (at most {limit} x {limit})");
        _width = width;
        _height = height;
        this.depth = depth;
        this.format = format;
    }

    public override int width => _width;
    public override int height => _height;

    /// <summary>Bits of the depth buffer: 0, 16 or 24.</summary>
    public int depth { get; set; }
    public RenderTextureFormat format { get; }
    public int antiAliasing { get; set; } = 1;
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public int anisoLevel { get; set; } = 1;
    public bool useMipMap { get; set; }
    public bool autoGenerateMips { get; set; } = true;

    /// <summary>The target that rendering, clearing and pixel reads use; null is the screen.</summary>
    public static RenderTexture? active
    {
        get => _active ? _active : null;
        set => _active = value;
    }

    /// <summary>Set while the GPU holds newer pixels than the colour buffer: fetches them into it.</summary>
    internal Action<RenderTexture>? FetchFromGpu { get; set; }

    /// <summary>The colour buffer, made when first drawn into and dropped by <see cref="Release"/>.</summary>
    internal Texture2D Buffer
    {
        get
        {
            if (IsDestroyed) throw new InvalidOperationException("The render texture was destroyed");
            _buffer ??= new Texture2D(_width, _height, TextureFormat.RGBA32, false) { name = name };
            if (FetchFromGpu is { } fetch)
            {
                FetchFromGpu = null;
                fetch(this);
            }
            return _buffer;
        }
    }

    /// <summary>The colour buffer's version; -1 while it has none.</summary>
    internal int BufferVersion => _buffer?.Version ?? -1;

    public bool IsCreated() => _buffer is not null && !IsDestroyed;

    public bool Create()
    {
        _ = Buffer;
        return true;
    }

    /// <summary>Frees the colour buffer; drawing into the texture again makes a new, cleared one.</summary>
    public void Release()
    {
        _buffer = null;
        FetchFromGpu = null;
    }

    /// <summary>A render texture of that size from the pool of temporary ones, or a new one.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0,
        RenderTextureFormat format = RenderTextureFormat.ARGB32, int antiAliasing = 1)
    {
        DropIdleTemporaries();
        for (int i = 0; i < FreeTemporaries.Count; i++)
        {
            var rt = FreeTemporaries[i];
            if (!rt || rt.width != width || rt.height != height || rt.depth != depthBuffer || rt.format != format ||
                rt.antiAliasing != antiAliasing) continue;
            FreeTemporaries.RemoveAt(i);
            HandedOut.Add(rt);
            return rt;
        }
        var made = new RenderTexture(width, height, depthBuffer, format) { antiAliasing = antiAliasing };
        HandedOut.Add(made);
        return made;
    }

    static void DropIdleTemporaries()
    {
        for (int i = FreeTemporaries.Count - 1; i >= 0; i--)
        {
            var rt = FreeTemporaries[i];
            if (rt && Time.frameCount - rt._releasedAtFrame <= TemporaryIdleFrames) continue;
            FreeTemporaries.RemoveAt(i);
            if (!rt) continue;
            rt.Release();
            rt.MarkDestroyed();
        }
    }

    /// <summary>How many temporaries are handed out and not given back.</summary>
    public static int TemporariesInUse => HandedOut.Count;

    /// <summary>Gives back every temporary handed out after the first <paramref name="keep"/>.</summary>
    internal static void ReleaseTemporariesAfter(int keep)
    {
        while (HandedOut.Count > keep) ReleaseTemporary(HandedOut[^1]);
    }

    /// <summary>Gives a temporary texture back to the pool; its pixels are undefined when it is handed out again.</summary>
    public static void ReleaseTemporary(RenderTexture? temp)
    {
        if (temp is null || FreeTemporaries.Contains(temp)) return;
        HandedOut.Remove(temp);
        if (!temp) return;
        if (_active == temp) _active = null;
        temp._releasedAtFrame = Time.frameCount;
        FreeTemporaries.Add(temp);
    }

    internal static void ResetAll()
    {
        FreeTemporaries.Clear();
        HandedOut.Clear();
        _active = null;
    }
}
