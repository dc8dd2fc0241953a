namespace Engine;

/// <summary>Draws the particles of its object's <see cref="ParticleSystem"/> as squares of their size (scaled as the system's scaling mode says), tinted by the material's texture.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    public override void Draw(IDrawContext context, Camera camera)
    {
        var system = GetComponent<ParticleSystem>();
        if (system is null) return;
        var texture = sharedMaterial?.mainTexture ?? WhitePixel.Texture;
        var tint = sharedMaterial?.color ?? Color.white;
        float pixelsPerUnit = (camera.WorldToScreenPoint(transform.position + camera.transform.right) -
                               camera.WorldToScreenPoint(transform.position)).magnitude;
        float scale = system.SizeScale * pixelsPerUnit;
        foreach (var p in system.Particles)
        {
            var s = camera.WorldToScreenPoint(p.position);
            if (!camera.orthographic && s.z <= 0) continue;
            float size = p.startSize * scale;
            var fade = (Color)p.startColor * tint;
            fade.a *= p.startLifetime > 0 ? p.remainingLifetime / p.startLifetime : 0;
            context.DrawTexture(texture, new Rect(0, 0, texture.width, texture.height),
                new Rect(s.x, context.FlipY(s.y), size, size), new Vector2(size / 2, size / 2), 0, fade);
        }
    }
}
