using System.Text.RegularExpressions;

namespace Game.Tests;

/// <summary>The home map sample in the window under a virtual display, moved by a pointer script through the window's own input.</summary>
[Collection("Window")]
public class MapSampleTests
{
    /// <summary>
    /// Once the map has entered and its zoom has sprung into the rest band: a tap on building 1 (at
    /// the screen's middle), a drag up and to the right from the ground below it (a drag from the
    /// tapped building would move the building), then a right-button pinch that spreads.
    /// </summary>
    const string DragAndPinch = """
        30 640 395 -
        31 640 395 L
        33 640 395 -
        40 640 250 -
        41 640 250 L
        56 860 370 L
        57 860 370 -
        64 640 360 -
        65 640 360 R
        80 780 360 R
        81 780 360 -
        """;

    /// <summary>
    /// A tap selects building 1; it is dragged onto building 3 and dropped (a bad drop); it is
    /// tapped again and dragged to free ground, still held when the picture is taken while the
    /// lighthouse's land is fading.
    /// </summary>
    const string MoveBuilding = """
        30 640 395 -
        31 640 395 L
        33 640 395 -
        60 640 395 -
        61 640 395 L
        80 280 400 L
        81 280 400 -
        88 640 395 -
        89 640 395 L
        91 640 395 -
        100 640 395 -
        101 640 395 L
        112 560 330 L
        """;

    /// <summary>
    /// A tap selects building 1; a press on its roof, above its footprint, picks it up and drags it up
    /// and to the left onto free ground, where it is dropped.
    /// </summary>
    const string MoveByTheRoof = """
        30 640 395 -
        31 640 395 L
        33 640 395 -
        60 640 445 -
        61 640 445 L
        75 440 545 L
        80 440 545 -
        """;

    static string Run(string dir, string shot, int frames, params string[] settings)
    {
        var (exit, output) = ProgramProcess.RunInWindow(new[] { "--frames", frames.ToString(), "--screenshot", shot,
            "--data", Path.Combine(dir, Path.GetFileNameWithoutExtension(shot)), "show=map" }.Concat(settings).ToArray());
        Assert.True(exit == 0, output);
        Assert.DoesNotContain("Exception", output);
        return output;
    }

    /// <summary>A run moved by <paramref name="pointer"/>, its picture at dir/name.png.</summary>
    static string RunScripted(string dir, string name, string pointer, int frames)
    {
        var script = Path.Combine(dir, name + ".txt");
        File.WriteAllText(script, pointer);
        return Run(dir, Path.Combine(dir, name + ".png"), frames, "pointer=" + script);
    }

    static Engine.Color32[] Picture(string file)
    {
        var picture = new Engine.Texture2D(2, 2);
        Assert.True(picture.LoadImage(File.ReadAllBytes(file)));
        Assert.Equal((1280, 720), (picture.width, picture.height));
        return picture.GetPixels32();
    }

    static (float x, float y, float zoom) LastSettled(string output)
    {
        var views = Regex.Matches(output, @"map view settled: x=(-?\d+) y=(-?\d+) zoom=([\d.]+)");
        Assert.NotEmpty(views);
        var last = views[^1].Groups;
        return (float.Parse(last[1].Value), float.Parse(last[2].Value), float.Parse(last[3].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_drag_and_a_pinch_through_the_windows_input_move_and_zoom_the_map_and_a_tap_reaches_the_scripts()
    {
        var dir = Directory.CreateTempSubdirectory("ruvo-map-").FullName;
        try
        {
            var script = Path.Combine(dir, "drag-pinch.txt");
            File.WriteAllText(script, DragAndPinch);
            var quiet = Run(dir, Path.Combine(dir, "before.png"), 40);
            var moved = Run(dir, Path.Combine(dir, "after.png"), 140, "pointer=" + script);

            Assert.Contains("map sample entered", quiet);
            Assert.DoesNotContain("tapped", quiet);
            Assert.Contains("map: building 1 tapped", moved);
            var (x, y, zoom) = LastSettled(moved);
            Assert.True(x < -100 && y < -50, $"the view did not follow the drag: {x}, {y}");
            Assert.InRange(zoom, 6f, 6.5f);    // pinched to the limit, sprung back into the rest band

            var first = Picture(Path.Combine(dir, "before.png"));
            var second = Picture(Path.Combine(dir, "after.png"));
            Assert.True(first.Distinct().Count() > 10, "the picture before is blank");
            int changed = first.Zip(second).Count(p => !p.First.Equals(p.Second));
            Assert.True(changed > first.Length / 4, $"only {changed} pixels changed");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_selected_building_dragged_onto_another_goes_back_and_one_dragged_to_free_ground_shows_a_free_footprint()
    {
        var dir = Directory.CreateTempSubdirectory("ruvo-city-").FullName;
        try
        {
            var output = RunScripted(dir, "city", MoveBuilding, 125);
            Assert.Contains("map: building 1 drop undone, back at 0:0", output);
            Assert.Contains("(blocked)", output);
            Assert.Matches(@"map: moving building 1 over -?\d+:-?\d+ \(free\)\s*$", output.Split("map: building 1 drop undone")[1].Split('\n').Last(l => l.Contains("moving building")));
            Assert.Contains("map: the lighthouse unlocked its land; the fog fades", output);
            Assert.True(Picture(Path.Combine(dir, "city.png")).Distinct().Count() > 10, "the picture is blank");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_press_on_the_selected_buildings_roof_moves_it_and_not_the_map()
    {
        var dir = Directory.CreateTempSubdirectory("ruvo-roof-").FullName;
        try
        {
            var output = RunScripted(dir, "roof", MoveByTheRoof, 90);
            Assert.Contains("(free)", output);
            Assert.Matches(@"map: building 1 placed at -?\d+:-?\d+", output);
            Assert.DoesNotContain("drop undone", output);
            var (x, y, _) = LastSettled(output);
            Assert.Equal((0f, 0f), (x, y));
        }
        finally { Directory.Delete(dir, true); }
    }
}
