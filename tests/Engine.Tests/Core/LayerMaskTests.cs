/*
 * Checks that layer names and indexes map to each other both ways, and that a runtime rename lasts
 * only until LayerMask.Reset.
 */
namespace Engine.Tests;

public sealed class LayerMaskTests : EngineTestBase
{
    [Fact]
    public void The_project_names_every_layer_the_framework_uses_each_on_its_own_index()
    {
        string[] used = { "Default", "UI", "MapLayer", "Actor", "Map", "Ground", "MapMoveLayer", "MapMoveLayer1", "VUI", "DPS", "LoginDargan" };
        var layers = used.Select(LayerMask.NameToLayer).ToArray();
        // An unknown name gives -1, as the rename test shows, so the range check also catches a
        // missing layer.
        Assert.All(layers, l => Assert.InRange(l, 0, 31));
        Assert.Equal(used.Length, layers.Distinct().Count());
        Assert.Equal(used, layers.Select(LayerMask.LayerToName));
    }

    [Fact]
    public void A_renamed_layer_is_back_to_the_project_name_after_a_reset()
    {
        int actor = LayerMask.NameToLayer("Actor");
        LayerMask.SetLayerName(actor, "Heroes");
        // The rename takes the old name away, so looking it up gives -1.
        Assert.Equal((-1, actor), (LayerMask.NameToLayer("Actor"), LayerMask.NameToLayer("Heroes")));
        LayerMask.Reset();
        Assert.Equal((actor, -1), (LayerMask.NameToLayer("Actor"), LayerMask.NameToLayer("Heroes")));
    }
}
