namespace Game.Tests;

/// <summary>The effects screen as the scripts drive it: water collected into the bottle, and the freeze frame.</summary>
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
}
