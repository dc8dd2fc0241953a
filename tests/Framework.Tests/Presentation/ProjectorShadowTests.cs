/*
 * Checks how a projector shadow lists its casters, fits its light camera around them and owns its
 * shadow texture. Casters come and go through EventCenter events, so the constructor installs a
 * fresh event controller before a projector exists. Shadow builds the component and runs one frame
 * so that it has started; further frames let it refit the camera, and AssertFit compares the
 * resulting view. Error messages are collected because the component logs added casters at error
 * level.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Presentation;

/// <summary>The projector shadow: its casters, the light camera fitted around them and the shadow texture.</summary>
public class ProjectorShadowTests : FrameworkTestBase
{
    /// <summary>
    /// Casters have to be on this layer to be listed; a renderer on layer 0 is passed over even
    /// below a listed parent.
    /// </summary>
    static readonly int Actor = LayerMask.NameToLayer("Actor");
    readonly List<string> _errors = new();

    public ProjectorShadowTests()
    {
        // The controller is static. A new one drops listeners registered earlier, so events reach
        // only projectors made after this point.
        EventCenter.m_eventController = new EventController();
        Engine.Debug.logMessageReceived += Heard;
    }

    void Heard(string message, string stack, LogType type)
    {
        if (type == LogType.Error) _errors.Add(message);
    }

    public override void Dispose()
    {
        // The log event is static and would otherwise keep hold of this instance and go on calling
        // it.
        Engine.Debug.logMessageReceived -= Heard;
        base.Dispose();
    }

    /// <summary>A projector shadow whose light camera looks along +z, started.</summary>
    DynamicProjector Shadow(bool dynamic = true, float boundsOffset = 1f)
    {
        var go = new GameObject("Shadow");
        var projector = go.AddComponent<Projector>();
        // The material has to be there before the frame below, because the component puts its
        // texture into _ShadowTex when it starts.
        projector.material = new Material(Shader.Find("Ruvo/ProjectorShadow")!);
        var shadow = go.AddComponent<DynamicProjector>();
        shadow.dynamic = dynamic;
        shadow.boundsOffset = boundsOffset;
        Frames(1);
        return shadow;
    }

    static Mesh Cube(float half)
    {
        var mesh = new Mesh();
        var v = new List<Vector3>();
        // The bits of i choose the corner: bit 0 the sign of x, bit 1 of y, bit 2 of z. So i = 5
        // gives (half, -half, half).
        for (int i = 0; i < 8; i++) v.Add(new Vector3((i & 1) == 0 ? -half : half, (i & 2) == 0 ? -half : half, (i & 4) == 0 ? -half : half));
        mesh.vertices = v.ToArray();
        mesh.triangles = new[] { 0, 1, 2, 1, 3, 2 };
        return mesh;
    }

    /// <summary>
    /// The world position is set after parenting, so the caster stands at the given point wherever
    /// its parent is. With a parent it becomes a child that adding the parent also lists.
    /// </summary>
    static GameObject SkinnedCaster(string name, Vector3 at, float half, Transform? parent = null)
    {
        var go = new GameObject(name) { layer = Actor };
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = at;
        go.AddComponent<SkinnedMeshRenderer>().sharedMesh = Cube(half);
        return go;
    }

    static void Add(GameObject go) => EventCenter.TriggerEvent(DynamicProjector.AddCasterEvent, go);
    static void Remove(GameObject go) => EventCenter.TriggerEvent(DynamicProjector.RemoveCasterEvent, go);

    /// <summary>
    /// The size is half the height of the view and the aspect its width over its height. Values are
    /// compared to four decimals, except the near plane, which has to be exactly 0.
    /// </summary>
    static void AssertFit(Camera camera, Vector3 position, float aspect, float size, float far)
    {
        Assert.True(camera.orthographic);
        Assert.Equal(position.x, camera.transform.position.x, 4);
        Assert.Equal(position.y, camera.transform.position.y, 4);
        Assert.Equal(position.z, camera.transform.position.z, 4);
        Assert.Equal(aspect, camera.aspect, 4);
        Assert.Equal(size, camera.orthographicSize, 4);
        Assert.Equal(0, camera.nearClipPlane);
        Assert.Equal(far, camera.farClipPlane, 4);
    }

    [Fact]
    public void A_box_of_half_size_2_1_3_at_the_origin_moves_the_camera_back_3_with_aspect_2_size_1_and_far_6()
    {
        var camera = new GameObject("Light").AddComponent<Camera>();
        // Bounds take full sizes, so the halves are 2, 1 and 3. The camera goes to z = 0 - 3, the
        // size is 1, the aspect 2 / 1 and the far plane 2 * 3 = 6.
        DynamicProjector.SetLightCamera(new Bounds(Vector3.zero, new Vector3(4, 2, 6)), camera);
        AssertFit(camera, new Vector3(0, 0, -3), 2, 1, 6);
    }

    /// <summary>
    /// The offset pads the box on each side. With no caster, 1 gives a box of two units a side,
    /// while 0, a negative value and NaN give no usable one; all four cases have to end in the same
    /// view.
    /// </summary>
    [Theory]
    [InlineData(1f)]                 // no caster: the origin, one unit each way
    [InlineData(0f)]                 // nothing at all: an empty box would make a view of no size
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void Without_casters_the_light_camera_takes_the_default_box(float boundsOffset)
    {
        var shadow = Shadow(boundsOffset: boundsOffset);
        Frames(1);
        var camera = shadow._lightCamera!;
        AssertFit(camera, new Vector3(0, 0, -1), 1, 1, 2);
        Assert.All(new[] { camera.aspect, camera.orthographicSize, camera.farClipPlane }, v => Assert.True(float.IsFinite(v) && v > 0));
    }

    [Fact]
    public void An_empty_box_axis_takes_the_default_size_and_a_box_that_is_not_a_number_the_default_box()
    {
        var camera = new GameObject("Light").AddComponent<Camera>();
        // Each axis is mended by itself: the width keeps its half size 2, while height and depth
        // of 0 take half size 1. That gives aspect 2 / 1, z = -1 and far 2.
        DynamicProjector.SetLightCamera(new Bounds(new Vector3(0, 0, 0), new Vector3(4, 0, 0)), camera);
        AssertFit(camera, new Vector3(0, 0, -1), 2, 1, 2);
        // One NaN in the centre discards the valid size too: a box of size one would have given an
        // orthographic size of 0.5, not 1.
        DynamicProjector.SetLightCamera(new Bounds(new Vector3(float.NaN, 0, 0), Vector3.one), camera);
        AssertFit(camera, new Vector3(0, 0, -1), 1, 1, 2);
    }

    [Fact]
    public void Skinned_casters_widen_the_box_around_the_origin_and_the_projector_takes_the_cameras_view()
    {
        var shadow = Shadow();
        var caster = SkinnedCaster("Hero", new Vector3(3, 0, 0), 0.5f);
        Add(caster);
        Frames(1);
        // The box: x -1..4.5, y and z -1.5..1.5, centred at x 1.75; corners taken from the origin.
        var camera = shadow._lightCamera!;
        // The cube spans x 2.5..3.5; taking in the origin and padding by 1 gives -1..4.5. The
        // aspect uses the farthest corner from the origin, 4.5 / 1.5 = 3, and not the half width
        // 2.75 around the centre.
        AssertFit(camera, new Vector3(1.75f, 0, -1.5f), 4.5f / 1.5f, 1.5f, 3);
        var projector = shadow.GetComponent<Projector>()!;
        Assert.Equal((camera.aspect, camera.orthographicSize, camera.nearClipPlane, camera.farClipPlane),
            (projector.aspectRatio, projector.orthographicSize, projector.nearClipPlane, projector.farClipPlane));

        // With the caster gone the box shrinks back to the padded origin, so the fit does not keep
        // its earlier, wider extent.
        Remove(caster);
        Frames(1);
        AssertFit(camera, new Vector3(0, 0, -1), 1, 1, 2);
    }

    [Fact]
    public void A_mesh_renderer_on_the_caster_layer_is_listed_but_never_widens_the_box_nor_does_a_destroyed_caster()
    {
        var shadow = Shadow();
        var rigid = new GameObject("Rock") { layer = Actor };
        rigid.transform.position = new Vector3(10, 0, 0);
        rigid.AddComponent<MeshFilter>().sharedMesh = Cube(1);
        var renderer = rigid.AddComponent<MeshRenderer>();
        var gone = SkinnedCaster("Gone", new Vector3(0, 20, 0), 1);
        Add(rigid);
        Add(gone);
        // No remove event is sent, so the projector has to cope with a caster that was destroyed
        // after it was added. Had it counted, the view would reach up to y = 21 and beyond.
        Engine.Object.DestroyImmediate(gone);
        Frames(1);
        Assert.Contains(renderer, shadow.casters);
        AssertFit(shadow._lightCamera!, new Vector3(0, 0, -1), 1, 1, 2);
    }

    [Fact]
    public void While_not_dynamic_the_view_stays_as_the_scene_set_it()
    {
        var shadow = Shadow(dynamic: false);
        var camera = shadow._lightCamera!;
        // A size of 7 cannot come from fitting this caster, so finding it unchanged after two
        // frames proves that no fit took place.
        camera.orthographicSize = 7;
        Add(SkinnedCaster("Hero", new Vector3(3, 0, 0), 0.5f));
        Frames(2);
        Assert.Equal(7, camera.orthographicSize);
        Assert.Equal(Vector3.zero, camera.transform.position);
    }

    [Fact]
    public void Adding_lists_each_caster_layer_renderer_once_and_logs_each_new_one_once()
    {
        var shadow = Shadow();
        var root = SkinnedCaster("Hero", Vector3.zero, 0.5f);
        var arm = SkinnedCaster("Arm", Vector3.zero, 0.2f, root.transform);
        var hidden = SkinnedCaster("Hidden", Vector3.zero, 0.2f, root.transform);
        // Three children are left out for different reasons: this one is inactive, the next is on
        // another layer and the last has no renderer.
        hidden.SetActive(false);
        var effect = SkinnedCaster("Glow", Vector3.zero, 0.2f, root.transform);
        effect.layer = 0;
        new GameObject("Empty") { layer = Actor }.transform.SetParent(root.transform, false);

        Add(root);
        Add(root);
        Assert.Equal(new[] { root.GetComponent<Renderer>()!, arm.GetComponent<Renderer>()! }, shadow.casters);
        // Each add logs one plain line and then one line for each renderer that is new. The second
        // add finds nothing new, so it brings only the plain line.
        Assert.Equal(new[] { "Add Caster", "Add Caster is :Hero", "Add Caster is :Arm", "Add Caster" }, _errors);

        // Removal works on the object given: taking the arm away leaves its parent listed. It logs
        // nothing, so the count stays at 4 below.
        Remove(arm);
        Assert.Equal(new[] { root.GetComponent<Renderer>()! }, shadow.casters);
        Remove(root);
        Assert.Empty(shadow.casters);
        Assert.Equal(4, _errors.Count);
    }

    [Fact]
    public void Start_sets_up_an_orthographic_light_camera_clearing_to_nothing_into_a_1024_square_shadow_texture()
    {
        var shadow = Shadow();
        var camera = shadow._lightCamera!;
        var texture = camera.targetTexture!;
        Assert.Equal((1024, 1024, 0, RenderTextureFormat.Default, FilterMode.Bilinear),
            (texture.width, texture.height, texture.depth, texture.format, texture.filterMode));
        Assert.True(camera.orthographic);
        // The alpha of 0 matters: where no caster is drawn the texture stays fully transparent.
        Assert.Equal((CameraClearFlags.SolidColor, new Color(0, 0, 0, 0)), (camera.clearFlags, camera.backgroundColor));
        var projector = shadow.GetComponent<Projector>()!;
        Assert.Same(texture, projector.material!.GetTexture("_ShadowTex"));
        Assert.Same(camera, shadow.GetComponent<Camera>());
    }

    [Fact]
    public void ResetRT_makes_a_new_texture_and_destroys_the_old_one_and_does_nothing_without_a_projector()
    {
        var shadow = Shadow();
        var old = shadow._lightCamera!.targetTexture!;
        // Making the old texture active checks that ResetRT also clears RenderTexture.active,
        // instead of leaving it on a destroyed texture.
        RenderTexture.active = old;
        shadow.ResetRT();
        var made = shadow._lightCamera.targetTexture!;
        // A destroyed engine object converts to false although the C# reference is still there.
        Assert.False(old);
        Assert.True(made);
        Assert.NotSame(old, made);
        Assert.Null(RenderTexture.active);
        Assert.Same(made, shadow.GetComponent<Projector>()!.material!.GetTexture("_ShadowTex"));
        Assert.Equal(1, RenderTexture.TemporariesInUse);

        // This object has no Projector, so ResetRT has to leave the camera's texture in place.
        var bare = new GameObject("Bare").AddComponent<DynamicProjector>();
        Frames(1);
        var kept = bare._lightCamera!.targetTexture;
        bare.ResetRT();
        Assert.Same(kept, bare._lightCamera.targetTexture);
    }

    [Fact]
    public void Destroyed_it_releases_the_texture_and_stops_listening()
    {
        var shadow = Shadow();
        var camera = shadow._lightCamera!;
        var texture = camera.targetTexture!;
        // Camera, texture and material are fetched first, because they are inspected after the
        // component is gone.
        var material = shadow.GetComponent<Projector>()!.material!;
        Engine.Object.DestroyImmediate(shadow);
        Assert.Null(camera.targetTexture);
        Assert.False(texture);
        Assert.Null(material.GetTexture("_ShadowTex"));
        Assert.Equal(0, RenderTexture.TemporariesInUse);
        // A projector still listening would log "Add Caster" as an error, so an empty list proves
        // that it has unsubscribed.
        Add(SkinnedCaster("Hero", Vector3.zero, 0.5f));
        Assert.Empty(_errors);
    }
}
