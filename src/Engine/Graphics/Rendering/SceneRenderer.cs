namespace Engine;

/// <summary>Draws what one camera sees, in painter's order.</summary>
public static class SceneRenderer
{
    static readonly List<Renderer> Visible = new();

    public static void DrawCamera(IDrawContext context, Camera camera)
    {
        var px = camera.pixelRect;
        var area = new Rect(px.x, context.Height - px.y - px.height, px.width, px.height);
        if (camera.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
            context.FillRect(area, camera.backgroundColor with { a = 1 });
        DrawRenderers(context, camera);
    }

    /// <summary>The camera's visible renderers on its culling layers, in painter's order, over what is there; then the videos on its near plane.</summary>
    public static void DrawRenderers(IDrawContext context, Camera camera)
    {
        Visible.Clear();
        foreach (var r in Renderer.All)
            if (r.isVisible && r.IsSeenBy(camera)) Visible.Add(r);
        SortForDrawing(Visible, camera);
        context.BeginCameraPass();
        foreach (var r in Visible)
        {
            try { r.Draw(context, camera); }
            catch (Exception e) { Debug.LogException(e); }
        }
        VideoPlayer.DrawNearPlane(context, camera);
    }

    readonly record struct SortKey(Renderer Renderer, int Index, int Layer, int Order, float Depth);

    sealed class SortKeyOrder : IComparer<SortKey>
    {
        public static readonly SortKeyOrder Instance = new();

        public int Compare(SortKey a, SortKey b)
        {
            if (a.Layer != b.Layer) return a.Layer.CompareTo(b.Layer);
            if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
            if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
            return a.Index.CompareTo(b.Index);
        }
    }

    // Kept between frames, so sorting a frame's renderers allocates nothing once it is large enough.
    static SortKey[] Keys = Array.Empty<SortKey>();

    /// <summary>Sorting layer, then sorting order, then far before near; ties keep creation order.</summary>
    public static void SortForDrawing(List<Renderer> renderers, Camera camera)
    {
        var forward = camera.transform.forward;
        var origin = camera.transform.position;
        int n = renderers.Count;
        if (Keys.Length < n) Keys = new SortKey[Math.Max(n, Keys.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var r = renderers[i];
            Keys[i] = new SortKey(r, i, SortingLayer.GetLayerValueFromID(r.sortingLayerID), r.sortingOrder,
                Vector3.Dot(r.transform.position - origin, forward));
        }
        Array.Sort(Keys, 0, n, SortKeyOrder.Instance);
        for (int i = 0; i < n; i++)
        {
            renderers[i] = Keys[i].Renderer;
            Keys[i] = default;
        }
    }
}
