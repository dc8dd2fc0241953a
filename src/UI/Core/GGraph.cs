using Engine;

namespace UI;

/// <summary>
/// A filled rectangle, optionally outlined: backgrounds, bars and marks. As a placeholder it shows
/// a native object of the code's own in its place instead, from its top-left corner.
/// </summary>
public class GGraph : GObject
{
    GObject? _nativeObject;

    public Color color = Color.white;
    public Color lineColor = Color.clear;
    public float lineSize;

    public GGraph() => touchable = false;

    /// <summary>What the graph shows instead of its rectangle; none shows the rectangle again.</summary>
    public GObject? nativeObject => _nativeObject is { isDisposed: false } o ? o : null;

    public void SetNativeObject(GObject? obj) => _nativeObject = obj;

    internal override void Draw(IDrawContext context, Vector2 origin)
    {
        if (nativeObject is { } shown)
        {
            if (shown.ShownHere) shown.Draw(context, origin);
            return;
        }
        var area = new Rect(origin.x, origin.y, width, height);
        var fill = gear?.ColorOr(color) ?? color;
        if (fill.a > 0) context.FillRect(area, fill);
        if (lineSize > 0 && lineColor.a > 0) context.OutlineRect(area, lineSize, lineColor);
    }
}
