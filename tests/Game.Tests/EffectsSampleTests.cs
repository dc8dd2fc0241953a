namespace Game.Tests;

/// <summary>The effects screen as the scripts drive it: water collected into the bottle, the freeze frame, the outline and the glow.</summary>
[Collection("Window")]
public class EffectsSampleTests
{
    [Fact]
    public void The_water_reaches_the_bottle_and_the_freeze_frame_stops_the_game_and_lets_it_go()
    {
        var data = Directory.CreateTempSubdirectory("ruvo-effects-").FullName;
        try
        {
            var (exit, output) = ProgramProcess.RunProgram("--headless", "--frames", "200", "--frame-time", "0.0333333",
                "--data", data, "show=effects", "effects=freeze");
            Assert.True(exit == 0, output);
            Assert.DoesNotContain("Exception", output);
            Assert.DoesNotContain("has no", output);
            var heard = output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("effects")).ToList();
            Assert.Equal("effects sample entered", heard.FirstOrDefault());
            Assert.Contains("effects: gauge 10%", heard);
            Assert.True(heard.IndexOf("effects: frozen") is > 0 and var frozen && heard.IndexOf("effects: running again") > frozen, output);
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void In_the_window_the_character_has_a_green_outline_and_the_gem_a_halo()
    {
        var dir = Directory.CreateTempSubdirectory("ruvo-effects-").FullName;
        try
        {
            var shot = Path.Combine(dir, "effects.png");
            var (exit, output) = ProgramProcess.RunInWindow("--frames", "40", "--screenshot", shot, "--data", Path.Combine(dir, "data"), "show=effects");
            Assert.True(exit == 0, output);
            Assert.DoesNotContain("Exception", output);
            Assert.Contains("effects: outline pass drawn", output);
            Assert.Contains("effects: glow pass drawn", output);

            var picture = new Engine.Texture2D(2, 2);
            Assert.True(picture.LoadImage(File.ReadAllBytes(shot)));
            var pixels = picture.GetPixels32();
            // Rows count from the bottom; the screen's pixels from the top-left.
            Engine.Color32 At(int x, int y) => pixels[(720 - 1 - y) * 1280 + x];
            int rim = 0;
            for (int y = 380; y < 680; y++)
                for (int x = 1000; x < 1280; x++)
                    if (At(x, y) is { g: > 170, r: < 90, b: < 90 }) rim++;
            Assert.True(rim > 100, $"{rim} outline pixels by the character");
            // Around the gem at (630, 330), 34 pixels wide: a ring beyond its corners that only the halo reaches.
            int halo = 0, ring = 0;
            for (int y = 330 - 40; y <= 330 + 40; y++)
                for (int x = 630 - 40; x <= 630 + 40; x++)
                {
                    var d = MathF.Sqrt((x - 630) * (x - 630) + (y - 330) * (y - 330));
                    if (d < 27 || d > 34) continue;
                    ring++;
                    if (At(x, y).r > 90) halo++;
                }
            Assert.True(halo > ring / 4, $"{halo} of {ring} pixels around the gem glow");
        }
        finally { Directory.Delete(dir, true); }
    }
}
