namespace Engine;

/// <summary>
/// An image whose pixels live on the CPU, readable and writable. Pixel (0, 0) is the bottom-left
/// one and arrays of pixels run row by row from the bottom. Writes become visible to the renderer
/// with <see cref="Apply"/>, which bumps <see cref="Version"/>: the renderer uploads the pixels
/// again whenever the version differs from the one it uploaded.
/// </summary>
public class Texture2D : Texture
{
    int _width, _height;
    Color32[] _pixels;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, true) { }

    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
        format = textureFormat;
        HasMipChain = mipChain;
        if (format == TextureFormat.RGB24) Array.Fill(_pixels, new Color32(0, 0, 0, 255));
    }

    public override int width => _width;
    public override int height => _height;

    public TextureFormat format { get; private set; }

    /// <summary>Whether the renderer should build mipmaps when it uploads the texture.</summary>
    public bool HasMipChain { get; }

    public int mipmapCount => HasMipChain ? 1 + (int)MathF.Log2(Math.Max(_width, _height)) : 1;

    /// <summary>Bumped by every <see cref="Apply"/> and <see cref="LoadImage"/>.</summary>
    public int Version { get; private set; }

    /// <summary>The pixel at (x, y); coordinates outside the texture follow <see cref="Texture.wrapMode"/>.</summary>
    public Color GetPixel(int x, int y) => Pixel(x, y);

    /// <summary>
    /// The colour at normalised coordinates (u, v), blended from the four nearest pixel centres;
    /// neighbours outside the texture follow <see cref="Texture.wrapMode"/>.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * _width - 0.5f, y = v * _height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float tx = x - x0, ty = y - y0;
        Color bottom = Color.Lerp(Pixel(x0, y0), Pixel(x0 + 1, y0), tx);
        Color top = Color.Lerp(Pixel(x0, y0 + 1), Pixel(x0 + 1, y0 + 1), tx);
        return Color.Lerp(bottom, top, ty);
    }

    /// <summary>Sets one pixel; coordinates outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x < (uint)_width && (uint)y < (uint)_height) _pixels[y * _width + x] = Stored(color);
    }

    /// <summary>A copy of all pixels, bottom row first.</summary>
    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    /// <summary>Replaces all pixels, bottom row first; the array must hold width x height pixels.</summary>
    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != _pixels.Length)
            throw new ArgumentException($"{colors.Length} pixels given for a {_width}x{_height} texture.", nameof(colors));
        for (int i = 0; i < colors.Length; i++) _pixels[i] = Stored(colors[i]);
    }

    /// <summary>
    /// Replaces the block of <paramref name="blockWidth"/> x <paramref name="blockHeight"/> pixels with
    /// its bottom-left corner at (x, y), bottom row first; the block must lie inside the texture.
    /// </summary>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > _width || y + blockHeight > _height)
            throw new ArgumentException($"The block {blockWidth}x{blockHeight} at ({x}, {y}) does not fit a {_width}x{_height} texture.");
        if (colors.Length != blockWidth * blockHeight)
            throw new ArgumentException($"{colors.Length} pixels given for a {blockWidth}x{blockHeight} block.", nameof(colors));
        for (int row = 0; row < blockHeight; row++)
            for (int col = 0; col < blockWidth; col++)
                _pixels[(y + row) * _width + x + col] = Stored(colors[row * blockWidth + col]);
    }

    /// <summary>
    /// Copies the <paramref name="source"/> rectangle of the active render texture (pixels from its
    /// bottom-left corner) into this texture with its bottom-left corner at (destX, destY). Parts of
    /// the rectangle outside either texture are left out. Apply to make the copy visible.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        var target = RenderTexture.active
            ?? throw new InvalidOperationException("ReadPixels needs an active render texture; the screen cannot be read here");
        var from = target.Buffer;
        int x0 = (int)source.x, y0 = (int)source.y, w = (int)source.width, h = (int)source.height;
        for (int y = 0; y < h; y++)
        {
            int sy = y0 + y, dy = destY + y;
            if ((uint)sy >= (uint)from.height || (uint)dy >= (uint)_height) continue;
            for (int x = 0; x < w; x++)
            {
                int sx = x0 + x, dx = destX + x;
                if ((uint)sx >= (uint)from.width || (uint)dx >= (uint)_width) continue;
                _pixels[dy * _width + dx] = Stored(from._pixels[sy * from.width + sx]);
            }
        }
    }

    /// <summary>The pixel array itself, for drawing into the texture; Apply after changing it.</summary>
    internal Color32[] RawPixels => _pixels;

    /// <summary>
    /// Takes <paramref name="pixels"/> (width x height, bottom row first, stored as they are) as the
    /// texture's own and gives back the array it had: a frame that changes whole every time costs no
    /// copy. Apply to make them visible.
    /// </summary>
    internal Color32[] SwapPixels(Color32[] pixels)
    {
        if (pixels.Length != _pixels.Length)
            throw new ArgumentException($"{pixels.Length} pixels given for a {_width}x{_height} texture.", nameof(pixels));
        (pixels, _pixels) = (_pixels, pixels);
        return pixels;
    }

    /// <summary>Makes the pixel writes so far visible to the renderer.</summary>
    public void Apply() => Version++;

    /// <summary>
    /// Replaces size and pixels with a decoded PNG or JPEG image (a JPEG makes the texture RGB24,
    /// a PNG RGBA32) and applies it. Bytes that are not such an image leave the texture as it was.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (ImageCodec.Decode(data) is not { } image) return false;
        _width = image.Width;
        _height = image.Height;
        _pixels = image.Pixels;
        format = image.IsJpeg ? TextureFormat.RGB24 : TextureFormat.RGBA32;
        Apply();
        return true;
    }

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(_width, _height, PixelsTopRowFirst());

    /// <summary>JPEG at the given quality, 1 to 100.</summary>
    public byte[] EncodeToJPG(int quality) => ImageCodec.EncodeJpg(_width, _height, PixelsTopRowFirst(), quality);

    public byte[] EncodeToJPG() => EncodeToJPG(75);

    /// <summary>A copy of the pixels as image files and the GPU lay them out: top row first, RGBA.</summary>
    internal Color32[] PixelsTopRowFirst() => ImageCodec.TopRowFirst(_width, _height, _pixels);

    Color32 Pixel(int x, int y) => _pixels[Wrap(y, _height) * _width + Wrap(x, _width)];

    Color32 Stored(Color32 c)
    {
        if (format == TextureFormat.RGB24) c.a = 255;
        return c;
    }

    int Wrap(int i, int size)
    {
        if ((uint)i < (uint)size) return i;
        switch (wrapMode)
        {
            case TextureWrapMode.Clamp:
                return Math.Clamp(i, 0, size - 1);
            case TextureWrapMode.Mirror:
                int m = ((i % (2 * size)) + 2 * size) % (2 * size);
                return m < size ? m : 2 * size - 1 - m;
            default:
                return ((i % size) + size) % size;
        }
    }
}
