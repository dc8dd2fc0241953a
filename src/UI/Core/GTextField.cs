using Engine;

namespace UI;

public enum AlignType { Left, Center, Right }

/// <summary>
/// A text in one font size and colour, drawn line by line within its rectangle (what does not fit
/// is cut off). Tabs are drawn as spaces up to the next stop of four.
/// </summary>
public class GTextField : GObject
{
    string _text = "";

    public float fontSize = 18;
    public Color color = Color.white;
    public AlignType align = AlignType.Left;
    public AlignType verticalAlign = AlignType.Left;

    public GTextField() => touchable = false;

    public override string text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            visibleLength = -1;
        }
    }

    /// <summary>How many characters of the text are drawn; -1 for all. The typing effect reveals the text through it.</summary>
    public int visibleLength { get; internal set; } = -1;

    internal string ShownText => visibleLength < 0 || visibleLength >= _text.Length ? _text : _text[..visibleLength];

    internal override void Draw(IDrawContext context, Vector2 origin)
    {
        var shown = ExpandTabs(ShownText);
        if (shown.Length == 0) return;
        var tint = gear?.ColorOr(color) ?? color;
        var size = context.MeasureText(shown, fontSize);
        float left = align switch
        {
            AlignType.Center => (width - size.x) / 2,
            AlignType.Right => width - size.x,
            _ => 0,
        };
        float top = verticalAlign == AlignType.Center ? (height - size.y) / 2 : 0;
        context.PushClip(new Rect(origin.x, origin.y, width, height));
        try { context.DrawText(shown, new Vector2(origin.x + Math.Max(0, left), origin.y + Math.Max(0, top)), fontSize, tint); }
        finally { context.PopClip(); }
    }

    internal static string ExpandTabs(string text)
    {
        if (!text.Contains('\t')) return text;
        var builder = new System.Text.StringBuilder(text.Length + 16);
        int column = 0;
        foreach (var c in text)
        {
            if (c == '\t')
            {
                int spaces = 4 - column % 4;
                builder.Append(' ', spaces);
                column += spaces;
            }
            else
            {
                builder.Append(c);
                column = c == '\n' ? 0 : column + 1;
            }
        }
        return builder.ToString();
    }
}
