namespace Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Text placed in the world at its object's position, sized in screen pixels. A camera drawing
/// into a texture draws it at the texture's scale of the screen, as it draws everything else.
/// </summary>
public sealed class TextMesh : Renderer
{
    public string text { get; set; } = "";
    public int fontSize { get; set; } = 24;
    public Color color { get; set; } = Color.white;
    public TextAnchor anchor { get; set; } = TextAnchor.MiddleCenter;

    public override void Draw(IDrawContext context, Camera camera)
    {
        if (string.IsNullOrEmpty(text)) return;
        var s = camera.WorldToScreenPoint(transform.position);
        var target = camera.targetTexture;
        float pixels = target is not null && target && Screen.height > 0 ? fontSize * (float)target.height / Screen.height : fontSize;
        var size = context.MeasureText(text, pixels);
        int col = (int)anchor % 3, row = (int)anchor / 3;
        var topLeft = new Vector2(s.x - size.x * col / 2f, context.FlipY(s.y) - size.y * row / 2f);
        context.DrawText(text, topLeft, pixels, color);
    }
}
