/*
 * Checks ray casts against box and mesh colliders, with the filters that decide which colliders a
 * ray can see. Most tests place boxes along the z axis through a small helper and cast one shared
 * ray from the origin. No frame is stepped anywhere here, so a cast has to see colliders, moved
 * transforms and changed settings at once. The expected distances follow from box centres and half
 * sizes.
 */
namespace Engine.Tests;

public sealed class PhysicsTests : EngineTestBase
{
    /// <summary>
    /// The size goes on the collider and the object's scale is left alone, so a face lies at the
    /// position plus or minus half the size along that axis.
    /// </summary>
    static BoxCollider Box(string name, Vector3 at, Vector3 size, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// <summary>
    /// Starts at the origin and runs along +z, so a box placed at (0, 0, z) is met on its lower-z
    /// face, whose normal is back.
    /// </summary>
    static readonly Ray Forward = new(Vector3.zero, Vector3.forward);

    [Fact]
    public void The_nearest_of_several_hits_wins_with_its_point_normal_and_distance()
    {
        // The nearest box is made second of three, so neither the first nor the last one found can
        // pass for the nearest.
        Box("far", new Vector3(0, 0, 20), Vector3.one);
        var near = Box("near", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        Box("farther", new Vector3(0, 0, 30), Vector3.one);

        Assert.True(Physics.Raycast(Forward, out var hit));
        Assert.Same(near, hit.collider);
        // The box is centred at z 10 with depth 2, so its front face is at 10 - 1 = 9.
        Assert.Equal(9f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 0, 9), hit.point);
        Assert.Equal(Vector3.back, hit.normal);
    }

    [Fact]
    public void Disabled_colliders_inactive_objects_and_masked_layers_are_passed_through()
    {
        // The blocked boxes stand in front of the wanted one, at z 5, 6 and 7 against 8, so
        // failing to skip any of them would change the hit.
        Box("disabled", new Vector3(0, 0, 5), Vector3.one).enabled = false;
        Box("inactive", new Vector3(0, 0, 6), Vector3.one).gameObject.SetActive(false);
        Box("layer 3", new Vector3(0, 0, 7), Vector3.one, layer: 3);
        var wanted = Box("layer 8", new Vector3(0, 0, 8), Vector3.one, layer: 8);

        Assert.True(Physics.Raycast(Forward, out var hit, 100, 1 << 8));
        Assert.Same(wanted, hit.collider);
        Assert.True(Physics.Raycast(Forward, out hit, 100, Physics.AllLayers));
        // With the layer filter open, layer 3 at z 7 comes first; the disabled and inactive boxes
        // stay out whatever the mask.
        Assert.Equal("layer 3", hit.collider!.name);
    }

    [Fact]
    public void A_box_of_zero_depth_is_hit_and_the_length_limits_the_cast()
    {
        var flat = Box("card", new Vector3(0, 0, 50), new Vector3(4, 4, 0));

        Assert.True(Physics.Raycast(Forward, out var hit, 60));
        Assert.Same(flat, hit.collider);
        Assert.Equal(50f, hit.distance, 4);
        // The card stands at exactly 50, so a cast of 49.9 stops short while one of 60 reaches it.
        Assert.False(Physics.Raycast(Forward, out _, 49.9f));
    }

    [Fact]
    public void Rays_starting_inside_a_box_or_with_no_direction_hit_nothing()
    {
        Box("around", Vector3.zero, new Vector3(10, 10, 10));
        Assert.False(Physics.Raycast(Forward, out _));
        // This ray starts at z -20, outside the box that ends at z -5, so only its zero direction
        // can explain the miss.
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, -20), Vector3.zero), out _));
    }

    [Fact]
    public void Turned_and_scaled_boxes_are_hit_where_they_stand()
    {
        var box = Box("turned", new Vector3(0, 0, 10), Vector3.one);
        // The depth becomes 4 and the quarter turn lays it along x: the box spans x -2 to 2 and z
        // 9.5 to 10.5. That gives the distance 9.5, the hit at x 1.9 and the miss at x 2.1.
        box.transform.localScale = new Vector3(1, 1, 4);
        box.transform.rotation = Quaternion.Euler(0, 90, 0);   // its long axis now lies along x

        Assert.True(Physics.Raycast(Forward, out var hit));
        Assert.Equal(9.5f, hit.distance, 3);
        Assert.True(Physics.Raycast(new Ray(new Vector3(1.9f, 0, 0), Vector3.forward), out hit));
        Assert.False(Physics.Raycast(new Ray(new Vector3(2.1f, 0, 0), Vector3.forward), out _));
    }

    [Fact]
    public void Mesh_colliders_report_the_hit_triangle_from_either_side()
    {
        var go = new GameObject("quad");
        go.transform.position = new Vector3(0, 0, 5);
        var mesh = new Mesh
        {
            vertices = new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) },
        };
        // The quad is split along the diagonal from (-1, -1) to (1, 1): triangle 0 is the lower
        // right half and triangle 1 the upper left, so (-0.5, 0.5) falls in 1 and (0.5, -0.5) in
        // 0.
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        go.AddComponent<MeshCollider>().sharedMesh = mesh;

        Assert.True(Physics.Raycast(new Ray(new Vector3(-0.5f, 0.5f, 0), Vector3.forward), out var hit));
        Assert.Equal(1, hit.triangleIndex);
        Assert.Equal(5f, hit.distance, 4);
        Assert.Equal(Vector3.back, hit.normal);

        // Cast from behind, the normal turns to face the ray's origin instead of keeping the
        // triangle's own side.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0.5f, -0.5f, 10), Vector3.back), out hit));
        Assert.Equal(0, hit.triangleIndex);
        Assert.Equal(Vector3.forward, hit.normal);
        Assert.False(Physics.Raycast(new Ray(new Vector3(1.5f, 0, 0), Vector3.forward), out _));
    }

    [Fact]
    public void Triggers_count_as_the_global_setting_or_the_query_says()
    {
        Box("trigger", new Vector3(0, 0, 3), Vector3.one).isTrigger = true;

        Assert.True(Physics.Raycast(Forward, out _));
        // The global setting stays off for the rest of the test, so the last cast hits only
        // because its own argument overrides it.
        Physics.queriesHitTriggers = false;
        Assert.False(Physics.Raycast(Forward, out _));
        Assert.True(Physics.Raycast(Forward, out _, 10, Physics.AllLayers, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void The_default_mask_leaves_out_the_ignore_raycast_layer()
    {
        Box("ignored", new Vector3(0, 0, 3), Vector3.one, layer: 2);
        Assert.False(Physics.Raycast(Forward, out _));
        Assert.True(Physics.Raycast(Forward, out _, 10, Physics.AllLayers));
    }

    [Fact]
    public void Layer_collision_matrix_is_symmetric()
    {
        // Set as (3, 9) and read as (9, 3), then cleared the other way round, so both orders must
        // reach the same entry.
        Physics.IgnoreLayerCollision(3, 9);
        Assert.True(Physics.GetIgnoreLayerCollision(9, 3));
        Physics.IgnoreLayerCollision(9, 3, false);
        Assert.False(Physics.GetIgnoreLayerCollision(3, 9));
    }
}
