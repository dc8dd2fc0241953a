namespace Engine;

/// <summary>Scene-wide drawing settings.</summary>
public static class RenderSettings
{
    /// <summary>Whether the scene's distance fog is on.</summary>
    public static bool fog { get; set; }
}
