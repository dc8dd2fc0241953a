using System.Diagnostics;

namespace Game.Tests;

/// <summary>The built program, or another command, run to its end as a child process.</summary>
static class ProgramProcess
{
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Ruvo.dll");

    /// <summary>The program itself with <paramref name="args"/>.</summary>
    public static (int exit, string output) RunProgram(params string[] args) => Run("dotnet", new[] { ProgramPath }.Concat(args).ToArray());

    // A fixed frame time and seed make a window run repeat exactly: two runs whose settings agree
    // draw the same pictures and read a pointer script at the same moments, however busy the machine.
    const string FrameTime = "0.0333333", Seed = "7";

    /// <summary>The program itself in a window on the test run's display, in a run that repeats exactly.</summary>
    public static (int exit, string output) RunInWindow(params string[] args) =>
        RunOnDisplay(ProgramPath, new[] { "--frame-time", FrameTime, "--seed", Seed }.Concat(args).ToArray());

    /// <summary>
    /// A program of the test output's folder in a window on the display the whole test run shares:
    /// ./test.sh starts one virtual display and hands it over in DISPLAY, so no test starts its own.
    /// </summary>
    public static (int exit, string output) RunOnDisplay(string program, params string[] args)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no display for the window tests (DISPLAY is not set): run them through ./test.sh, or as " +
            "tools/virtual-display.sh dotnet test ..., which start one virtual display for the run");
        return Run("dotnet", new[] { program }.Concat(args).ToArray());
    }

    public static (int exit, string output) Run(string runner, params string[] args) => Run(new Dictionary<string, string?>(), runner, args);

    /// <summary>Runs to the end with <paramref name="environment"/> changed (a null value removes the variable).</summary>
    public static (int exit, string output) Run(Dictionary<string, string?> environment, string runner, params string[] args)
    {
        var start = new ProcessStartInfo(runner) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment)
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the program did not stop"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
