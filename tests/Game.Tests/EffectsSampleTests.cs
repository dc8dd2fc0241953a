/*
 * Runs the built program with show=effects and judges it from outside, by the lines it prints and
 * the pixels it draws. The freeze test runs headless with a fixed frame time, the slicing test
 * runs in a window and reads only the output, and the other two take a screenshot and count pixels
 * in fixed rectangles. Those coordinates hold only for the window size and the layout of the
 * screen, so moving an object there means moving its rectangle here. Each test makes its own
 * temporary folder and deletes it even when an assertion fails.
 */
using Engine;

namespace Game.Tests;

/// <summary>The effects screen as the scripts drive it: water collected into the bottle, the freeze frame, the outline and the glow, the views of the character and the slicing round.</summary>
[Collection("Window")]
public class EffectsSampleTests
{
    [Fact]
    public void The_water_reaches_the_bottle_and_the_freeze_frame_stops_the_game_and_lets_it_go()
    {
        var data = Directory.CreateTempSubdirectory("ruvo-effects-").FullName;
        try
        {
            // 200 frames of a thirtieth of a second are about 6.7 seconds of game time, and the
            // filling, the freeze and the release must all fit in them.
            var (exit, output) = ProgramProcess.RunProgram("--headless", "--frames", "200", "--frame-time", "0.0333333",
                "--data", data, "show=effects", "effects=freeze");
            Assert.True(exit == 0, output);
            Assert.DoesNotContain("Exception", output);
            Assert.DoesNotContain("has no", output);
            var heard = output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("effects")).ToList();
            Assert.Equal("effects sample entered", heard.FirstOrDefault());
            Assert.Contains("effects: gauge 10%", heard);
            // IndexOf gives -1 for a missing line, so the first comparison proves that the freeze
            // was heard, after the entry line at index 0. The captured index then proves that the
            // release came later.
            Assert.True(heard.IndexOf("effects: frozen") is > 0 and var frozen && heard.IndexOf("effects: running again") > frozen, output);
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void The_character_casts_its_shadow_on_the_ground_shows_in_the_panel_and_carries_its_label()
    {
        var dir = Directory.CreateTempSubdirectory("ruvo-effects-views-").FullName;
        try
        {
            var (output, picture) = WindowRun.Screenshot(dir, "views", new[] { "show=effects" });
            var lines = output.Split('\n').Select(l => l.Trim()).ToList();
            // These two lines are required output despite their prefix, and must match whole once
            // trimmed.
            Assert.Contains("Error: Add Caster", lines);
            Assert.Contains("Error: Add Caster is :Body", lines);
            Assert.Contains("effects: the hero casts its shadow", lines);
            Assert.Contains("effects: DPS view of 199 x 109 in the panel", lines);
            Assert.Contains(lines, l => l.StartsWith("effects: the label follows the hero's head, at ", StringComparison.Ordinal));

            // The picture is stored bottom row first, while the coordinates below count from the
            // top: yFromTop 0 reads row Height - 1.
            Color32 At(int x, int yFromTop) => picture[(WindowRun.Height - 1 - yFromTop) * WindowRun.Width + x];
            // Counts over a half-open rectangle: x1 and y1 are left out, so 26 to 224 is 198
            // columns.
            int Count(int x0, int y0, int x1, int y1, Func<Color32, bool> holds)
            {
                int n = 0;
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                        if (holds(At(x, y))) n++;
                return n;
            }
            static int Brightness(Color32 c) => (c.r + c.g + c.b) / 3;

            // The shadow falls to the left of the feet on the ground patch, darker than the patch.
            int patch = Brightness(At(1220, 665));
            // The threshold follows the patch's own brightness: with a patch of 100, only pixels
            // below 75 count as shadow. The rectangle holds 180 x 40 = 7200 pixels, of which more
            // than 300 must be that dark.
            int shadow = Count(900, 605, 1080, 645, c => Brightness(c) < patch * 3 / 4);
            Assert.True(shadow > 300, $"{shadow} shadow pixels on the ground (patch brightness {patch})");

            // The panel shows the DPS camera's background with the second hero on it.
            int background = Count(26, 406, 224, 514, c => Math.Abs(c.r - 41) < 6 && Math.Abs(c.g - 51) < 6 && Math.Abs(c.b - 77) < 6);
            // The panel rectangle has 198 x 108 = 21384 pixels. Background lies within 5 of the
            // camera's colour and hero more than 30 away in red or blue, so blended edge pixels
            // between the two count for neither.
            int hero = Count(26, 406, 224, 514, c => Math.Abs(c.b - 77) > 30 || Math.Abs(c.r - 41) > 30);
            Assert.True(background > 12000 && hero > 400, $"panel: {background} background and {hero} hero pixels");

            // The label's letters stand over the head.
            int letters = Count(1060, 392, 1135, 414, c => Brightness(c) > 180);
            Assert.True(letters > 40, $"{letters} label pixels over the head");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void In_the_window_the_demonstration_swipe_cuts_the_three_boxes_the_count_is_shown_and_a_new_round_starts()
    {
        var data = Directory.CreateTempSubdirectory("ruvo-slicing-").FullName;
        try
        {
            var (exit, output) = ProgramProcess.RunInWindow("--frames", "250", "--data", data, "show=effects");
            Assert.True(exit == 0, output);
            Assert.DoesNotContain("Exception", output);
            var heard = output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("effects: ")).ToList();
            int round = heard.IndexOf("effects: slicing round 1 with 3 targets");
            // The number of pieces varies, so these lines are found by prefix; the first match of
            // each is the one compared.
            int cut = heard.FindIndex(l => l.StartsWith("effects: cut, "));
            int shown = heard.FindIndex(l => l.StartsWith("effects: sliced into "));
            // A missing line has index -1 and fails this chain, so heard[shown] can be read below.
            // Split at spaces, "effects: sliced into 6" has its number at index 3.
            Assert.True(round >= 0 && cut > round && shown > cut, output);
            // Every box cut at least once: three whole boxes become six pieces or more.
            Assert.True(int.Parse(heard[shown].Split(' ')[3]) >= 6, heard[shown]);
            // The run must last long enough for the first round to end and another to begin, which
            // bounds the 250 frames from below.
            Assert.Contains("effects: slicing round 2 with 3 targets", heard);
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void In_the_window_the_character_has_a_green_outline_and_the_gem_a_halo()
    {
        var dir = Directory.CreateTempSubdirectory("ruvo-effects-").FullName;
        try
        {
            var (output, pixels) = WindowRun.Screenshot(dir, "effects", new[] { "show=effects" });
            Assert.Contains("effects: outline pass drawn", output);
            Assert.Contains("effects: glow pass drawn", output);

            // Rows count from the bottom; the screen's pixels from the top-left.
            Engine.Color32 At(int x, int y) => pixels[(WindowRun.Height - 1 - y) * WindowRun.Width + x];
            // A rim pixel needs strong green with both red and blue low, so white or grey pixels
            // do not count however bright they are.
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
                    // Half the gem's width is 17, so its corners lie about 24 pixels from the
                    // centre and a distance of 27 clears them. The point 30 to the right is in the
                    // ring, the one 20 to the right is skipped.
                    var d = MathF.Sqrt((x - 630) * (x - 630) + (y - 330) * (y - 330));
                    if (d < 27 || d > 34) continue;
                    ring++;
                    if (At(x, y).r > 90) halo++;
                }
            // The ring has roughly 1340 pixels, so about 335 must glow. Comparing with a share of
            // the counted ring keeps the test valid if the radii change.
            Assert.True(halo > ring / 4, $"{halo} of {ring} pixels around the gem glow");
        }
        finally { Directory.Delete(dir, true); }
    }
}
