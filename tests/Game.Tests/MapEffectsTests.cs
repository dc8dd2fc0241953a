
namespace Game.Tests;

/// <summary>The home map's screen effects in the window under a virtual display, drawn on the GPU; runs that repeat exactly.</summary>
[Collection("Window")]
public class MapEffectsTests
{
    const int Frames = 40;
    // A fixed frame time and seed make the runs draw the same map (its clouds turned alike) where the ripple is not.
    const string FrameTime = "0.0333333";
    // The pointer rests here (pixels from the bottom-left); the ripple opens under it.
    const int PointerX = 150, PointerY = 100;

    static (string output, Engine.Color32[] picture) Run(string dir, string name, params string[] settings)
    {
        var shot = Path.Combine(dir, name + ".png");
        var pointer = Path.Combine(dir, "pointer.txt");
        File.WriteAllText(pointer, $"1 {PointerX} {PointerY} -\n");
        var (exit, output) = ProgramProcess.RunInWindow(new[] { "--frames", Frames.ToString(), "--frame-time", FrameTime, "--seed", "7",
            "--screenshot", shot, "--data", Path.Combine(dir, name), "pointer=" + pointer, "show=map" }.Concat(settings).ToArray());
        Assert.True(exit == 0, output);
        Assert.DoesNotContain("Exception", output);
        var picture = new Engine.Texture2D(2, 2);
        Assert.True(picture.LoadImage(File.ReadAllBytes(shot)));
        Assert.Equal((1280, 720), (picture.width, picture.height));
        return (output, picture.GetPixels32());
    }

    /// <summary>The share of pixels that differ inside a square of the picture (pixels from the bottom-left).</summary>
    static double Differing(Engine.Color32[] a, Engine.Color32[] b, int cx, int cy, int half)
    {
        int n = 0, changed = 0;
        for (int y = cy - half; y < cy + half; y++)
            for (int x = cx - half; x < cx + half; x++)
            {
                n++;
                if (!a[y * 1280 + x].Equals(b[y * 1280 + x])) changed++;
            }
        return (double)changed / n;
    }

    [Fact]
    public void A_ripple_changes_the_map_around_the_pointer_and_leaves_it_alone_far_away_and_the_old_tv_and_blur_change_it()
    {
        var dir = Directory.CreateTempSubdirectory("ruvo-mapfx-").FullName;
        try
        {
            var (_, plain) = Run(dir, "plain");
            var (rippleLog, ripple) = Run(dir, "ripple", "mapfx=ripple");
            var (tvLog, tv) = Run(dir, "tv", "mapfx=tv,blur");

            Assert.DoesNotContain("missing or not supported", rippleLog + tvLog);
            Assert.DoesNotContain("does not build", rippleLog + tvLog);
            double near = Differing(plain, ripple, PointerX + 60, PointerY + 60, 50);
            double far = Differing(plain, ripple, 1220, 560, 40);   // the top right, below the title bar
            Assert.True(near > 0.2, $"only {near:P0} of the pixels near the ripple changed");
            Assert.True(far < 0.02, $"{far:P0} of the pixels far from the ripple changed");
            Assert.True(Differing(plain, tv, 640, 360, 300) > 0.5, "the old TV and the blur did not change the picture");
        }
        finally { Directory.Delete(dir, true); }
    }
}
