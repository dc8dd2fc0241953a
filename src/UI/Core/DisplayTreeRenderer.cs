using Engine;

namespace UI;

/// <summary>
/// Draws a top display object and those below it for a camera rendering into a texture, in the UI's
/// own order and with its clips, leaving out every object whose display object is on no layer of the
/// camera's culling mask. Objects are drawn upright at the size the camera gives one UI pixel.
/// </summary>
internal sealed class DisplayTreeRenderer : Renderer
{
    internal GObject? owner;

    /// <summary>Only a top draws, for every camera: the layers are sorted out object by object as it draws.</summary>
    protected override bool IsSeenBy(Camera camera) => owner is { parent: null };

    public override void Draw(IDrawContext context, Camera camera)
    {
        // On the screen the stage draws the UI itself.
        if (owner is null || !owner.ShownHere || !camera.targetTexture) return;
        var t = transform;
        var topLeft = camera.WorldToScreenPoint(t.position);
        float scale = ((Vector2)(camera.WorldToScreenPoint(t.TransformPoint(Vector3.right)) - topLeft)).magnitude;
        if (scale <= 0) return;
        var placed = new PlacedContext(context, new Vector2(topLeft.x, context.FlipY(topLeft.y)), scale);
        owner.DrawTree(placed, Vector2.zero, camera.cullingMask);
    }

    /// <summary>A drawing context in UI pixels from the top object's corner, mapped onto the camera's pixels.</summary>
    sealed class PlacedContext(IDrawContext inner, Vector2 origin, float scale) : IDrawContext
    {
        public int Width => (int)(inner.Width / scale);
        public int Height => (int)(inner.Height / scale);

        Vector2 Map(Vector2 p) => origin + p * scale;
        Rect Map(Rect r) => new(origin.x + r.x * scale, origin.y + r.y * scale, r.width * scale, r.height * scale);

        public void DrawTexture(Texture2D texture, Rect source, Rect destination, Vector2 pivot, float rotation, Color tint) =>
            inner.DrawTexture(texture, source, Map(destination), pivot * scale, rotation, tint);

        public void FillRect(Rect area, Color color) => inner.FillRect(Map(area), color);

        public void OutlineRect(Rect area, float thickness, Color color) => inner.OutlineRect(Map(area), thickness * scale, color);

        public void DrawText(string text, Vector2 topLeft, float size, Color color) => inner.DrawText(text, Map(topLeft), size * scale, color);

        public Vector2 MeasureText(string text, float size) => inner.MeasureText(text, size * scale) / scale;

        public void PushClip(Rect area) => inner.PushClip(Map(area));

        public void PopClip() => inner.PopClip();
    }
}
