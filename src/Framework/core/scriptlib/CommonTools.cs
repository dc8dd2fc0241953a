using Engine;

/// <summary>Small component and hierarchy helpers outside the framework's namespace.</summary>
public static class CommonTools
{
    /// <summary>The object's first T, added when it has none. The object must be present.</summary>
    public static T AddMissingComponent<T>(GameObject go) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    /// <summary>The names from the root down to the object joined by backslashes; empty for a missing object.</summary>
    public static string GetHierarchy(GameObject? obj)
    {
        if (obj is null || !obj) return "";
        var path = obj.name;
        for (var t = obj.transform.parent; t is not null; t = t.parent) path = t.name + "\\" + path;
        return path;
    }

    /// <summary>
    /// A frame-rate-independent approach factor: one step of strength × 0.001 (clamped to 0..1)
    /// per millisecond of <paramref name="deltaTime"/> (at most 1 s), compounded from 0.
    /// </summary>
    public static float SpringLerp(float strength, float deltaTime)
    {
        if (deltaTime > 1f) deltaTime = 1f;
        // In double, so 0.0005 s counts as the half step it stands for and rounds up.
        int steps = (int)Math.Round(deltaTime * 1000.0, MidpointRounding.ToEven);
        float step = Math.Clamp(strength * 0.001f, 0f, 1f);
        float r = 0f;
        for (int i = 0; i < steps; i++) r += (1f - r) * step;
        return r;
    }

    public static Vector3 SpringLerp(Vector3 from, Vector3 to, float strength, float deltaTime) =>
        Vector3.Lerp(from, to, SpringLerp(strength, deltaTime));
}
