namespace Engine;

/// <summary>A 1x1 white texture: drawn tinted and stretched, it fills shapes with a colour.</summary>
internal static class WhitePixel
{
    static Texture2D? _texture;

    public static Texture2D Texture
    {
        get
        {
            if (_texture is not null && _texture) return _texture;
            _texture = new Texture2D(1, 1, TextureFormat.RGBA32, false) { name = "WhitePixel" };
            _texture.SetPixel(0, 0, Color.white);
            _texture.Apply();
            return _texture;
        }
    }
}
