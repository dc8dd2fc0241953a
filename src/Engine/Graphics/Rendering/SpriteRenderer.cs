namespace Engine;

/// <summary>
/// Draws a sprite at its object's placement (rotation about the view axis only), in its colour
/// times its material's "_Color" (white while the material has none set).
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public bool flipX { get; set; }
    public bool flipY { get; set; }

    Vector2? _size;

    /// <summary>Size in world units the sprite is stretched to; the sprite's own size until set.</summary>
    public Vector2 size
    {
        get => _size ?? sprite?.size ?? Vector2.zero;
        set => _size = value;
    }

    public override void Draw(IDrawContext context, Camera camera)
    {
        var s = sprite;
        if (s is null || s.texture == null) return;
        var t = transform;
        var scale = t.lossyScale;
        var own = size;
        var worldSize = new Vector2(own.x * MathF.Abs(scale.x), own.y * MathF.Abs(scale.y));

        // Pixel size of the sprite from two projected points one world unit apart.
        var centre = camera.WorldToScreenPoint(t.position);
        var unit = camera.WorldToScreenPoint(t.position + camera.transform.right) - centre;
        float pixelsPerUnit = unit.magnitude;
        if (centre.z <= 0 && !camera.orthographic) return;

        var pixelSize = worldSize * pixelsPerUnit;
        var pivot = new Vector2(s.pivot.x * pixelSize.x, (1 - s.pivot.y) * pixelSize.y);
        var r = s.rect;
        // Texture regions are bottom-left based; the draw call wants top-left rows.
        var source = new Rect(r.x, s.texture.height - r.y - r.height, r.width, r.height);
        if (flipX ^ scale.x < 0) source.width = -source.width;
        if (flipY ^ scale.y < 0) source.height = -source.height;
        float angle = -(t.rotation.eulerAngles.z - camera.transform.rotation.eulerAngles.z);
        context.DrawTexture(s.texture, source, new Rect(centre.x, context.FlipY(centre.y), pixelSize.x, pixelSize.y), pivot, angle, sharedMaterial is { } m ? color * m.color : color);
    }
}
