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

    /// <summary>The camera's visible renderers on its culling layers, in painter's order, over what is there.</summary>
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
    }

    /// <summary>Sorting layer, then sorting order, then far before near; ties keep creation order.</summary>
    public static void SortForDrawing(List<Renderer> renderers, Camera camera)
    {
        var forward = camera.transform.forward;
        var origin = camera.transform.position;
        var keyed = renderers
            .Select((r, i) => (r, i, layer: SortingLayer.GetLayerValueFromID(r.sortingLayerID),
                depth: Vector3.Dot(r.transform.position - origin, forward)))
            .OrderBy(k => k.layer).ThenBy(k => k.r.sortingOrder).ThenByDescending(k => k.depth).ThenBy(k => k.i)
            .Select(k => k.r).ToList();
        renderers.Clear();
        renderers.AddRange(keyed);
    }
}
