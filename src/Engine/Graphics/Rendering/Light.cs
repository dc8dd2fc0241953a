namespace Engine;

public enum LightType { Spot = 0, Directional = 1, Point = 2, Area = 3 }

/// <summary>
/// A light of the scene. Models are lit by the first enabled directional light (see
/// <see cref="ModelLight"/>); the other kinds only carry their settings for the scripts and
/// effects that read and animate them.
/// </summary>
public sealed class Light : Behaviour
{
    static readonly List<Light> Made = new();

    public LightType type { get; set; } = LightType.Point;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    public float range { get; set; } = 10f;
    public float spotAngle { get; set; } = 30f;

    public Light() => Made.Add(this);

    internal override void OnRemoved() => Made.Remove(this);

    /// <summary>The first enabled directional light in creation order; null when there is none.</summary>
    internal static Light? FirstDirectional => Made.FirstOrDefault(l => l.type == LightType.Directional && l.isActiveAndEnabled);

    internal static void ResetAll() => Made.Clear();
}
