namespace Game.Tests;

/// <summary>The character screen as a player sees it: the hero set up by the scripts, played by state id, and its looks.</summary>
[Collection("Window")]
public class CharacterSampleTests
{
    /// <summary>The lines the screen heard ("character: ..."), headless over <paramref name="frames"/> frames; the run must end well.</summary>
    static List<string> Heard(int frames, string actions)
    {
        var data = Directory.CreateTempSubdirectory("ruvo-character-").FullName;
        try
        {
            var (exit, output) = ProgramProcess.RunProgram("--headless", "--frames", frames.ToString(), "--frame-time", "0.0333333",
                "--data", data, "show=character", "character=" + actions);
            Assert.True(exit == 0, output);
            Assert.DoesNotContain("Exception", output);
            return output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("character: ")).ToList();
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void The_attack_plays_by_state_id_its_clip_events_reach_the_scripts_and_it_returns_to_idle()
    {
        var heard = Heard(70, "weapon,attack");
        string[] expected =
        {
            "character: entered idle", "character: sword on the Weapon slot", "character: play attack",
            "character: entered attack", "character: Cast slash", "character: Attack in attack", "character: entered idle",
        };
        // In this order, with nothing else from the avatar between them.
        Assert.Equal(expected, heard.Where(expected.Contains).SkipWhile(l => l != expected[0]).Take(expected.Length));
    }

    [Fact]
    public void The_skeleton_reset_the_spring_bones_and_the_body_effects_layer_answer_their_launch_settings()
    {
        var heard = Heard(40, "skeleton,springs,effects,effects");
        Assert.Equal(new[]
        {
            "character: skeleton put back", "character: spring bones off", "character: sparkles on the hidden layer", "character: sparkles back",
        }, heard.Where(l => l.Contains("skeleton") || l.Contains("spring") || l.Contains("sparkles")));
    }

    [Fact]
    public void Ice_turns_the_dark_legs_pale_blue_in_the_window()
    {
        var dir = Directory.CreateTempSubdirectory("ruvo-character-ice-").FullName;
        try
        {
            var (_, plain) = WindowRun.Screenshot(dir, "plain", new[] { "show=character" });
            var (_, ice) = WindowRun.Screenshot(dir, "ice", new[] { "show=character", "character=ice" });
            var (r0, g0, b0) = Mean(plain);
            var (r1, g1, b1) = Mean(ice);
            Assert.True(b0 < 110 && b1 > 170 && b1 > r1 + 40, $"legs plain ({r0:F0}, {g0:F0}, {b0:F0}), in ice ({r1:F0}, {g1:F0}, {b1:F0})");
        }
        finally { Directory.Delete(dir, true); }
    }

    // The middle of the legs of the idling hero (pixels from the bottom-left).
    static (double r, double g, double b) Mean(Engine.Color32[] picture)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = 250; y < 290; y++)
            for (int x = 618; x < 660; x++)
            {
                var c = picture[y * WindowRun.Width + x];
                (r, g, b, n) = (r + c.r, g + c.g, b + c.b, n + 1);
            }
        return (r / n, g / n, b / n);
    }
}
