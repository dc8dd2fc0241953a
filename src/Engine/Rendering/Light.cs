namespace Engine;

public enum LightType { Spot = 0, Directional = 1, Point = 2, Area = 3 }

/// <summary>
/// A light of the scene. Drawing here is unlit, so a light only carries its settings for the
/// scripts and effects that read and animate them.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType type { get; set; } = LightType.Point;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    public float range { get; set; } = 10f;
    public float spotAngle { get; set; } = 30f;
}
