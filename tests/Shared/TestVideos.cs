using System.Diagnostics;

namespace TestSupport;

/// <summary>Test videos made by the project's own tool (tools/make-video.sh), which needs FFmpeg.</summary>
public static class TestVideos
{
    /// <summary>
    /// A clip of <paramref name="seconds"/> of the moving test pattern with its frame numbers,
    /// written to <paramref name="path"/> (".mp4" H.264, ".webm" VP9).
    /// </summary>
    public static void Make(string path, double seconds, int width, int height, int rate)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            Path.Combine(Repository.Root, "tools", "make-video.sh"), path,
            seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), $"{width}x{height}", rate.ToString(),
        })
            start.ArgumentList.Add(a);
        using var tool = Process.Start(start)!;
        var output = tool.StandardOutput.ReadToEndAsync();
        var errors = tool.StandardError.ReadToEndAsync();
        if (!tool.WaitForExit(120_000))
        {
            tool.Kill(true);
            throw new TimeoutException($"tools/make-video.sh did not make {path}");
        }
        if (tool.ExitCode != 0)
            throw new InvalidOperationException($"tools/make-video.sh failed on {path} ({tool.ExitCode}): {output.Result}{errors.Result}");
    }

    /// <summary>The children of this process that run <paramref name="program"/>, zombies (not reaped) included.</summary>
    public static int ChildrenRunning(string program)
    {
        int me = Environment.ProcessId, count = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out _)) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            // pid (comm) state ppid ...: the name may hold blanks, so the fields after it are read from its closing bracket.
            int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
            if (open < 0 || close < open) continue;
            var after = stat[(close + 2)..].Split(' ');
            if (after.Length > 1 && int.TryParse(after[1], out var parent) && parent == me && stat[(open + 1)..close] == program) count++;
        }
        return count;
    }
}
