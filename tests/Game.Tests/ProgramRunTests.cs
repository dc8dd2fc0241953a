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

    [Fact]
    public void The_download_screen_fetches_every_pack_from_the_cdn_setting_and_hides_its_area_at_the_end()
    {
        using var cdn = new Peers.Cdn.CdnServer();
        var list = new Peers.Cdn.FileListWriter { Version = 100 };
        var folder = list.Folder("sample");
        var packs = new Dictionary<string, byte[]>();
        for (int i = 0; i < 6; i++)
        {
            var content = new byte[20_000];
            new Random(i).NextBytes(content);
            folder.File($"p{i}.ab", 100, content.Length);
            cdn.Put($"/resources/Dev/Android/HQ/res/100/sample/p{i}.ab", Peers.Cdn.PackWriter.Write(content, gzip: i % 2 == 0, skip: i));
            packs[$"sample/p{i}.ab"] = content;
        }
        cdn.Put("/resources/Dev/Android/HQ/res/100/files.bin", list.ToBytes());
        var data = Directory.CreateTempSubdirectory("ruvo-data-").FullName;
        try
        {
            var (exit, output) = Run("dotnet", ProgramPath, "--headless", "--frames", "100", "--data", data,
                "show=download", "cdn=" + cdn.BaseUrl + "resources/");
            Assert.True(exit == 0, output);
            Assert.Contains("download area hidden: all packs downloaded", output);
            foreach (var (name, content) in packs) Assert.Equal(content, File.ReadAllBytes(Path.Combine(data, "res/100", name)));
        }
        finally { Directory.Delete(data, true); }
    }

    [Theory]
    [InlineData("file")]
    [InlineData("file/inside")]
    public void A_data_folder_that_cannot_be_used_ends_the_start_naming_it(string dataPath)
    {
        var dir = Directory.CreateTempSubdirectory("ruvo-data-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "file"), "not a folder");
            var data = Path.Combine(dir, dataPath);
            var (exit, output) = Run("dotnet", ProgramPath, "--headless", "--frames", "5", "--data", data);
            Assert.Equal(1, exit);
            Assert.Contains($"the data folder {data} cannot be used", output);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_main_script_that_fails_ends_the_start_with_its_error_and_status_one()
    {
        var dir = Directory.CreateTempSubdirectory("ruvo-content-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "content", "Lua"));
            File.WriteAllText(Path.Combine(dir, "content", "Lua", "GlobalManager.lua"), "local x = nil\nx.broken = 1\n");
            var (exit, output) = Run("dotnet", ProgramPath, "--headless", "--frames", "300",
                "--content", Path.Combine(dir, "content"), "--data", Path.Combine(dir, "data"));
            Assert.True(exit == 1, output);
            Assert.Contains("start failed: the script module \"GlobalManager\" did not start", output);
            Assert.Contains("GlobalManager:2:", output);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Store_folders_left_by_a_killed_run_are_removed_at_the_next_start()
    {
        var stale = Path.Combine(Path.GetTempPath(), $"ruvo-store-{int.MaxValue}");
        var live = Path.Combine(Path.GetTempPath(), $"ruvo-store-{Environment.ProcessId}");
        Directory.CreateDirectory(stale);
        Directory.CreateDirectory(live);
        File.WriteAllText(Path.Combine(stale, "left.txt"), "");
        var data = Directory.CreateTempSubdirectory("ruvo-data-").FullName;
        try
        {
            var (exit, output) = Run("dotnet", ProgramPath, "--headless", "--frames", "5", "--data", data);
            Assert.True(exit == 0, output);
            Assert.False(Directory.Exists(stale));
            Assert.True(Directory.Exists(live), "the folder of a running process is kept");
        }
        finally
        {
            Directory.Delete(data, true);
            if (Directory.Exists(stale)) Directory.Delete(stale, true);
            Directory.Delete(live, true);
        }
    }

    static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
