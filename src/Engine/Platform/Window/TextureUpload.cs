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
}
