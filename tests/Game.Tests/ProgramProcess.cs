using System.Diagnostics;

namespace Game.Tests;

/// <summary>The built program, or another command, run to its end as a child process.</summary>
static class ProgramProcess
{
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Ruvo.dll");

    /// <summary>The program itself with <paramref name="args"/>.</summary>
    public static (int exit, string output) RunProgram(params string[] args) => Run("dotnet", new[] { ProgramPath }.Concat(args).ToArray());

    /// <summary>
    /// The program in a window on a virtual display. xvfb-run picks a free display number itself and
    /// two starting at once can pick the same one: window runs go one at a time (the "Window" collection).
    /// </summary>
    public static (int exit, string output) RunInWindow(params string[] args) =>
        Run("xvfb-run", new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", ProgramPath }.Concat(args).ToArray());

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
