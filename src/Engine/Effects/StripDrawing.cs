/*
 * Draws one straight screen line per neighbouring pair of points, all widths scaled by the pixels
 * per unit at the first point.
 */
namespace Engine;

/// <summary>Draws a polyline of world points with width and colour blended from its start to its end.</summary>
internal static class StripDrawing
{
    public static void Draw(IDrawContext context, Camera camera, IReadOnlyList<Vector3> points,
        float startWidth, float endWidth, Color startColor, Color endColor)
    {
        if (points.Count < 2) return;
        float pixelsPerUnit = PixelsPerUnit(camera, points[0]);
        for (int i = 0; i + 1 < points.Count; i++)
        {
            // Taken at the segment's middle: three points give 0.25 and 0.75.
            float t = (i + 0.5f) / (points.Count - 1);
            var a = camera.WorldToScreenPoint(points[i]);
            var b = camera.WorldToScreenPoint(points[i + 1]);
            // In perspective, one end at or behind the camera drops the whole segment.
            if (!camera.orthographic && (a.z <= 0 || b.z <= 0)) continue;
            float width = (startWidth + (endWidth - startWidth) * t) * pixelsPerUnit;
            context.DrawLine(new Vector2(a.x, context.FlipY(a.y)), new Vector2(b.x, context.FlipY(b.y)),
                MathF.Max(1, width), Color.Lerp(startColor, endColor, t));
        }
    }

    /// <summary>
    /// Projects a one-unit step along the camera's right and measures its screen length.
    /// </summary>
    static float PixelsPerUnit(Camera camera, Vector3 at) =>
        (camera.WorldToScreenPoint(at + camera.transform.right) - camera.WorldToScreenPoint(at)).magnitude;
}
