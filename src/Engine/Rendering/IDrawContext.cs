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
    void OutlineRect(Rect area, float thickness, Color color);
    void DrawText(string text, Vector2 topLeft, float size, Color color);
    Vector2 MeasureText(string text, float size);

    /// <summary>Limits drawing to an area (within the area already in force) until the matching <see cref="PopClip"/>.</summary>
    void PushClip(Rect area);
    void PopClip();

    float FlipY(float bottomLeftY) => Height - bottomLeftY;
}
