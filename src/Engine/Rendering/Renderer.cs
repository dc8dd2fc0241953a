namespace Engine;

/// <summary>
/// Something a camera draws. Cameras draw their renderers by sorting layer, then sorting order, then
/// from far to near, then in hierarchy order.
/// </summary>
public abstract class Renderer : Component
{
    internal static readonly List<Renderer> All = new();

    public bool enabled { get; set; } = true;
    public int sortingLayerID { get; set; }
    public int sortingOrder { get; set; }

    public string sortingLayerName
    {
        get => SortingLayer.IDToName(sortingLayerID);
        set => sortingLayerID = SortingLayer.NameToID(value);
    }

    public bool isVisible => enabled && !IsDestroyed && gameObject.activeInHierarchy;

    protected Renderer() => All.Add(this);

    internal override void OnRemoved() => All.Remove(this);

    /// <summary>Draws this renderer for <paramref name="camera"/>.</summary>
    public abstract void Draw(IDrawContext context, Camera camera);

    internal static void ResetAll() => All.Clear();
}
