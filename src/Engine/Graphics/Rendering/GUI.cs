namespace Engine;

/// <summary>
/// The immediate-mode pass: behaviours draw from their OnGUI step. Rectangles are pixels from the
/// top-left corner. Without a window nothing is drawn and buttons are never pressed.
/// </summary>
public static class GUI
{
    public static Color color { get; set; } = Color.white;
    public static int fontSize { get; set; } = 18;

    /// <summary>The drawing context of the frame being drawn; null when headless.</summary>
    public static IDrawContext? Context { get; internal set; }

    public static void Label(Rect area, string text)
    {
        Context?.DrawText(text ?? "", new Vector2(area.x, area.y), fontSize, color);
    }

    public static void Box(Rect area, string text = "")
    {
        if (Context is null) return;
        Context.FillRect(area, new Color(0, 0, 0, 0.6f * color.a));
        if (!string.IsNullOrEmpty(text)) Label(new Rect(area.x + 6, area.y + 4, area.width, area.height), text);
    }

    /// <summary>True in the frame the left button is released over the button.</summary>
    public static bool Button(Rect area, string text)
    {
        if (Context is null) return false;
        var mouse = Input.mousePosition;
        var p = new Vector2(mouse.x, Context.Height - mouse.y);
        bool over = area.Contains(p);
        Context.FillRect(area, over ? new Color(0.35f, 0.35f, 0.35f, 0.9f) : new Color(0.2f, 0.2f, 0.2f, 0.9f));
        Context.OutlineRect(area, 1, new Color(0.7f, 0.7f, 0.7f, 1));
        var size = Context.MeasureText(text, fontSize);
        Context.DrawText(text, new Vector2(area.x + (area.width - size.x) / 2, area.y + (area.height - size.y) / 2), fontSize, color);
        return over && Input.GetMouseButtonUp(0);
    }
}
