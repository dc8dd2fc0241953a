/*
 * Checks the tree helpers of CommonTools and ComponentUtil: spring interpolation, hierarchy paths,
 * searches by name, and changes to layers and components across an object tree. Most tree tests
 * start from the small hierarchy built by Tree, where two objects share a name on purpose. How
 * inactive children are treated differs from helper to helper, so the tests switch one child off
 * and compare it with an active one.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Core.ScriptLib;

public sealed class ComponentUtilTests : FrameworkTestBase
{
    /// <summary>
    /// Each step closes the share s = strength × 0.001, at most 1, of the gap that is left, so n
    /// steps give 1 - (1 - s)^n. For strength 1 and one second that is 1 - 0.999^1000, about
    /// 0.6323. A time of zero or less gives no steps and therefore 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 0f)]
    [InlineData(10f, -1f, 0f)]
    [InlineData(1000f, 0.0005f, 1f)]      // half a step rounds up, and one full-strength step jumps to 1
    [InlineData(1000f, 0.0004f, 0f)]
    [InlineData(5000f, 0.3f, 1f)]
    [InlineData(1f, 0.001f, 0.001f)]      // one step of 0.001
    [InlineData(1f, 0.002f, 0.001999f)]   // 0.001 + 0.999 × 0.001
    [InlineData(1f, 2f, 0.63230f)]        // more than 1 s counts as 1 s: 1000 steps of 0.001
    [InlineData(1f, 1f, 0.63230f)]
    public void SpringLerp_compounds_one_step_per_millisecond(float strength, float deltaTime, float expected)
    {
        Assert.Equal(expected, CommonTools.SpringLerp(strength, deltaTime), 5);
    }

    [Fact]
    public void SpringLerp_of_vectors_moves_by_the_clamped_factor()
    {
        var from = new Vector3(0, 0, 0);
        var to = new Vector3(10, -10, 4);
        var small = CommonTools.SpringLerp(from, to, 1, 0.001f);
        // One step at strength 1 gives the factor 0.001, so 10 becomes 0.01. Rounding keeps float
        // noise out of the comparison.
        Assert.Equal((0.01f, -0.01f, 0.004f), (MathF.Round(small.x, 5), MathF.Round(small.y, 5), MathF.Round(small.z, 5)));
        // 2000 × 0.001 would be 2 and overshoot. The factor stops at 1, so the result is exactly
        // the target.
        Assert.Equal(to, CommonTools.SpringLerp(from, to, 2000, 1));
    }

    [Fact]
    public void GetHierarchy_joins_the_names_from_the_root_with_backslashes()
    {
        var root = new GameObject("UIRoot");
        var panel = new GameObject("Panel");
        panel.transform.SetParent(root.transform);
        var button = new GameObject("Button");
        button.transform.SetParent(panel.transform);

        Assert.Equal("UIRoot\\Panel\\Button", CommonTools.GetHierarchy(button));
        Assert.Equal("UIRoot", CommonTools.GetHierarchy(root));
        Assert.Equal("", CommonTools.GetHierarchy(null));
        // Destroying the root takes its children along at once. The variable still holds a
        // reference, yet the destroyed object is treated like null and gives an empty path.
        Engine.Object.DestroyImmediate(root);
        Assert.Equal("", CommonTools.GetHierarchy(button));
    }

    /// <summary>
    /// Builds root with the children x (a) and x (c), where a has the child y (b). The doubled name
    /// shows which match a search keeps, and pre-order visits a, b, c.
    /// </summary>
    static (GameObject root, GameObject a, GameObject b, GameObject c) Tree()
    {
        var root = new GameObject("root");
        var a = new GameObject("x");
        a.transform.SetParent(root.transform);
        var b = new GameObject("y");
        b.transform.SetParent(a.transform);
        var c = new GameObject("x");
        c.transform.SetParent(root.transform);
        return (root, a, b, c);
    }

    [Fact]
    public void Descendants_are_found_by_name_in_pre_order_never_the_start_itself()
    {
        var (root, a, b, c) = Tree();
        // The start now bears the name searched for, so a search that tested the start itself
        // would return root instead of a.
        root.name = "x";
        Assert.Same(a.transform, ComponentUtil.GetTransformRecursively(root.transform, "x"));
        Assert.Same(b.transform, ComponentUtil.GetTransformRecursively(root.transform, "y"));
        Assert.Null(ComponentUtil.GetTransformRecursively(root.transform, "X"));

        Transform?[]? slots = null;
        var result = ComponentUtil.GetTransformArrayRecursively(root.transform, new[] { "x", "y", "z" }, ref slots);
        Assert.Same(slots, result);
        // The array search keeps the last match where the single search keeps the first: x gives c
        // here but a above. A name that is not found leaves its slot null.
        Assert.Equal(new[] { c.transform, b.transform, null }, slots!);
        Transform?[]? untouched = null;
        // With no names to look for, the result is null and the caller's array variable is not
        // assigned.
        Assert.Null(ComponentUtil.GetTransformArrayRecursively(root.transform, Array.Empty<string>(), ref untouched));
        Assert.Null(untouched);
    }

    [Fact]
    public void Layers_reach_inactive_children_while_colliders_and_renderers_of_inactive_ones_stay()
    {
        var (root, a, b, _) = Tree();
        var onA = a.AddComponent<BoxCollider>();
        var onB = b.AddComponent<BoxCollider>();
        var drawnA = a.AddComponent<SpriteRenderer>();
        var drawnB = b.AddComponent<SpriteRenderer>();
        // b carries the same components as a, so only its being inactive can explain the different
        // results below.
        b.SetActive(false);

        ComponentUtil.SetLayerRecursively(root, 7);
        ComponentUtil.SetCollisionRecursively(root, false);
        ComponentUtil.SetVisualRecursively(root, false);

        Assert.Equal(7, b.layer);
        Assert.False(onA.enabled);
        Assert.True(onB.enabled);
        Assert.False(drawnA.enabled);
        Assert.True(drawnB.enabled);
    }

    [Fact]
    public void Components_are_added_once_removed_at_the_end_of_the_frame_and_found_up_the_chain()
    {
        var (root, a, b, _) = Tree();
        var added = ComponentUtil.AddComponentIfNotExist<BoxCollider>(a);
        Assert.Same(added, ComponentUtil.AddComponentIfNotExist<BoxCollider>(a));
        Assert.Null(ComponentUtil.AddComponentIfNotExist<BoxCollider>(null));

        ComponentUtil.RemoveComponentIfExist<BoxCollider>(a);
        // Removing a component that is not there, or from a null object, does nothing.
        ComponentUtil.RemoveComponentIfExist<Light>(a);
        ComponentUtil.RemoveComponentIfExist<BoxCollider>(null);
        // Removal takes effect at the end of the frame, so code running later in the same frame
        // still finds the component. Frames(1) lets that frame pass.
        Assert.NotNull(a.GetComponent<BoxCollider>());
        Frames(1);
        Assert.Null(a.GetComponent<BoxCollider>());

        var top = root.AddComponent<Light>();
        var mid = a.AddComponent<Light>();
        // The search goes upwards from b, which has no Light, so the one on a is met before the
        // one on root. The list in the next check keeps that order, nearest first.
        Assert.Same(mid, ComponentUtil.GetComponentInParents<Light>(b));
        Assert.Equal(new[] { mid, top }, ComponentUtil.GetComponentsInParents<Light>(b));
        Assert.Empty(ComponentUtil.GetComponentsInParents<Camera>(root));
    }

    [Fact]
    public void Tagged_components_are_collected_from_the_whole_hierarchy()
    {
        var (root, a, b, c) = Tree();
        foreach (var g in new[] { a, b, c }) g.tag = "Glow";
        var la = a.AddComponent<Light>();
        var lb = b.AddComponent<Light>();
        b.SetActive(false);
        root.AddComponent<Light>();

        // c has the tag but no Light and root has a Light but not the tag, so both are left out,
        // while b counts although it is inactive.
        Assert.Equal(new[] { la, lb }, ComponentUtil.GetComponentsInChildrenWithTag<Light>(root, "Glow"));
    }

    [Fact]
    public void The_collision_mask_follows_the_layer_matrix()
    {
        var go = new GameObject("unit") { layer = 5 };
        Assert.Equal(-1, ComponentUtil.GetCollisionMask(go, -1));
        Physics.IgnoreLayerCollision(5, 31);
        Physics.IgnoreLayerCollision(5, 0);
        // Without ignored pairs all 32 bits are set. Ignoring layers 31 and 0 clears the highest
        // and the lowest bit, which leaves 0x7FFFFFFE, or int.MaxValue - 1.
        Assert.Equal(int.MaxValue - 1, ComponentUtil.GetCollisionMask(go));
        // The second argument replaces the object's own layer. Layer 6 has no ignored pairs, so
        // its mask is still full.
        Assert.Equal(-1, ComponentUtil.GetCollisionMask(go, 6));
        Assert.Equal(new Color(1, 0, 0, 0.25f), ComponentUtil.WithAlpha(Color.red, 0.25f));
    }
}
