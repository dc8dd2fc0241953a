namespace Engine;

/// <summary>Low-level drawing on the active render target.</summary>
public static class GL
{
    /// <summary>
    /// Clears the active render texture's colour to <paramref name="backgroundColor"/> when
    /// <paramref name="clearColor"/> is set. Depth is not kept between draws here, so a depth clear
    /// has nothing to do; the screen is cleared by the window every frame.
    /// </summary>
    public static void Clear(bool clearDepth, bool clearColor, Color backgroundColor)
    {
        var target = RenderTexture.active;
        if (target is null || !clearColor) return;
        var buffer = target.Buffer;
        var fill = new Color32[buffer.width * buffer.height];
        Array.Fill(fill, (Color32)backgroundColor);
        buffer.SetPixels32(fill);
        buffer.Apply();
    }
}
