using System.Diagnostics;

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
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Ruvo.dll"), "--headless", "--frames", "210", "--data", data, "show=switch" })
                start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the program did not stop"); }
            var output = stdout.Result + stderr.Result;

            Assert.True(p.ExitCode == 0, output);
            Assert.Contains("Load From Resources: UIImage/SampleBanner" + Environment.NewLine, output);
            Assert.Contains("scene switch done: SampleTown", output);
            Assert.DoesNotContain("Exception", output);
        }
        finally { Directory.Delete(data, true); }
    }
}
