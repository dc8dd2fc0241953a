namespace Engine;

/// <summary>
/// Projects its material's "_ShadowTex" along its forward onto the models it falls on: where the
/// texture has coverage (alpha), the models seen by a camera are overlaid with the material's
/// "_Color" (half-transparent black when the material sets none) at that coverage. Its view is set
/// up like a camera's. Models on the layers of <see cref="ignoreLayers"/> take no projection.
/// </summary>
public sealed class Projector : Behaviour
{
    static readonly List<Projector> Made = new();
    static readonly int ShadowTexId = Shader.PropertyToID("_ShadowTex");

    public float nearClipPlane { get; set; } = 0.1f;
    public float farClipPlane { get; set; } = 100f;
    public float fieldOfView { get; set; } = 60f;
    public float aspectRatio { get; set; } = 1f;
    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 10f;
    public Material? material { get; set; }
    public int ignoreLayers { get; set; }

    public Projector() => Made.Add(this);

    internal override void OnRemoved() => Made.Remove(this);

    /// <summary>The texture projected: the material's "_ShadowTex", or null.</summary>
    internal Texture? ProjectedTexture => material is { } m && m ? m.GetTexture(ShadowTexId) : null;

    /// <summary>Whether the projector falls on a model of <paramref name="renderer"/> now.</summary>
    internal bool FallsOn(Renderer renderer) =>
        isActiveAndEnabled && ProjectedTexture is not null && farClipPlane > nearClipPlane
        && (ignoreLayers & (1 << renderer.gameObject.layer)) == 0;

    /// <summary>World to the projector's clip space: its texture spans x and y from -1 to 1, its depth z from -1 (near) to 1 (far).</summary>
    internal Matrix4x4 WorldToClip =>
        Frustum.WorldToClip(transform, orthographic, orthographicSize, fieldOfView, aspectRatio, nearClipPlane, farClipPlane);

    /// <summary>The projectors that fall on <paramref name="renderer"/>, in creation order.</summary>
    internal static IEnumerable<Projector> On(Renderer renderer)
    {
        foreach (var p in Made)
            if (p.FallsOn(renderer)) yield return p;
    }

    internal static bool Any => Made.Count > 0;

    internal static void ResetAll() => Made.Clear();
}
