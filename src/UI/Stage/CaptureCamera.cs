using Engine;

namespace UI;

/// <summary>Draws one UI object, alone, into a render texture at once.</summary>
public static class CaptureCamera
{
    /// <summary>
    /// Clears <paramref name="texture"/> to transparent black and draws <paramref name="target"/> and
    /// its children into it with the object's top-left corner at <paramref name="offset"/> (texture
    /// pixels from the top-left). The object's place on the stage does not matter.
    /// </summary>
    public static void Capture(GObject target, RenderTexture texture, Vector2 offset)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(texture);
        var context = TextureDrawContext.For(texture);
        context.Clear(Color.clear);
        if (target.ShownHere) target.Draw(context, offset);
        context.Finish();
    }
}
