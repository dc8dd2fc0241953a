namespace Engine;

/// <summary>How sampling treats coordinates outside the texture.</summary>
public enum TextureWrapMode { Repeat = 0, Clamp = 1, Mirror = 2 }

/// <summary>The layout a texture's pixels are meant to have on the GPU.</summary>
public enum TextureFormat { RGB24 = 3, RGBA32 = 4, ARGB32 = 5 }

/// <summary>Base of every image the renderer can draw with.</summary>
public abstract class Texture : Object
{
    public abstract int width { get; }
    public abstract int height { get; }

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;
}
