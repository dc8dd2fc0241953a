namespace Engine;

/// <summary>
/// Drawing primitives the window's renderer offers to renderers and the immediate-mode pass.
/// Screen positions are pixels from the top-left here, as drawing APIs take them; renderers
/// convert from the engine's bottom-left screen space with <see cref="FlipY"/>.
/// </summary>
public interface IDrawContext
{
    int Width { get; }
    int Height { get; }

    /// <summary>Draws a texture region into a screen rectangle rotated by degrees around its pivot.</summary>
    void DrawTexture(Texture2D texture, Rect source, Rect destination, Vector2 pivot, float rotation, Color tint);

    void FillRect(Rect area, Color color);

    /// <summary>Fills a triangle given by its corners in either winding.</summary>
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        throw new NotSupportedException($"{GetType().Name} does not draw triangles");

    /// <summary>
    /// Draws a model in 3D as the camera sees it. This default, for drawing without a GPU, fills its
    /// triangles lit flat, far to near within the model.
    /// </summary>
    void DrawModel(ModelDraw model, Camera camera) => MeshDrawing.Draw(this, camera, model);

    /// <summary>Starts a camera's pass over its renderers: models drawn from here on hide only one another.</summary>
    void BeginCameraPass() { }

    /// <summary>A texture of either kind: a render texture draws what was last rendered into it.</summary>
    void DrawTexture(Texture texture, Rect source, Rect destination, Vector2 pivot, float rotation, Color tint)
    {
        switch (texture)
        {
            case Texture2D t: DrawTexture(t, source, destination, pivot, rotation, tint); break;
            case RenderTexture rt when rt: DrawTexture(rt.Buffer, source, destination, pivot, rotation, tint); break;
        }
    }

    /// <summary>A straight line of the given thickness.</summary>
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        var d = to - from;
        float length = d.magnitude;
        if (length <= 0 || thickness <= 0) return;
        float angle = MathF.Atan2(d.y, d.x) * 180f / MathF.PI;
        DrawTexture(WhitePixel.Texture, new Rect(0, 0, 1, 1), new Rect(from.x, from.y, length, thickness),
            new Vector2(0, thickness / 2), angle, color);
    }
    void OutlineRect(Rect area, float thickness, Color color);
    void DrawText(string text, Vector2 topLeft, float size, Color color);
    Vector2 MeasureText(string text, float size);

    /// <summary>Limits drawing to an area (within the area already in force) until the matching <see cref="PopClip"/>.</summary>
    void PushClip(Rect area);
    void PopClip();

    float FlipY(float bottomLeftY) => Height - bottomLeftY;
}
