namespace Game.Tests;

/// <summary>The card-summon screen in the window: the show held until the draw result, the balls landing, the chips step.</summary>
[Collection("Window")]
public class SummonSampleTests
{
    [Fact]
    public void The_show_waits_for_the_draw_result_lands_every_ball_with_its_sound_and_reaches_the_chips_step()
    {
        var dir = Directory.CreateTempSubdirectory("ruvo-summon-").FullName;
        try
        {
            var (exit, output) = ProgramProcess.RunInWindow("--frames", "240", "--screenshot", Path.Combine(dir, "summon.png"),
                "--data", Path.Combine(dir, "data"), "show=summon");
            Assert.True(exit == 0, output);
            Assert.DoesNotContain("Exception", output);
            Assert.DoesNotContain("[Error]", output);
            var heard = output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("summon: ")).ToList();

            var steps = heard.Where(l => !l.StartsWith("summon: landing sound")).ToList();
            Assert.Equal(new[]
            {
                "summon: the door opens; waiting for the draw result", "summon: draw result arrived: the balls fly",
                "summon: chips step", "summon: end step",
            }, steps);
            // Every ball lands between the draw result and the chips, the golden two with their own sound.
            var landings = heard.Skip(heard.IndexOf(steps[1]) + 1).TakeWhile(l => l != steps[2]).ToList();
            Assert.Equal(10, landings.Count);
            Assert.Equal(2, landings.Count(l => l == "summon: landing sound 金色魔法球落地"));
            Assert.Equal(8, landings.Count(l => l == "summon: landing sound 普通魔法球落地"));
            Assert.True(File.Exists(Path.Combine(dir, "summon.png")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
