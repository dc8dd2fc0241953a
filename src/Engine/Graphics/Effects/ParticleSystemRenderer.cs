namespace Engine;

public enum ParticleSystemRenderMode { Billboard = 0, Stretch = 1 }

/// <summary>
/// Draws the particles of its object's <see cref="ParticleSystem"/>, tinted by the material's
/// texture: as squares of their size (scaled as the system's scaling mode says), or stretched
/// along their motion on screen, <see cref="lengthScale"/> sizes plus <see cref="velocityScale"/>
/// times their speed long.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    public ParticleSystemRenderMode renderMode { get; set; }
    public float lengthScale { get; set; } = 2f;
    public float velocityScale { get; set; }

    public override void Draw(IDrawContext context, Camera camera)
    {
        var system = GetComponent<ParticleSystem>();
        if (system is null) return;
        var texture = sharedMaterial?.mainTexture ?? WhitePixel.Texture;
        var tint = sharedMaterial?.color ?? Color.white;
        float pixelsPerUnit = (camera.WorldToScreenPoint(transform.position + camera.transform.right) -
                               camera.WorldToScreenPoint(transform.position)).magnitude;
        float scale = system.SizeScale * pixelsPerUnit;
        var source = new Rect(0, 0, texture.width, texture.height);
        foreach (var p in system.Particles)
        {
            var s = camera.WorldToScreenPoint(p.position);
            if (!camera.orthographic && s.z <= 0) continue;
            float size = p.startSize * scale;
            var fade = (Color)p.startColor * tint;
            fade.a *= p.startLifetime > 0 ? p.remainingLifetime / p.startLifetime : 0;
            var at = new Vector2(s.x, context.FlipY(s.y));
            if (renderMode == ParticleSystemRenderMode.Stretch && p.velocity.sqrMagnitude > 0)
            {
                var ahead = camera.WorldToScreenPoint(p.position + p.velocity.normalized);
                float angle = MathF.Atan2(-(ahead.y - s.y), ahead.x - s.x) * 180f / MathF.PI;
                float length = size * lengthScale + p.velocity.magnitude * velocityScale * pixelsPerUnit;
                context.DrawTexture(texture, source, new Rect(at.x, at.y, length, size), new Vector2(length, size / 2), angle, fade);
            }
            else context.DrawTexture(texture, source, new Rect(at.x, at.y, size, size), new Vector2(size / 2, size / 2), 0, fade);
        }
    }
}
