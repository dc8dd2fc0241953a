/*
 * Draws named scenes in a child process, ModelWindow.dll, and judges the PNG files it writes,
 * either by probing the pixel at a known world point or by comparing two pictures pixel by pixel.
 * Draw starts the child and decodes its files; At turns a world point into an index of the decoded
 * array. The child needs the display that ProgramProcess.RunOnDisplay checks for, and the shared
 * Window collection keeps these tests from running beside others of that collection.
 */
using Engine;
using TestSupport;

namespace Game.Tests;

/// <summary>Models drawn on the GPU in a window under a virtual display, from scenes built in code.</summary>
[Collection("Window")]
public class ModelWindowTests
{
    /// <summary>
    /// The scene's picture from the window (or from the render texture the window's GPU drew it into)
    /// and, when asked, the same scene drawn without a GPU.
    /// </summary>
    static (Color32[] Gpu, Color32[]? Cpu) Draw(string scene, bool withCpu = false, bool intoTexture = false)
    {
        var dir = Directory.CreateTempSubdirectory("ruvo-models-").FullName;
        try
        {
            string gpu = Path.Combine(dir, "gpu.png"), cpu = Path.Combine(dir, "cpu.png");
            var args = new List<string> { scene, gpu };
            if (withCpu) args.Add(cpu);
            if (intoTexture) args.Add("--texture");
            var (exit, output) = ProgramProcess.RunOnDisplay(Path.Combine(AppContext.BaseDirectory, "ModelWindow.dll"), args.ToArray());
            Assert.True(exit == 0, output);
            // Both files are decoded here, before the finally block deletes the folder they lie
            // in.
            return (Load(gpu), withCpu ? Load(cpu) : null);
        }
        finally { Directory.Delete(dir, true); }
    }

    static Color32[] Load(string path)
    {
        var picture = new Texture2D(2, 2);
        Assert.True(picture.LoadImage(File.ReadAllBytes(path)));
        // At computes its index from ModelScenes.Width, so a picture of another size would be
        // probed at the wrong pixels.
        Assert.Equal((ModelScenes.Width, ModelScenes.Height), (picture.width, picture.height));
        return picture.GetPixels32();
    }

    static Color32 At(Color32[] picture, Vector3 world)
    {
        // Pixels lie row after row: with a width of 100, the pixel x=3, y=2 is at index 2 * 100 +
        // 3 = 203.
        var (x, y) = ModelScenes.FrontPixel(world);
        return picture[y * ModelScenes.Width + x];
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Models_hide_one_another_by_depth_while_sprites_keep_the_painters_order(bool intoTexture)
    {
        var (picture, _) = Draw("order", intoTexture: intoTexture);

        var overlap = At(picture, ModelScenes.OverlapProbe);
        Assert.True(overlap.r > 100 && overlap.g < 50, $"the far box drawn later covers the near one: {overlap}");
        var after = At(picture, ModelScenes.SpriteAfterProbe);
        Assert.True(after.b > 200 && after.r < 50, $"the sprite drawn after the near box does not cover it: {after}");
        var before = At(picture, ModelScenes.SpriteBeforeProbe);
        Assert.True(before.g > 100 && before.b < 50, $"the box drawn after the sprite does not cover it: {before}");
    }

    [Fact]
    public void A_camera_drawn_later_shows_its_models_over_the_depth_an_earlier_camera_left()
    {
        var (picture, _) = Draw("cameras");

        var middle = At(picture, Vector3.zero);
        Assert.True(middle.g > 100 && middle.r < 50, $"the later camera's far box is hidden by the earlier camera's near one: {middle}");
    }

    [Theory]
    [InlineData("bent")]
    [InlineData("bent-many-bones")]   // past the GPU's bone limit the window moves the skin on the CPU
    public void A_bar_skinned_in_the_window_covers_the_pixels_the_headless_drawing_does(string scene)
    {
        var (gpu, cpu) = Draw(scene, withCpu: true);

        // Counts the pixels covered in at least one picture, and those covered in exactly one.
        // With 3000 in the first count, up to 149 may differ.
        int either = 0, one = 0;
        for (int i = 0; i < gpu.Length; i++)
        {
            bool g = !IsBackground(gpu[i]), c = !IsBackground(cpu![i]);
            if (g || c) either++;
            if (g != c) one++;
        }
        // Without this floor two empty pictures would agree perfectly; it also keeps the 5 percent
        // below from being a share of almost nothing.
        Assert.True(either > 2000, $"the bar covers only {either} pixels");
        Assert.True(one < either * 0.05, $"{one} of {either} covered pixels are covered by one drawing only");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_projector_lays_the_light_cameras_picture_of_the_caster_on_the_wall_on_the_GPU_and_without_it(bool intoTexture)
    {
        var (gpu, cpu) = Draw("projector", withCpu: true, intoTexture: intoTexture);
        foreach (var (picture, kind) in new[] { (gpu, "GPU"), (cpu!, "CPU") })
        {
            // Shadow is red without green, lit wall has red and green close together: (200, 40,
            // 40) passes here and (180, 180, 180) passes as lit.
            var shadow = At(picture, ModelScenes.ShadowProbe);
            Assert.True(shadow.r > 150 && shadow.g < 60 && shadow.b < 60, $"{kind}: no shadow where the box stands before the wall: {shadow}");
            foreach (var probe in ModelScenes.BesideShadowProbes)
            {
                var lit = At(picture, probe);
                Assert.True(lit.g > 100 && Math.Abs(lit.r - lit.g) < 30, $"{kind}: a shadow at {probe}: {lit}");
            }
        }
    }

    /// <summary>
    /// Each channel must be below 8, so (7, 7, 7) is background and (8, 0, 0) is covered.
    /// </summary>
    static bool IsBackground(Color32 c) => c.r < 8 && c.g < 8 && c.b < 8;
}
