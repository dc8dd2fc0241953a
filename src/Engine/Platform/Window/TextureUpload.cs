using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>Copies a texture's pixels to the graphics card.</summary>
internal static class TextureUpload
{
    public static unsafe Raylib_cs.Texture2D ToGpu(Texture2D texture)
    {
        var pixels = texture.PixelsTopRowFirst();
        fixed (Color32* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = texture.width,
                Height = texture.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            return gpu;
        }
    }

    // Kept between updates: a texture changed every frame (a video's) costs no allocation.
    static Color32[] _rows = [];

    /// <summary>Replaces the pixels of a GPU texture of the texture's size in place.</summary>
    public static unsafe void Update(Raylib_cs.Texture2D gpu, Texture2D texture)
    {
        int count = texture.width * texture.height;
        if (_rows.Length < count) _rows = new Color32[count];
        ImageCodec.TopRowFirst(texture.width, texture.height, texture.RawPixels, _rows);
        fixed (Color32* data = _rows) Raylib.UpdateTexture(gpu, data);
    }
}
