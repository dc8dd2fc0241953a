namespace Game.Tests;

/// <summary>The effects screen as the scripts drive it: water collected into the bottle, the freeze frame, and the slicing round.</summary>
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
            int cut = heard.FindIndex(l => l.StartsWith("effects: cut, "));
            int shown = heard.FindIndex(l => l.StartsWith("effects: sliced into "));
            Assert.True(round >= 0 && cut > round && shown > cut, output);
            // Every box cut at least once: three whole boxes become six pieces or more.
            Assert.True(int.Parse(heard[shown].Split(' ')[3]) >= 6, heard[shown]);
            Assert.Contains("effects: slicing round 2 with 3 targets", heard);
        }
        finally { Directory.Delete(data, true); }
    }
}
