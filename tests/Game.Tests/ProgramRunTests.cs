using System.Diagnostics;

namespace Game.Tests;

/// <summary>Runs the built program as a user would.</summary>
public class ProgramRunTests
{
    static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Ruvo.dll");

    static (int exit, string output) Run(string runner, params string[] args)
    {
        var start = new ProcessStartInfo(runner) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the program did not stop"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void Headless_run_stops_after_its_frames_with_status_zero()
    {
        var data = Directory.CreateTempSubdirectory("ruvo-data-").FullName;
        try
        {
            var (exit, output) = Run("dotnet", ProgramPath, "--headless", "--frames", "20", "--data", data);
            Assert.True(exit == 0, output);
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void A_bad_command_line_exits_with_a_message()
    {
        var (exit, output) = Run("dotnet", ProgramPath, "--frames", "zero");
        Assert.Equal(2, exit);
        Assert.Contains("--frames", output);
    }

    [Fact]
    public void The_window_under_a_virtual_display_writes_a_picture_of_the_first_scene()
    {
        var xvfb = FindOnPath("xvfb-run");
        Assert.True(xvfb is not null, "xvfb-run is needed for the window test (.ci/run installs it)");
        var dir = Directory.CreateTempSubdirectory("ruvo-shot-").FullName;
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var (exit, output) = Run(xvfb!, "-a", "-s", "-screen 0 1280x720x24", "dotnet", ProgramPath,
                "--frames", "30", "--screenshot", shot, "--data", dir);
            Assert.True(exit == 0, output);
            var picture = new Engine.Texture2D(2, 2);
            Assert.True(picture.LoadImage(File.ReadAllBytes(shot)));
            Assert.Equal(1280, picture.width);
            var pixels = picture.GetPixels32();
            Assert.True(pixels.Distinct().Count() > 2, "the picture is blank");
        }
        finally { Directory.Delete(dir, true); }
    }

    static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
