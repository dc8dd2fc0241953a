using TestSupport;

namespace Engine.Tests;

/// <summary>Models drawn without a GPU, as a camera renders them into a texture: lit flat, far to near, every material in turn.</summary>
public sealed class ModelDrawingTests : EngineTestBase
{
    const int Size = 100;

    static (Camera Camera, RenderTexture Target) Capture()
    {
        var target = new RenderTexture(Size, Size, 24);
        return (ModelScenes.FrontCamera(target), target);
    }

    static Color PixelAt(Camera camera, RenderTexture target, Vector3 world)
    {
        camera.Render();
        var s = camera.WorldToScreenPoint(world);
        return target.Buffer.GetPixel((int)s.x, (int)s.y);
    }

    static float Brightness(Color c) => (c.r + c.g + c.b) / 3;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_lit_box_shows_its_top_front_and_side_in_three_brightnesses(bool withNormals)
    {
        var (camera, target) = Capture();
        camera.transform.rotation = Quaternion.Euler(30, -30, 0);
        camera.transform.position = -camera.transform.forward * 10;
        var box = new ModelScenes.MeshBuilder().Box(Vector3.zero, new Vector3(2, 2, 2)).Build(withNormals);
        ModelScenes.Rigid("box", box, Vector3.zero, ModelScenes.Plain(Color.gray));

        var faces = new[] { new Vector3(0, 1, 0), new Vector3(0, 0, -1), new Vector3(1, 0, 0) }
            .Select(p => Brightness(PixelAt(camera, target, p))).ToArray();

        Assert.All(faces, b => Assert.True(b > 0.05f, $"a face is not drawn: {string.Join(", ", faces)}"));
        for (int i = 0; i < 3; i++)
            Assert.True(Math.Abs(faces[i] - faces[(i + 1) % 3]) > 0.05f, $"two faces are lit alike: {string.Join(", ", faces)}");
    }

    [Fact]
    public void A_far_box_that_comes_later_in_the_mesh_stays_behind_the_near_one()
    {
        var (camera, target) = Capture();
        // The far box faces up, into the light, so it is brighter than the near one facing the camera.
        var mesh = new ModelScenes.MeshBuilder()
            .Box(new Vector3(0, 0, -1), new Vector3(2, 2, 2), normal: Vector3.back)
            .Box(new Vector3(0.5f, 0.5f, 3), new Vector3(4, 4, 2), normal: Vector3.up)
            .Build();
        ModelScenes.Rigid("boxes", mesh, Vector3.zero, ModelScenes.Plain(Color.white));

        float near = Brightness(PixelAt(camera, target, new Vector3(0, 0, -2)));
        float far = Brightness(PixelAt(camera, target, new Vector3(2.2f, 2.2f, 2)));

        Assert.True(near > 0.05f && far > near + 0.1f, $"near {near}, far {far}");
    }

    [Theory]
    [InlineData(false, 0f, 1f)]     // the second material draws the mesh again, over the first
    [InlineData(true, 0.4f, 0.6f)]  // a see-through first material draws last, at half its alpha
    public void Every_material_draws_the_whole_mesh_and_see_through_ones_come_last(bool firstSeeThrough, float minRedShare, float maxRedShare)
    {
        var (camera, target) = Capture();
        var red = ModelScenes.Plain(Color.red);
        if (firstSeeThrough) red.renderQueue = 3000;
        var box = new ModelScenes.MeshBuilder().Box(Vector3.zero, new Vector3(4, 4, 4)).Build();
        ModelScenes.Rigid("box", box, Vector3.zero, red, ModelScenes.Plain(Color.green));

        var c = PixelAt(camera, target, new Vector3(0, 0, -2));
        float redShare = c.r / (c.r + c.g);

        Assert.InRange(redShare, minRedShare, maxRedShare);
    }

    [Fact]
    public void A_skinned_bar_is_drawn_as_its_bones_bend_it()
    {
        var target = new RenderTexture(ModelScenes.Width, ModelScenes.Height, 24);
        var camera = ModelScenes.BentScene(target);
        // The bar stands at y -1.5 with its joint 2 units up; the upper half turns to the left.
        var bentArm = new Vector3(-1.4f, 0.5f, 0);
        var straightUp = new Vector3(0, 1.9f, 0);

        Assert.NotEqual(Color.black, PixelAt(camera, target, bentArm));
        Assert.Equal(Color.black, PixelAt(camera, target, straightUp));
    }

    [Fact]
    public void A_planar_shadow_falls_on_the_ground_through_the_root_object_along_its_light()
    {
        var (camera, target) = Capture();
        camera.transform.position = new Vector3(0, 20, 0);
        camera.transform.rotation = Quaternion.Euler(90, 0, 0);   // looking straight down, +z up the picture
        var shadow = new Material(Shader.Find("Ruvo/PlanarShadow")!) { color = new Color(0, 0, 0, 0.5f) };
        var root = new GameObject("character");
        var box = ModelScenes.Rigid("body", new ModelScenes.MeshBuilder().Box(Vector3.zero, Vector3.one).Build(), new Vector3(0, 4, 0),
            ModelScenes.Plain(Color.white), shadow);
        box.transform.SetParent(root.transform, true);
        camera.backgroundColor = Color.white;

        // The box's middle, four units above the ground, falls along the light to where it meets the ground.
        var d = new Vector3(0.35f, -1f, 0.45f).normalized;
        var fallen = new Vector3(0, 4, 0) - d * (4 / d.y);
        fallen.y = 0;
        var onShadow = PixelAt(camera, target, fallen);
        var besideShadow = PixelAt(camera, target, new Vector3(-fallen.x, 0, fallen.z));

        Assert.True(Brightness(onShadow) < 0.75f, $"no shadow where the box's middle falls: {onShadow}");
        Assert.Equal(Color.white, besideShadow);
    }

    [Fact]
    public void A_normal_mirror_of_minus_one_lights_a_box_as_if_mirrored_across_x()
    {
        float SideBrightness(bool mirrored, Vector3 side)
        {
            EngineLoop.Reset();
            var (camera, target) = Capture();
            // From the -side of the box, looking along side: the face seen is the one toward -side.
            camera.transform.position = -side * 10;
            var material = ModelScenes.Plain(Color.gray);
            if (mirrored) material.SetFloat("_NormalMirror", -1);
            ModelScenes.Rigid("box", new ModelScenes.MeshBuilder().Box(Vector3.zero, new Vector3(2, 2, 2)).Build(), Vector3.zero, material);
            camera.transform.rotation = Quaternion.LookRotation(side, Vector3.up);
            return Brightness(PixelAt(camera, target, -side));
        }

        // The light comes from the left: the left side is lit, the right one is not; mirrored, the other way round.
        float left = SideBrightness(false, Vector3.right), right = SideBrightness(false, Vector3.left);
        float mirroredLeft = SideBrightness(true, Vector3.right), mirroredRight = SideBrightness(true, Vector3.left);

        Assert.True(left > right + 0.05f, $"left {left}, right {right}");
        Assert.Equal(left, mirroredRight, 2);
        Assert.Equal(right, mirroredLeft, 2);
    }
}
