using Engine;

namespace UI;

/// <summary>An image: its texture stretched over its rectangle, tinted by its colour.</summary>
public class GImage : GObject
{
    public Color color = Color.white;

    /// <summary>What the image shows; giving it a new wrapper replaces what it shows.</summary>
    public NTexture? texture { get; set; }

    internal override void Draw(IDrawContext context, Vector2 origin)
    {
        var native = texture?.nativeTexture;
        if (native is null || !native) return;
        context.DrawTexture(native, new Rect(0, 0, native.width, native.height),
            new Rect(origin.x, origin.y, width, height), Vector2.zero, 0, gear?.ColorOr(color) ?? color);
    }
}
