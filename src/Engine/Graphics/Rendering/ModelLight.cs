namespace Engine;

/// <summary>
/// The light models are drawn with: one directional light, the scene's first enabled one or else a
/// fixed key light from above and in front, and an ambient term so faces turned away still read.
/// </summary>
internal readonly record struct ModelLight(Vector3 Direction, Color Color, Color Ambient)
{
    // Down, into the scene (cameras look along +z) and from the left: a box's top, front and side get three brightnesses.
    static readonly Vector3 KeyDirection = new Vector3(0.45f, -0.8f, 0.4f).normalized;

    // Enough that faces away from the light are not black, little enough that the light still shapes the model.
    const float AmbientLevel = 0.35f;

    static readonly Color Ambient0 = new(AmbientLevel, AmbientLevel, AmbientLevel, 1);

    public static ModelLight Current
    {
        get
        {
            if (Light.FirstDirectional is not { } light) return new ModelLight(KeyDirection, Color.white, Ambient0);
            var c = light.color * light.intensity;
            return new ModelLight(light.transform.forward.normalized, c with { a = 1 }, Ambient0);
        }
    }

    /// <summary>How much of the light a surface with this unit normal takes (0 to 1).</summary>
    public float Lambert(Vector3 normal) => MathF.Max(0, -Vector3.Dot(normal, Direction));
}
