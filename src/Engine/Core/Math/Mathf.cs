namespace Engine;

/// <summary>Float helpers of game code.</summary>
public static class Mathf
{
    public static float Clamp01(float value) => Math.Clamp(value, 0f, 1f);

    /// <summary>From <paramref name="a"/> to <paramref name="b"/> by <paramref name="t"/>, clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
}
