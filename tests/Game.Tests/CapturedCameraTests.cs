namespace Game.Tests;

/// <summary>
/// The scene screen's captured camera in the window under a virtual display: rendered into its
/// texture on the GPU, image effects included, and read back to the CPU when a script copies it.
/// </summary>
[Collection("Window")]
public class CapturedCameraTests
{
    // The middle of the captured image and of the main scene (pixels from the bottom-left).
    const int InsetX = 1056, InsetY = 532, SceneX = 400, SceneY = 300;

    [Fact]
    public void Two_runs_with_the_same_frame_time_and_seed_draw_the_same_picture_however_late_the_start_ups_answer_came()
    {
        // The screen moves everywhere (a tween, sparks, captures), and it starts only once the
        // start-up's version check has its answer from the network.
        var dir = Directory.CreateTempSubdirectory("ruvo-repeat-").FullName;
        try
        {
            var (_, first) = WindowRun.Screenshot(dir, "first", new[] { "show=scene" });
            var (_, second) = WindowRun.Screenshot(dir, "second", new[] { "show=scene" });
            int differing = first.Zip(second).Count(p => !p.First.Equals(p.Second));
            Assert.True(differing == 0, $"{differing} pixels differ between the two runs");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void An_image_effect_of_the_captured_camera_shows_in_its_picture_and_a_readable_copy_shows_the_same()
    {
        var dir = Directory.CreateTempSubdirectory("ruvo-capture-").FullName;
        try
        {
            var (_, plain) = WindowRun.Screenshot(dir, "plain", new[] { "show=scene" });
            var (tvLog, tv) = WindowRun.Screenshot(dir, "tv", new[] { "show=scene", "capturefx=tv" });
            var (copyLog, copy) = WindowRun.Screenshot(dir, "copy", new[] { "show=scene", "capturefx=tv,copy" });

            Assert.DoesNotContain("missing or not supported", tvLog + copyLog);
            double inset = WindowRun.Differing(plain, tv, InsetX, InsetY, 100);
            Assert.True(inset > 0.3, $"only {inset:P0} of the captured picture changed with the old-TV look");
            Assert.Equal(0, WindowRun.Differing(plain, tv, SceneX, SceneY, 200));
            double copied = WindowRun.Differing(tv, copy, InsetX, InsetY, 100);
            Assert.True(copied < 0.01, $"{copied:P0} of the readable copy differs from the captured texture");
        }
        finally { Directory.Delete(dir, true); }
    }
}
