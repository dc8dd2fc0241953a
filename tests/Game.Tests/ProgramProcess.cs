using System.Diagnostics;

namespace Game.Tests;

/// <summary>The built program, or another command, run to its end as a child process.</summary>
static class ProgramProcess
{
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Ruvo.dll");

    /// <summary>The program itself with <paramref name="args"/>.</summary>
    public static (int exit, string output) RunProgram(params string[] args) => Run("dotnet", new[] { ProgramPath }.Concat(args).ToArray());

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
