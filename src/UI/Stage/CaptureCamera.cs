using Engine;

namespace UI;

/// <summary>Draws one UI object, alone, into a render texture at once.</summary>
public static class CaptureCamera
{
    /// <summary>A layer for UI objects that no capture should draw; a user layer the UI keeps for itself.</summary>
    public const int hiddenLayer = 30;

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
        if (target.ShownHere) target.DrawTree(context, offset, null);
        context.Finish();
    }
}
