namespace Engine;

/// <summary>
/// Screen-space layers drawn over every camera and under the immediate-mode pass, in the order
/// they were added: where a UI toolkit's stage draws. Headless, nothing is drawn.
/// </summary>
public static class ScreenOverlay
{
    static readonly List<Action<IDrawContext>> Layers = new();

    public static void Add(Action<IDrawContext> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        if (!Layers.Contains(draw)) Layers.Add(draw);
    }

    public static void Remove(Action<IDrawContext> draw) => Layers.Remove(draw);

    internal static void DrawAll(IDrawContext context)
    {
        foreach (var draw in Layers.ToList())
        {
            try { draw(context); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void Reset() => Layers.Clear();
}
