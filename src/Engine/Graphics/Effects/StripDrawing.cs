namespace Engine;

/// <summary>
/// Draws a polyline of world points with width and colour blended from its start to its end; with
/// a material's main texture, each segment shows its share of the texture's picked part, the
/// texture's u running along the line and its v across it.
/// </summary>
internal static class StripDrawing
{
    public static void Draw(IDrawContext context, Camera camera, IReadOnlyList<Vector3> points,
        float startWidth, float endWidth, Color startColor, Color endColor, Material? material = null, bool widthInPixels = false)
    {
        if (points.Count < 2) return;
        float pixelsPerUnit = widthInPixels ? 1 : PixelsPerUnit(camera, points[0]);
        var texture = material?.mainTexture as Texture2D;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            float t = (i + 0.5f) / (points.Count - 1);
            var a = camera.WorldToScreenPoint(points[i]);
            var b = camera.WorldToScreenPoint(points[i + 1]);
            if (!camera.orthographic && (a.z <= 0 || b.z <= 0)) continue;
            float width = MathF.Max(1, (startWidth + (endWidth - startWidth) * t) * pixelsPerUnit);
            var from = new Vector2(a.x, context.FlipY(a.y));
            var to = new Vector2(b.x, context.FlipY(b.y));
            var color = Color.Lerp(startColor, endColor, t);
            if (texture is null) context.DrawLine(from, to, width, color);
            else DrawTextured(context, texture, material!, from, to, width, color, i / (float)(points.Count - 1), (i + 1) / (float)(points.Count - 1));
        }
    }

    static void DrawTextured(IDrawContext context, Texture2D texture, Material material, Vector2 from, Vector2 to,
        float width, Color color, float u0, float u1)
    {
        var d = to - from;
        float length = d.magnitude;
        if (length <= 0) return;
        var scale = material.GetTextureScale("_MainTex");
        var offset = material.GetTextureOffset("_MainTex");
        float x0 = (offset.x + u0 * scale.x) * texture.width, x1 = (offset.x + u1 * scale.x) * texture.width;
        // Texture coordinates count rows from the bottom; the draw call wants rows from the top.
        float top = texture.height * (1 - offset.y - scale.y);
        var source = new Rect(x0, top, x1 - x0, texture.height * scale.y);
        float angle = MathF.Atan2(d.y, d.x) * 180f / MathF.PI;
        context.DrawTexture(texture, source, new Rect(from.x, from.y, length, width), new Vector2(0, width / 2), angle, color);
    }

    static float PixelsPerUnit(Camera camera, Vector3 at) =>
        (camera.WorldToScreenPoint(at + camera.transform.right) - camera.WorldToScreenPoint(at)).magnitude;
}
