using Engine;

namespace UI;

/// <summary>How an image's pixels meet what lies below them.</summary>
public enum BlendMode
{
    /// <summary>Mixed by their alpha.</summary>
    Normal,

    /// <summary>Not mixed: what lies below does not show through, where the image is see-through it is black.</summary>
    None,
}

/// <summary>An image: its texture stretched over its rectangle, tinted by its colour.</summary>
public class GImage : GObject
{
    NTexture? _texture;

    public Color color = Color.white;
    public BlendMode blendMode = BlendMode.Normal;

    public GImage() => touchable = false;

    /// <summary>The package image shown while no texture was given; it follows the package's unloads and reloads.</summary>
    public PackageItem? packageItem { get; set; }

    /// <summary>What the image shows; giving it a new wrapper replaces what it shows.</summary>
    public NTexture? texture
    {
        get => _texture ?? packageItem?.texture;
        set => _texture = value;
    }

    internal override void Draw(IDrawContext context, Vector2 origin)
    {
        var area = new Rect(origin.x, origin.y, width, height);
        // The texture's colours stand for themselves: they go over black, as over a cleared target.
        if (blendMode == BlendMode.None && texture?.nativeTexture is { } shown && shown) context.FillRect(area, Color.black);
        DrawTexture(context, texture, area, gear?.ColorOr(color) ?? color);
    }

    /// <summary>Draws a wrapper's texture stretched over an area; nothing for a wrapper of nothing.</summary>
    internal static void DrawTexture(IDrawContext context, NTexture? texture, Rect area, Color tint)
    {
        var native = texture?.nativeTexture;
        if (native is null || !native) return;
        context.DrawTexture(native, new Rect(0, 0, native.width, native.height), area, Vector2.zero, 0, tint);
    }
}
