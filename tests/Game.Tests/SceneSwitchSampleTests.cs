/*
 * Starts the program without a window for 210 frames on an empty data folder and reads the scene
 * switch from its log, so the switch has to finish within those frames.
 */
namespace Game.Tests;

/// <summary>The scene switch sample, run headless as a user would start it.</summary>
public class SceneSwitchSampleTests
{
    [Fact]
    public void The_sample_switches_to_its_first_scene_through_the_loading_tasks_without_an_error()
    {
        var data = Directory.CreateTempSubdirectory("ruvo-switch-").FullName;
        try
        {
            var (exit, output) = ProgramProcess.RunProgram("--headless", "--frames", "210", "--data", data, "show=switch");

            // The output is the failure message, so a bad exit shows its log.
            Assert.True(exit == 0, output);
            Assert.Contains("Load From Resources: UIImage/SampleBanner" + Environment.NewLine, output);
            Assert.Contains("scene switch done: SampleTown", output);
            Assert.DoesNotContain("Exception", output);
        }
        finally { Directory.Delete(data, true); }
    }
}
