/*
 * Checks the pixel side of Texture2D: encoding to PNG and JPEG, decoding, sampling, and reads and
 * writes outside the image. Most tests build a small texture, often the one from Sample, run one
 * operation and compare the full pixel array before and after. Pixel arrays run row by row from
 * the bottom, whereas image files start at the top, so decoding and encoding each have to flip the
 * rows. Raylib serves as an independent writer of a PNG, to prove that flip without relying on the
 * texture's own encoder.
 */
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Tests;

public sealed class Texture2DTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so each test gets its own folder, which Dispose
    /// deletes with its contents.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("texture-tests-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Gives all six pixels different colours and alphas, so swapped rows, columns or channels show
    /// up in a comparison. The formulas stay within a byte: the last pixel, i = 5, is (200, 100,
    /// 175, 155).
    /// </summary>
    static Texture2D Sample()
    {
        var texture = new Texture2D(3, 2);
        var pixels = new Color32[6];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32((byte)(i * 40), (byte)(250 - i * 30), (byte)(i * i * 7), (byte)(255 - i * 20));
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    [Fact]
    public void Png_round_trip_keeps_size_and_every_pixel_with_alpha()
    {
        var original = Sample();
        var png = original.EncodeToPNG();

        // Starts at 1 by 1, so the size asserted below can only have come from the decoded data.
        var decoded = new Texture2D(1, 1);
        int before = decoded.Version;
        Assert.True(decoded.LoadImage(png));

        Assert.Equal((3, 2), (decoded.width, decoded.height));
        Assert.Equal(TextureFormat.RGBA32, decoded.format);
        Assert.Equal(original.GetPixels32(), decoded.GetPixels32());
        Assert.True(decoded.Version > before);
    }

    [Fact]
    public void Row_zero_is_the_bottom_row_of_the_image_file()
    {
        // A PNG made by another writer, with one red pixel in the file's top-left corner.
        var image = Raylib.GenImageColor(4, 3, RlColor.Blue);
        // Raylib counts y from the top. In an image 3 pixels high, file row 0 becomes texture row
        // 2, where the red pixel is expected, and (0, 0) has to be blue.
        Raylib.ImageDrawPixel(ref image, 0, 0, RlColor.Red);
        var file = Path.Combine(_folder, "corner.png");
        Assert.True(Raylib.ExportImage(image, file));
        Raylib.UnloadImage(image);

        var texture = new Texture2D(1, 1);
        Assert.True(texture.LoadImage(File.ReadAllBytes(file)));

        Assert.Equal(new Color32(230, 41, 55, 255), (Color32)texture.GetPixel(0, 2));
        Assert.Equal(new Color32(0, 121, 241, 255), (Color32)texture.GetPixel(0, 0));

        // Encoding must undo the flip made by decoding; if only one of them flipped, the rows
        // would come back upside down.
        var back = new Texture2D(1, 1);
        back.LoadImage(texture.EncodeToPNG());
        Assert.Equal(texture.GetPixels32(), back.GetPixels32());
    }

    [Fact]
    public void Jpeg_encodes_near_the_colours_and_quality_trades_size()
    {
        var texture = new Texture2D(32, 32);
        // The fixed seed repeats the same noise on each run. Noise compresses badly, which makes
        // the size gap between quality 10 and 95 large.
        var random = new Random(7);
        var noise = new Color32[32 * 32];
        for (int i = 0; i < noise.Length; i++)
            noise[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
        texture.SetPixels32(noise);

        var low = texture.EncodeToJPG(10);
        var high = texture.EncodeToJPG(95);
        // These two bytes are the marker that opens a JPEG stream.
        Assert.Equal([0xFF, 0xD8], high[..2]);
        Assert.True(low.Length < high.Length, $"{low.Length} !< {high.Length}");

        var flat = new Texture2D(16, 16);
        // JPEG stores no alpha, so the 128 is lost and the decoded pixels are opaque. The colours
        // may drift because the format is lossy; the ranges below allow 8 either way, such as 192
        // to 208 for 200.
        var colour = new Color32(200, 60, 30, 128);
        flat.SetPixels32(Enumerable.Repeat(colour, 256).ToArray());
        var decoded = new Texture2D(1, 1);
        Assert.True(decoded.LoadImage(flat.EncodeToJPG(90)));
        Assert.Equal(TextureFormat.RGB24, decoded.format);
        foreach (var p in decoded.GetPixels32())
        {
            Assert.InRange(p.r, 192, 208);
            Assert.InRange(p.g, 52, 68);
            Assert.InRange(p.b, 22, 38);
            Assert.Equal(255, p.a);
        }
    }

    /// <summary>
    /// Covers empty input, bytes of no known format, and data that opens like a PNG or a JPEG but
    /// breaks off, so recognising the first bytes is not enough to accept an image.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 1, 2 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16, 9, 9 })]
    public void Bytes_that_are_no_image_leave_the_texture_unchanged(byte[] data)
    {
        var texture = Sample();
        var pixels = texture.GetPixels32();
        // The version rises on a successful load, so it must stay the same when LoadImage returns
        // false.
        int version = texture.Version;

        Assert.False(texture.LoadImage(data));

        Assert.Equal((3, 2, version), (texture.width, texture.height, texture.Version));
        Assert.Equal(pixels, texture.GetPixels32());
    }

    [Theory]
    [InlineData(TextureWrapMode.Clamp, 0f, 0f)]
    [InlineData(TextureWrapMode.Clamp, 0.5f, 0.5f)]
    [InlineData(TextureWrapMode.Clamp, 1f, 1f)]
    [InlineData(TextureWrapMode.Repeat, 0f, 0.5f)]
    [InlineData(TextureWrapMode.Repeat, 0.25f, 0f)]
    [InlineData(TextureWrapMode.Repeat, 0.375f, 0.25f)]
    [InlineData(TextureWrapMode.Mirror, 0f, 0f)]
    [InlineData(TextureWrapMode.Mirror, 1f, 1f)]
    public void Bilinear_samples_blend_pixel_centres_and_follow_the_wrap_mode(TextureWrapMode wrap, float u, float expected)
    {
        // Black on the left, white on the right; pixel centres at u = 0.25 and 0.75.
        var texture = new Texture2D(2, 1) { wrapMode = wrap };
        texture.SetPixel(0, 0, Color.black);
        texture.SetPixel(1, 0, Color.white);

        // With two pixels, u falls at u * 2 - 0.5 in pixel units. For u = 0.375 that is 0.25, a
        // quarter of the way to white. For u = 0 it is -0.5, halfway between pixel -1 and pixel 0:
        // Repeat takes white for pixel -1 and gives 0.5, while Clamp and Mirror take black and
        // give 0.
        var sample = texture.GetPixelBilinear(u, 0.5f);

        Assert.Equal(expected, sample.r, 4);
        Assert.Equal(1f, sample.a, 4);
    }

    [Fact]
    public void Pixel_reads_outside_follow_the_wrap_mode_and_writes_outside_are_ignored()
    {
        var texture = Sample();
        var pixels = texture.GetPixels32();
        // Had these writes wrapped as reads do, they would have painted the pixels at x = 0 and x
        // = 2.
        texture.SetPixel(3, 0, Color.red);
        texture.SetPixel(-1, 0, Color.red);
        Assert.Equal(pixels, texture.GetPixels32());

        // A new texture repeats, so x = 3 in a width of 3 reads x = 0.
        Assert.Equal(pixels[0], (Color32)texture.GetPixel(3, 0));
        texture.wrapMode = TextureWrapMode.Clamp;
        // Clamping takes (7, 9) to the last column and row, (2, 1), which is index 1 * 3 + 2 = 5.
        Assert.Equal(pixels[5], (Color32)texture.GetPixel(7, 9));
    }

    [Fact]
    public void A_texture_without_alpha_keeps_its_pixels_opaque()
    {
        var texture = new Texture2D(2, 2, TextureFormat.RGB24, false);
        // The alpha of 0.2 is dropped on writing, because RGB24 has no channel for it.
        texture.SetPixel(1, 1, new Color(1, 0, 0, 0.2f));
        Assert.All(texture.GetPixels32(), p => Assert.Equal(255, p.a));
        Assert.Equal(1, texture.mipmapCount);
    }

    [Fact]
    public void SetPixels32_with_the_wrong_count_fails_and_changes_nothing()
    {
        var texture = Sample();
        var pixels = texture.GetPixels32();
        // The texture needs 3 * 2 = 6 pixels; the count must be checked before any are copied, or
        // the first five would already have changed.
        Assert.Throws<ArgumentException>(() => texture.SetPixels32(new Color32[5]));
        Assert.Equal(pixels, texture.GetPixels32());
    }
}
