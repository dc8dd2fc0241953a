namespace Game.Tests;

/// <summary>The home map's screen effects in the window under a virtual display, drawn on the GPU; runs that repeat exactly.</summary>
[Collection("Window")]
public class MapEffectsTests
{
    // The pointer rests here (pixels from the bottom-left); the ripple opens under it.
    const int PointerX = 150, PointerY = 100;

    static (string output, Engine.Color32[] picture) Run(string dir, string name, params string[] settings)
    {
        var pointer = Path.Combine(dir, "pointer.txt");
        File.WriteAllText(pointer, $"1 {PointerX} {PointerY} -\n");
        return WindowRun.Screenshot(dir, name, new[] { "pointer=" + pointer, "show=map" }.Concat(settings));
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
            double near = WindowRun.Differing(plain, ripple, PointerX + 60, PointerY + 60, 50);
            double far = WindowRun.Differing(plain, ripple, 1220, 560, 40);   // the top right, below the title bar
            Assert.True(near > 0.2, $"only {near:P0} of the pixels near the ripple changed");
            Assert.True(far < 0.02, $"{far:P0} of the pixels far from the ripple changed");
            Assert.True(WindowRun.Differing(plain, tv, 640, 360, 300) > 0.5, "the old TV and the blur did not change the picture");
        }
        finally { Directory.Delete(dir, true); }
    }
}
