namespace Engine;

/// <summary>
/// Drawing into a texture on the CPU: what cameras use to render into a render texture and what
/// the UI's capture uses, with a window or without. Positions are pixels from the top-left, as for
/// every drawing context; the texture's rows run from the bottom. Colours blend over what is there
/// by their alpha. Textures are sampled at the nearest pixel.
/// </summary>
public sealed class TextureDrawContext : IDrawContext
{
    readonly Texture2D _target;
    readonly Color32[] _pixels;
    readonly Stack<Rect> _clips = new();

    internal TextureDrawContext(Texture2D target)
    {
        _target = target;
        _pixels = target.RawPixels;
    }

    /// <summary>A context drawing into the render texture; the texture shows what was drawn once <see cref="Finish"/> ran.</summary>
    public static TextureDrawContext For(RenderTexture target) => new(target.Buffer);

    public int Width => _target.width;
    public int Height => _target.height;

    /// <summary>Makes what was drawn visible to images and sprites showing the texture.</summary>
    public void Finish() => _target.Apply();

    /// <summary>Replaces every pixel, ignoring the clip.</summary>
    public void Clear(Color color) => Array.Fill(_pixels, (Color32)color);

    Rect Clip => _clips.TryPeek(out var c) ? c : new Rect(0, 0, Width, Height);

    public void DrawTexture(Texture2D texture, Rect source, Rect destination, Vector2 pivot, float rotation, Color tint)
    {
        if (texture is null || !texture || destination.width == 0 || destination.height == 0) return;
        float radians = rotation * MathF.PI / 180f, cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        // The quad's corners around the pivot, turned clockwise on a y-down screen.
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = Turn(-pivot.x, -pivot.y);
        corners[1] = Turn(destination.width - pivot.x, -pivot.y);
        corners[2] = Turn(-pivot.x, destination.height - pivot.y);
        corners[3] = Turn(destination.width - pivot.x, destination.height - pivot.y);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            minX = MathF.Min(minX, c.x); maxX = MathF.Max(maxX, c.x);
            minY = MathF.Min(minY, c.y); maxY = MathF.Max(maxY, c.y);
        }

        bool flipX = source.width < 0, flipY = source.height < 0;
        float srcW = MathF.Abs(source.width), srcH = MathF.Abs(source.height);
        var texels = texture.RawPixels;
        int texW = texture.width, texH = texture.height;
        ForEachPixel(new Rect(minX, minY, maxX - minX, maxY - minY), (x, y) =>
        {
            // Back from the pixel centre to the quad's own axes.
            float dx = x + 0.5f - destination.x, dy = y + 0.5f - destination.y;
            float qx = dx * cos + dy * sin + pivot.x, qy = -dx * sin + dy * cos + pivot.y;
            float u = qx / destination.width, v = qy / destination.height;
            if (u < 0 || u >= 1 || v < 0 || v >= 1) return null;
            if (flipX) u = 1 - u;
            if (flipY) v = 1 - v;
            int sx = Math.Clamp((int)(source.x + u * srcW), 0, texW - 1);
            int rowFromTop = Math.Clamp((int)(source.y + v * srcH), 0, texH - 1);
            return (Color)texels[(texH - 1 - rowFromTop) * texW + sx] * tint;
        });

        Vector2 Turn(float px, float py) =>
            new(destination.x + px * cos - py * sin, destination.y + px * sin + py * cos);
    }

    public void FillRect(Rect area, Color color) => ForEachPixel(area, (_, _) => color);

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        float area = Cross(b - a, c - a);
        if (area == 0) return;
        float minX = MathF.Min(a.x, MathF.Min(b.x, c.x)), maxX = MathF.Max(a.x, MathF.Max(b.x, c.x));
        float minY = MathF.Min(a.y, MathF.Min(b.y, c.y)), maxY = MathF.Max(a.y, MathF.Max(b.y, c.y));
        ForEachPixel(new Rect(minX, minY, maxX - minX, maxY - minY), (x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float w0 = Cross(c - b, p - b) / area, w1 = Cross(a - c, p - c) / area, w2 = Cross(b - a, p - a) / area;
            return w0 >= 0 && w1 >= 0 && w2 >= 0 ? color : null;
        });
    }

    static float Cross(Vector2 u, Vector2 v) => u.x * v.y - u.y * v.x;

    public void OutlineRect(Rect area, float thickness, Color color)
    {
        FillRect(new Rect(area.x, area.y, area.width, thickness), color);
        FillRect(new Rect(area.x, area.yMax - thickness, area.width, thickness), color);
        FillRect(new Rect(area.x, area.y + thickness, thickness, area.height - 2 * thickness), color);
        FillRect(new Rect(area.xMax - thickness, area.y + thickness, thickness, area.height - 2 * thickness), color);
    }

    public void DrawText(string text, Vector2 topLeft, float size, Color color) =>
        GlyphRaster.Draw(text, topLeft, size, (x, y, coverage) => Blend(x, y, color with { a = color.a * coverage }));

    public Vector2 MeasureText(string text, float size) => GlyphRaster.Measure(text, size);

    public void PushClip(Rect area)
    {
        var outer = Clip;
        float x = MathF.Max(area.x, outer.x), y = MathF.Max(area.y, outer.y);
        float right = MathF.Min(area.xMax, outer.xMax), bottom = MathF.Min(area.yMax, outer.yMax);
        _clips.Push(new Rect(x, y, MathF.Max(0, right - x), MathF.Max(0, bottom - y)));
    }

    public void PopClip() => _clips.Pop();

    /// <summary>Blends the colour given for every pixel whose centre lies in the area and the clip.</summary>
    void ForEachPixel(Rect area, Func<int, int, Color?> colorAt)
    {
        var clip = Clip;
        int x0 = (int)MathF.Max(MathF.Ceiling(MathF.Max(area.x, clip.x) - 0.5f), 0);
        int y0 = (int)MathF.Max(MathF.Ceiling(MathF.Max(area.y, clip.y) - 0.5f), 0);
        int x1 = (int)MathF.Min(MathF.Ceiling(MathF.Min(area.xMax, clip.xMax) - 0.5f), Width);
        int y1 = (int)MathF.Min(MathF.Ceiling(MathF.Min(area.yMax, clip.yMax) - 0.5f), Height);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (colorAt(x, y) is { } c) Blend(x, y, c);
    }

    void Blend(int x, int topRow, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)topRow >= (uint)Height || c.a <= 0) return;
        var clip = Clip;
        if (x + 0.5f < clip.x || x + 0.5f >= clip.xMax || topRow + 0.5f < clip.y || topRow + 0.5f >= clip.yMax) return;
        ref var dst = ref _pixels[(Height - 1 - topRow) * Width + x];
        Color under = dst;
        float a = Math.Clamp(c.a, 0, 1), keep = 1 - a;
        dst = new Color(c.r * a + under.r * keep, c.g * a + under.g * keep, c.b * a + under.b * keep, a + under.a * keep);
    }
}
