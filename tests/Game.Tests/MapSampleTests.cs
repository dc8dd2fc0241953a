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
    /// lighthouse's land is fading. The frames are those of a run that repeats exactly: the second
    /// press is where the building's base stands after the first drag scrolled the map.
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
        100 576 387 -
        101 576 387 L
        112 496 322 L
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

    /// <summary>
    /// With every frame 0.05 s of game time: a tap on friend Mei's head, one on the HUD over
    /// building 3, then a press on the compass pinned to the bottom-left that moves off it.
    /// </summary>
    const string TapHeadAndHud = """
        60 1120 231 -
        61 1120 231 L
        63 1120 231 -
        70 304 487 -
        71 304 487 L
        73 304 487 -
        80 60 90 -
        81 60 90 L
        86 200 160 L
        87 200 160 -
        """;

    /// <summary>With every frame 0.05 s of game time: the new building in the build yard pressed, dragged up onto the map and dropped.</summary>
    const string DragNewBuilding = """
        60 505 115 -
        61 505 115 L
        63 505 115 L
        80 400 280 L
        81 400 280 -
        """;

    /// <summary>
    /// On the dream map (map=dream), once its zoom has sprung into the rest band: a tap on dream
    /// building 1, then a tap on building 2 whose finger slides 6 pixels before it lifts.
    /// </summary>
    const string DreamTaps = """
        30 343 320 -
        31 343 320 L
        33 343 320 -
        40 738 217 -
        41 738 217 L
        43 744 217 L
        44 744 217 -
        """;

    /// <summary>Runs <paramref name="body"/> with a new temporary folder, removed afterwards.</summary>
    static void InTempFolder(string prefix, Action<string> body)
    {
        var dir = Directory.CreateTempSubdirectory(prefix).FullName;
        try { body(dir); }
        finally { Directory.Delete(dir, true); }
    }

    static string Run(string dir, string shot, int frames, params string[] settings)
    {
        var (exit, output) = ProgramProcess.RunInWindow(new[] { "--frames", frames.ToString(), "--screenshot", shot,
            "--data", Path.Combine(dir, Path.GetFileNameWithoutExtension(shot)), "show=map" }.Concat(settings).ToArray());
        Assert.True(exit == 0, output);
        Assert.DoesNotContain("Exception", output);
        return output;
    }

    /// <summary>A run moved by <paramref name="pointer"/>, its picture at dir/name.png.</summary>
    static string RunScripted(string dir, string name, string pointer, int frames, params string[] settings)
    {
        var script = Path.Combine(dir, name + ".txt");
        File.WriteAllText(script, pointer);
        return Run(dir, Path.Combine(dir, name + ".png"), frames, [.. settings, "pointer=" + script]);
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
        InTempFolder("ruvo-map-", dir =>
        {
            var quiet = Run(dir, Path.Combine(dir, "before.png"), 40);
            var moved = RunScripted(dir, "after", DragAndPinch, 140);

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
        });
    }

    [Fact]
    public void A_selected_building_dragged_onto_another_goes_back_and_one_dragged_to_free_ground_shows_a_free_footprint()
    {
        InTempFolder("ruvo-city-", dir =>
        {
            var output = RunScripted(dir, "city", MoveBuilding, 125);
            Assert.Contains("map: building 1 drop undone, back at 0:0", output);
            Assert.Contains("(blocked)", output);
            Assert.Matches(@"map: moving building 1 over -?\d+:-?\d+ \(free\)\s*$", output.Split("map: building 1 drop undone")[1].Split('\n').Last(l => l.Contains("moving building")));
            Assert.Contains("map: the lighthouse unlocked its land; the fog fades", output);
            Assert.True(Picture(Path.Combine(dir, "city.png")).Distinct().Count() > 10, "the picture is blank");
        });
    }

    [Fact]
    public void A_friends_head_and_a_hud_answer_taps_and_the_sand_banks_tile_shows_where_the_fog_block_faded()
    {
        InTempFolder("ruvo-parts-", dir =>
        {
            var output = RunScripted(dir, "parts", TapHeadAndHud, 120, "--frame-time", "0.05", "mapdemo=unlock");
            Assert.Contains("map: friend Mei's head tapped (friend building 201)", output);
            Assert.Contains("map: building 3 tapped", output);
            Assert.Contains("map: fog block 7 unlocked", output);
            Assert.Contains("map: the touch manager picked Compass", output);
            // The compass held the map still while it was pressed and dragged off.
            Assert.DoesNotMatch(@"map view settled: x=(?!0 )", output);
            // The middle of the sand bank (screen 270, 200 from the bottom-left): sand, no cloud left.
            var sand = Picture(Path.Combine(dir, "parts.png"))[200 * 1280 + 270];
            Assert.True(sand.r > sand.g && sand.g > sand.b && sand.b < 190, $"not sand: {sand}");
        });
    }

    [Fact]
    public void A_new_building_in_the_build_yard_is_dragged_by_touch_onto_the_map_and_placed_there()
    {
        InTempFolder("ruvo-yard-", dir =>
        {
            var output = RunScripted(dir, "yard", DragNewBuilding, 90, "--frame-time", "0.05", "mapdemo=build");
            Assert.Contains("map: a new building in the build yard", output);
            var placed = Regex.Match(output, @"map: the new building is placed at (-?\d+):(-?\d+)");
            Assert.True(placed.Success, output);
            // The yard's cell was -28:-52; the drop is up the map, above the yard's top at map y -200.
            int x = int.Parse(placed.Groups[1].Value), y = int.Parse(placed.Groups[2].Value);
            Assert.True(4.5f * (x + y) > -200, $"placed at {x}:{y}, still in the yard");
        });
    }

    [Fact]
    public void A_press_on_the_selected_buildings_roof_moves_it_and_not_the_map()
    {
        InTempFolder("ruvo-roof-", dir =>
        {
            var output = RunScripted(dir, "roof", MoveByTheRoof, 90);
            Assert.Contains("(free)", output);
            Assert.Matches(@"map: building 1 placed at -?\d+:-?\d+", output);
            Assert.DoesNotContain("drop undone", output);
            var (x, y, _) = LastSettled(output);
            Assert.Equal((0f, 0f), (x, y));
        });
    }

    /// <summary>How many pixels of the picture lie within 12 of a colour on every channel.</summary>
    static int Near(Engine.Color32[] picture, byte r, byte g, byte b) =>
        picture.Count(p => Math.Abs(p.r - r) <= 12 && Math.Abs(p.g - g) <= 12 && Math.Abs(p.b - b) <= 12);

    [Fact]
    public void The_dream_map_opens_at_the_start_with_its_buildings_and_a_tap_that_slid_6_pixels_is_a_tap_on_the_map()
    {
        InTempFolder("ruvo-dream-", dir =>
        {
            var output = RunScripted(dir, "dream", DreamTaps, 60, "map=dream");
            Assert.Contains("dream: entered (visit 1)", output);
            Assert.Contains("dream: building 1 tapped", output);
            Assert.Single(Regex.Matches(output, "dream: the map tapped"));
            Assert.DoesNotContain("dream: building 2 tapped", output);
            Assert.DoesNotContain("map: building", output);
            // The four buildings' bodies in their colours, on the night ground.
            var picture = Picture(Path.Combine(dir, "dream.png"));
            foreach (var (r, g, b) in new[] { (158, 128, 242), (242, 153, 204), (115, 204, 242), (242, 217, 128) })
                Assert.True(Near(picture, (byte)r, (byte)g, (byte)b) > 5000, $"no building of colour {r}, {g}, {b}");
        });
    }

    [Fact]
    public void The_terrain_overlay_reads_the_samples_scene_configuration_and_draws_free_blocked_friend_and_enemy_cells_over_the_home_map()
    {
        InTempFolder("ruvo-terrain-", dir =>
        {
            var output = Run(dir, Path.Combine(dir, "terrain.png"), 40, "map=terrain");
            Assert.Contains("terrain: SampleTerrain: 40 x 24 cells of 40, 35 blocked, 57 friendly, 57 enemy; 4 lines", output);
            Assert.Contains("map sample entered", output);
            var picture = Picture(Path.Combine(dir, "terrain.png"));
            Assert.True(Near(picture, 0, 255, 0) > 5000, "no free cells");
            Assert.True(Near(picture, 255, 0, 0) > 500, "no blocked cells");
            Assert.True(Near(picture, 255, 235, 4) > 300, "no enemy border");
        });
    }
}
