using Engine;

namespace UI;

/// <summary>A filled rectangle, optionally outlined: backgrounds, bars and marks.</summary>
public class GGraph : GObject
{
    public Color color = Color.white;
    public Color lineColor = Color.clear;
    public float lineSize;

    public GGraph() => touchable = false;

    internal override void Draw(IDrawContext context, Vector2 origin)
    {
        var area = new Rect(origin.x, origin.y, width, height);
        var fill = gear?.ColorOr(color) ?? color;
        if (fill.a > 0) context.FillRect(area, fill);
        if (lineSize > 0 && lineColor.a > 0) context.OutlineRect(area, lineSize, lineColor);
    }
}
