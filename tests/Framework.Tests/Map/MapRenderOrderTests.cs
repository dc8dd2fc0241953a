/*
 * Checks that MapRenderOrder applies its RenderOrder to the active renderers of its object tree on
 * the first frame, and later only when RefreshRenderOrder is called.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Map;

public sealed class MapRenderOrderTests : FrameworkTestBase
{
    [Fact]
    public void Every_active_renderer_of_the_tree_takes_the_order_on_start_and_inactive_ones_stay()
    {
        var top = new GameObject("top");
        var own = top.AddComponent<MeshRenderer>();
        var shown = MapScene.Child(top, "shown", Vector3.zero).AddComponent<MeshRenderer>();
        var hiddenObject = MapScene.Child(top, "hidden", Vector3.zero);
        var hidden = hiddenObject.AddComponent<MeshRenderer>();
        hidden.sortingOrder = 1;
        hiddenObject.SetActive(false);
        var order = top.AddComponent<MapRenderOrder>();
        order.RenderOrder = 5;
        Frames(1);
        Assert.Equal((5, 5, 1), (own.sortingOrder, shown.sortingOrder, hidden.sortingOrder));
        Assert.Equal("Default", shown.sortingLayerName);

        // Setting the property alone changes no renderer: the order stays 5 until the refresh
        // makes it 6.
        order.RenderOrder = 6;
        Assert.Equal(5, own.sortingOrder);
        order.RefreshRenderOrder();
        Assert.Equal(6, own.sortingOrder);
    }
}
