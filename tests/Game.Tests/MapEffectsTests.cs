namespace Game.Tests;

/// <summary>The home map's screen effects in the window under a virtual display, drawn on the GPU; runs that repeat exactly.</summary>
[Collection("Window")]
public class MapEffectsTests
{
    // The pointer rests here (pixels from the bottom-left), away from the screen's middle.
    const int PointerX = 150, PointerY = 100;

    static (string output, Engine.Color32[] picture) Run(string dir, string name, string[] settings, int frames = WindowRun.Frames)
    {
        var pointer = Path.Combine(dir, "pointer.txt");
        File.WriteAllText(pointer, $"1 {PointerX} {PointerY} -\n");
        // A later --frames overrides the one of the run.
        return WindowRun.Screenshot(dir, name, new[] { "--frames", frames.ToString(), "pointer=" + pointer, "show=map" }.Concat(settings));
    }

    [Fact]
    public void The_ripple_of_the_setting_keeps_rippling_the_screens_middle_and_the_old_tv_and_blur_change_it()
    {
        var dir = Directory.CreateTempSubdirectory("ruvo-mapfx-").FullName;
        try
        {
            var (logs, tv) = Run(dir, "tv", ["mapfx=tv,blur"]);
            Engine.Color32[]? plain = null;
            // Two pictures some frames apart, neither at the moment a ripple opens.
            foreach (var frames in new[] { WindowRun.Frames, WindowRun.Frames + 12 })
            {
                var (_, still) = Run(dir, $"plain{frames}", [], frames);
                var (rippleLog, ripple) = Run(dir, $"ripple{frames}", ["mapfx=ripple"], frames);
                plain ??= still;
                logs += rippleLog;
                double middle = WindowRun.Differing(still, ripple, 640, 360, 200);
                Assert.True(middle > 0.2, $"at frame {frames} only {middle:P0} of the pixels about the middle changed");
            }
            Assert.DoesNotContain("missing or not supported", logs);
            Assert.DoesNotContain("does not build", logs);
            Assert.True(WindowRun.Differing(plain!, tv, 640, 360, 300) > 0.5, "the old TV and the blur did not change the picture");
        }
        finally { Directory.Delete(dir, true); }
    }
}
