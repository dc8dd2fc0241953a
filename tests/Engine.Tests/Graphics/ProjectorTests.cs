/*
 * Renders small scenes into a RenderTexture and judges them by single pixels read back from its
 * buffer. Scene builds the projector scene, a test changes one thing about the projector, the
 * camera renders, and At fetches the pixel for a world point, which Shadowed then judges by
 * colour. Drawing happens only on the explicit Render call, so changes have to come before it. The
 * last two tests draw nothing and compare boxes and screen positions computed from transforms and
 * aspect.
 */
using TestSupport;

namespace Engine.Tests;

/// <summary>Projectors laying their texture on models, replacement shaders and the boxes around renderers, drawn without a GPU.</summary>
public sealed class ProjectorTests : EngineTestBase
{
    /// <summary>
    /// The pixel comes from FrontPixel and not from the camera that drew, so a probe is valid only
    /// for a target of ModelScenes.Width by ModelScenes.Height seen from the front.
    /// </summary>
    static Color32 At(RenderTexture target, Vector3 world)
    {
        var (x, y) = ModelScenes.FrontPixel(world);
        return target.Buffer.GetPixel(x, y);
    }

    /// <summary>
    /// The scene builder returns only its camera, so the projector is found by type afterwards.
    /// </summary>
    static (Camera Camera, RenderTexture Target, Projector Projector) Scene()
    {
        var target = new RenderTexture(ModelScenes.Width, ModelScenes.Height, 24);
        var camera = ModelScenes.Scenes["projector"](target);
        return (camera, target, Engine.Object.FindObjectOfType<Projector>()!);
    }

    /// <summary>
    /// Needs strong red with little green: a grey of 200 fails on green, black fails on red.
    /// </summary>
    static bool Shadowed(Color32 c) => c.r > 150 && c.g < 60;

    [Fact]
    public void The_texture_falls_where_the_projector_sees_its_coverage_and_nowhere_else()
    {
        var (camera, target, _) = Scene();
        camera.Render();
        Assert.True(Shadowed(At(target, ModelScenes.ShadowProbe)), $"{At(target, ModelScenes.ShadowProbe)}");
        Assert.All(ModelScenes.BesideShadowProbes, p => Assert.False(Shadowed(At(target, p)), $"{p}: {At(target, p)}"));
    }

    [Theory]
    [InlineData("ignored layer")]
    [InlineData("disabled")]
    [InlineData("no texture")]
    [InlineData("wall behind its far plane")]
    public void A_projector_lays_nothing_on_ignored_layers_while_disabled_without_a_texture_or_out_of_reach(string case_)
    {
        var (camera, target, projector) = Scene();
        switch (case_)
        {
            // Sets the bit of layer 0, the default layer of new objects, and keeps the layers
            // already ignored.
            case "ignored layer": projector.ignoreLayers |= 1 << 0; break;
            case "disabled": projector.enabled = false; break;
            case "no texture": projector.material!.SetTexture("_ShadowTex", null); break;
            case "wall behind its far plane": projector.farClipPlane = 4; break;
        }
        camera.Render();
        Assert.False(Shadowed(At(target, ModelScenes.ShadowProbe)), $"{At(target, ModelScenes.ShadowProbe)}");
    }

    [Fact]
    public void A_material_without_a_colour_projects_half_transparent_black()
    {
        var (camera, target, projector) = Scene();
        var texture = projector.material!.GetTexture("_ShadowTex");
        // Only the texture is carried over to the new material, so its colour stays at the
        // shader's default.
        projector.material = new Material(Shader.Find("Ruvo/ProjectorShadow")!);
        projector.material.SetTexture("_ShadowTex", texture);
        camera.Render();
        var lit = At(target, ModelScenes.BesideShadowProbes[0]);
        var shadow = At(target, ModelScenes.ShadowProbe);
        // Half transparent black halves what lies under it: a lit red of 200 becomes 100, within 3
        // for rounding to bytes.
        Assert.Equal(lit.r / 2f, shadow.r, 3f);
        Assert.Equal(shadow.r, shadow.g);
    }

    [Fact]
    public void A_camera_with_a_replacement_shader_draws_every_model_with_it_until_reset()
    {
        var target = new RenderTexture(ModelScenes.Width, ModelScenes.Height, 24);
        var camera = ModelScenes.FrontCamera(target);
        // A cube of side 4 around the origin has its near face at z = -2, where the probe lies.
        var box = new ModelScenes.MeshBuilder().Box(Vector3.zero, new Vector3(4, 4, 4)).Build();
        ModelScenes.Rigid("box", box, Vector3.zero, ModelScenes.Plain(Color.red));
        var front = new Vector3(0, 0, -2);

        camera.SetReplacementShader(Shader.Find("Ruvo/CharacterStone"), "RenderType");
        camera.Render();
        var stone = At(target, front);
        camera.ResetReplacementShader();
        camera.Render();
        var own = At(target, front);

        // Equal channels mean grey, and the lower bound of 20 rules out a black pixel where
        // nothing was drawn.
        Assert.True(stone.r == stone.g && stone.g == stone.b && stone.r > 20, $"not drawn in stone: {stone}");
        Assert.True(own.r > 100 && own.g < 20, $"not its own red again: {own}");
    }

    [Fact]
    public void A_renderers_box_is_its_mesh_box_placed_turned_and_scaled_by_its_object()
    {
        var mesh = new ModelScenes.MeshBuilder().Box(new Vector3(1, 0, 0), new Vector3(2, 4, 2)).Build();
        var renderer = ModelScenes.Rigid("box", mesh, new Vector3(10, 0, 0));
        renderer.transform.rotation = Quaternion.Euler(0, 0, 90);
        renderer.transform.localScale = new Vector3(2, 1, 1);
        var b = renderer.bounds;
        // Locally x 0..2, y -2..2, z -1..1; scaled x 0..4; turned a quarter about z: x -2..2, y 0..4.
        Assert.Equal(new Vector3(10, 2, 0), Round(b.center));
        Assert.Equal(new Vector3(2, 2, 1), Round(b.extents));

        // Without a mesh the box is a point at the object's position; with one, the mesh centre
        // (1, 0, 0) is moved up by 5.
        var skinned = new GameObject("skin").AddComponent<SkinnedMeshRenderer>();
        skinned.transform.position = new Vector3(0, 5, 0);
        Assert.Equal(new Bounds(new Vector3(0, 5, 0), Vector3.zero), skinned.bounds);
        skinned.sharedMesh = mesh;
        Assert.Equal(new Vector3(1, 5, 0), Round(skinned.bounds.center));

        // Turning by a quaternion leaves tiny float errors, which rounding removes so that exact
        // equality can be used.
        static Vector3 Round(Vector3 v) => new(MathF.Round(v.x, 4), MathF.Round(v.y, 4), MathF.Round(v.z, 4));
    }

    [Fact]
    public void A_camera_keeps_an_aspect_set_until_reset()
    {
        var camera = ModelScenes.FrontCamera(new RenderTexture(200, 100, 0));
        Assert.Equal(2, camera.aspect);
        camera.aspect = 0.5f;
        Assert.Equal(0.5f, camera.aspect);
        // The view reaches 5 up and, at aspect 0.5, 2.5 to the side. The point at x = 1.25 is
        // halfway to the right edge: 100 + 50 of 200 pixels.
        Assert.Equal(new Vector3(100 + 50, 50, 10), camera.WorldToScreenPoint(new Vector3(5 * 0.5f / 2, 0, 0)));
        camera.ResetAspect();
        Assert.Equal(2, camera.aspect);
    }
}
