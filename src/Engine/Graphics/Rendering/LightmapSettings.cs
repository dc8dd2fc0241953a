namespace Engine;

public enum LightmapsMode { NonDirectional = 0, CombinedDirectional = 1 }

/// <summary>One baked lightmap of a scene: its colour map and, for directional lightmaps, its direction map.</summary>
public sealed class LightmapData
{
    public Texture2D? lightmapColor { get; set; }
    public Texture2D? lightmapDir { get; set; }
}

/// <summary>The scene's baked lightmaps. They are kept for the scene; the renderers here do not draw with them.</summary>
public static class LightmapSettings
{
    static LightmapData[] _lightmaps = Array.Empty<LightmapData>();

    public static LightmapData[] lightmaps
    {
        get => _lightmaps;
        set => _lightmaps = value ?? Array.Empty<LightmapData>();
    }

    public static LightmapsMode lightmapsMode { get; set; } = LightmapsMode.NonDirectional;
}
