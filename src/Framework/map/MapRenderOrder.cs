using Engine;

namespace RuvoFramework;

/// <summary>Puts every active renderer of its object tree into one sorting slot: layer "Default", order <see cref="RenderOrder"/>.</summary>
public class MapRenderOrder : MonoBehaviour
{
    public int renderOrder;

    /// <summary>Writing does not re-apply the order; <see cref="RefreshRenderOrder"/> does.</summary>
    public int RenderOrder { get => renderOrder; set => renderOrder = value; }

    protected override void Start() => RefreshRenderOrder();

    public void RefreshRenderOrder()
    {
        foreach (var renderer in GetComponentsInChildren<Renderer>())
        {
            renderer.sortingLayerName = "Default";
            renderer.sortingOrder = renderOrder;
        }
    }
}
