using Engine;

namespace UI;

/// <summary>
/// A clickable component with a title: drawn in its colour, lighter while the pointer is over it
/// and darker while pressed. A click is a press and a release on the button.
/// </summary>
public class GButton : GComponent
{
    readonly GTextField _title = new() { name = "title", align = AlignType.Center, verticalAlign = AlignType.Center, anchors = Anchors.All };

    public Color color = new(0.22f, 0.25f, 0.3f, 0.95f);
    public Color overColor = new(0.32f, 0.36f, 0.42f, 0.95f);
    public Color downColor = new(0.15f, 0.17f, 0.2f, 0.95f);
    public Color lineColor = new(0.6f, 0.65f, 0.7f, 1f);

    public GButton() => AddChild(_title);

    public string title
    {
        get => _title.text;
        set => _title.text = value;
    }

    public override string text { get => title; set => title = value; }

    public GTextField titleField => _title;

    internal override bool HasGraphics => true;

    protected override void DrawBackground(IDrawContext context, Vector2 origin)
    {
        var area = new Rect(origin.x, origin.y, width, height);
        var stage = Stage.Current;
        var fill = stage?.pressed == this ? downColor : stage?.hovered == this ? overColor : color;
        context.FillRect(area, gear?.ColorOr(fill) ?? fill);
        if (lineColor.a > 0) context.OutlineRect(area, 1, lineColor);
    }

    /// <summary>The title is part of the button: the pointer hits the button itself.</summary>
    internal override GObject? HitTest(Vector2 local) => touchable && Contains(local) ? this : null;
}
