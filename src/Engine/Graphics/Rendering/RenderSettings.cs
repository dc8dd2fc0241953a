namespace Engine;

public enum AmbientMode { Skybox = 0, Trilight = 1, Flat = 3, Custom = 4 }

public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>Scene-wide drawing settings. The fog values are kept for the scene; the renderers here draw no fog.</summary>
public static class RenderSettings
{
    /// <summary>Whether the scene's distance fog is on.</summary>
    public static bool fog { get; set; }
    public static FogMode fogMode { get; set; } = FogMode.ExponentialSquared;
    public static Color fogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public static float fogStartDistance { get; set; }
    public static float fogEndDistance { get; set; } = 300f;
    public static float fogDensity { get; set; } = 0.01f;
}
