using Raylib_cs;
using StbImageWriteSharp;

namespace Engine;

/// <summary>
/// PNG and JPEG decoding and encoding on the CPU, with no window or graphics device. Pixels are
/// kept as the engine's textures keep them: row 0 is the bottom row. The files store the top row
/// first, so rows are flipped at this edge. Raylib decodes and writes PNG; JPEG is written by stb's
/// encoder, which takes a quality (Raylib's writer has none).
/// </summary>
static class ImageCodec
{
    public readonly record struct Decoded(int Width, int Height, Color32[] Pixels, bool IsJpeg);

    /// <summary>The image in a PNG or JPEG file, or null when the bytes are neither or do not decode.</summary>
    public static unsafe Decoded? Decode(byte[] data)
    {
        bool png = data.AsSpan().StartsWith(PngSignature), jpeg = data.AsSpan().StartsWith(JpegSignature);
        if (!png && !jpeg) return null;
        // Raylib picks its decoder by a NUL-terminated file extension.
        var fileType = png ? ".png\0"u8 : ".jpg\0"u8;

        Image image;
        fixed (byte* type = fileType, bytes = data)
            image = Raylib.LoadImageFromMemory((sbyte*)type, bytes, data.Length);
        if (image.Data == null) return null;
        try
        {
            if (image.Width <= 0 || image.Height <= 0) return null;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) return null;
            var pixels = new Color32[image.Width * image.Height];
            FlipRows(new ReadOnlySpan<Color32>(image.Data, pixels.Length), pixels, image.Width, image.Height);
            return new Decoded(image.Width, image.Height, pixels, jpeg);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>PNG of pixels given top row first (see <see cref="TopRowFirst"/>).</summary>
    public static unsafe byte[] EncodePng(int width, int height, Color32[] rows)
    {
        fixed (Color32* data = rows)
        fixed (byte* type = ".png\0"u8)
        {
            var image = new Image
            {
                Data = data, Width = width, Height = height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            int size = 0;
            var png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null) throw new InvalidOperationException($"A {width}x{height} image could not be encoded as PNG.");
            try { return new ReadOnlySpan<byte>(png, size).ToArray(); }
            finally { Raylib.MemFree(png); }
        }
    }

    /// <summary>Baseline JPEG at quality 1 (smallest) to 100 (best) of pixels given top row first; alpha is dropped.</summary>
    public static unsafe byte[] EncodeJpg(int width, int height, Color32[] rows, int quality)
    {
        using var output = new MemoryStream();
        fixed (Color32* data = rows)
            new ImageWriter().WriteJpg(data, width, height, ColorComponents.RedGreenBlueAlpha, output, Math.Clamp(quality, 1, 100));
        return output.ToArray();
    }

    static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    /// <summary>The pixels in file order, top row first: for encoders and for uploads to the GPU.</summary>
    public static Color32[] TopRowFirst(int width, int height, Color32[] pixels)
    {
        var rows = new Color32[pixels.Length];
        FlipRows(pixels, rows, width, height);
        return rows;
    }

    /// <summary>The same into <paramref name="rows"/>, which holds at least width x height pixels.</summary>
    public static void TopRowFirst(int width, int height, ReadOnlySpan<Color32> pixels, Span<Color32> rows) =>
        FlipRows(pixels, rows, width, height);

    static void FlipRows(ReadOnlySpan<Color32> from, Span<Color32> to, int width, int height)
    {
        for (int y = 0; y < height; y++)
            from.Slice((height - 1 - y) * width, width).CopyTo(to.Slice(y * width, width));
    }
}
