/*
 * Runs run.sh with bash against a small throwaway tree and judges it by its exit code, its output,
 * the number of builds logged and the stamp file it leaves. The constructor lays out the tree and
 * the fake dotnet, Run starts the script once, and Builds and Stamp read what that start left on
 * disk. State carries over between the starts of one test through _root, so a test starts the
 * script, touches the tree, then starts it again. xUnit makes a new instance for each case, so
 * cases share nothing.
 */
using System.Diagnostics;

namespace Game.Tests;

/// <summary>
/// run.sh in a copy of the tree's layout, with a stand-in for dotnet on the path that records each
/// build and starts nothing: what changed since the last build decides whether it builds again.
/// </summary>
// run.sh is a bash script: these tests run where it does.
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class RunScriptTests : IDisposable
{
    /// <summary>
    /// The closing quotes set the indentation that is stripped, so the shebang lands in the first
    /// column. A build is logged before the failure check, so failed builds count too. The loop
    /// shifts arguments until -o and takes the next one as the output folder; a build called
    /// without -o would loop until Run times out.
    /// </summary>
    const string StandIn = """
        #!/usr/bin/env bash
        if [ "$1" = build ]; then
          echo build >> "$RUN_LOG"
          if [ -n "${BUILD_FAILS:-}" ]; then echo "error CS1002: ; expected"; exit 1; fi
          # As the real build does on a fresh clone: the projects' own output folders appear.
          mkdir -p "$RUN_ROOT/src/Game/bin/Release" "$RUN_ROOT/src/Game/obj" "$RUN_ROOT/tools/StorePacker/obj"
          while [ "$1" != -o ]; do shift; done
          mkdir -p "$2" && touch "$2/Ruvo.dll"
          exit 0
        fi
        echo "started $*"
        """;

    /// <summary>
    /// The "change" cases of the theory below need their file listed here, since setting the time
    /// of a missing file throws. The obj, bin and tests entries are there to prove that they do not
    /// cause a build.
    /// </summary>
    static readonly string[] Tree =
    [
        "Directory.Build.props", "src/Game/Game.csproj", "src/Engine/Texture.cs", "src/Engine/obj/project.assets.json",
        "src/Engine/bin/Release/Engine.dll", "tools/StorePacker/StorePacker.csproj", "game/Lua/main.lua",
        "packs/shaders/basic.fs", "tests/Game.Tests/Check.cs",
    ];

    readonly string _root = Directory.CreateTempSubdirectory("ruvo-run-").FullName;
    readonly string _log;

    public RunScriptTests()
    {
        File.Copy(Path.Combine(Repository.Root, "run.sh"), Path.Combine(_root, "run.sh"));
        foreach (var file in Tree) Write(file);
        var bin = Directory.CreateDirectory(Path.Combine(_root, "stand-in")).FullName;
        File.WriteAllText(Path.Combine(bin, "dotnet"), StandIn + "\n");
        // Without the execute bit the shell could not run this file as dotnet.
        File.SetUnixFileMode(Path.Combine(bin, "dotnet"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Only the path is set here; the first build creates the file, and until then Builds is 0.
        _log = Path.Combine(_root, "builds.log");
    }

    string Stamp => Path.Combine(_root, "out/game/.built");

    int Builds => File.Exists(_log) ? File.ReadAllLines(_log).Length : 0;

    /// <summary>
    /// Creates missing parent folders and uses the relative path as the content.
    /// </summary>
    void Write(string file)
    {
        var path = Path.Combine(_root, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, file);
    }

    (int exit, string output) Run(bool buildFails = false)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(_root, "run.sh"));
        start.ArgumentList.Add("--help");
        start.Environment["PATH"] = Path.Combine(_root, "stand-in") + ":" + Environment.GetEnvironmentVariable("PATH");
        start.Environment["RUN_LOG"] = _log;
        start.Environment["RUN_ROOT"] = _root;
        if (buildFails) start.Environment["BUILD_FAILS"] = "1";
        using var p = Process.Start(start)!;
        // Both streams are drained while the script runs; a full pipe that nobody reads would
        // block it and end in the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Kills the whole process tree, because bash may have a child still running.
        if (!p.WaitForExit(30_000)) { p.Kill(true); throw new TimeoutException("run.sh did not stop"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void The_second_start_after_a_fresh_build_runs_it_without_building()
    {
        var (exit, output) = Run();
        Assert.Equal(0, exit);
        Assert.Equal(1, Builds);
        var built = File.GetLastWriteTimeUtc(Stamp);

        (exit, output) = Run();
        Assert.Equal(0, exit);
        Assert.Equal(1, Builds);
        // An equal time shows that the second start did not rewrite the stamp.
        Assert.Equal(built, File.GetLastWriteTimeUtc(Stamp));
        // Only the program's own output: a build that succeeds says nothing.
        Assert.Equal($"started {Path.Combine(_root, "out/game/Ruvo.dll")} --help\n", output);
    }

    [Theory]
    [InlineData("change", "game/Lua/main.lua", true)]
    [InlineData("change", "packs/shaders/basic.fs", true)]
    [InlineData("change", "src/Engine/Texture.cs", true)]
    [InlineData("change", "tools/StorePacker/StorePacker.csproj", true)]
    [InlineData("change", "Directory.Build.props", true)]
    [InlineData("add", "game/UI/panel.prefab", true)]
    [InlineData("remove", "src/Engine/Texture.cs", true)]
    [InlineData("change", "src/Engine/obj/project.assets.json", false)]
    [InlineData("change", "src/Engine/bin/Release/Engine.dll", false)]
    [InlineData("change", "tests/Game.Tests/Check.cs", false)]
    // What a `dotnet test` between two starts leaves: new output folders, and in them new files.
    [InlineData("add", "src/Engine/obj/Debug/Engine.dll", false)]
    [InlineData("add", "src/UI/bin/Release/UI.dll", false)]
    [InlineData("add", "tests/Game.Tests/bin/Release/Game.Tests.dll", false)]
    public void A_start_builds_again_only_when_a_source_project_or_game_file_changed(string change, string file, bool builds)
    {
        // The first start always builds, which gives the count of 1 that the last assertion builds
        // on.
        Assert.Equal(0, Run().exit);
        var path = Path.Combine(_root, file);
        switch (change)
        {
            case "change":
                // A minute ahead keeps the file newer than the stamp even where file times are
                // coarse.
                File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
                break;
            case "add":
                Write(file);
                break;
            // Reached by "remove": a deleted file has no time of its own left to compare.
            default:
                File.Delete(path);
                break;
        }

        Assert.Equal(0, Run().exit);
        Assert.Equal(builds ? 2 : 1, Builds);
    }

    [Fact]
    public void A_failed_build_shows_its_output_starts_nothing_and_the_next_start_builds_again()
    {
        var (exit, output) = Run(buildFails: true);
        Assert.Equal(1, exit);
        Assert.Contains("error CS1002", output);
        Assert.DoesNotContain("started", output);
        Assert.False(File.Exists(Stamp));

        (exit, output) = Run();
        Assert.Equal(0, exit);
        // The failed build and the good one each logged a line, hence 2.
        Assert.Equal(2, Builds);
        Assert.Contains("started", output);
    }

    public void Dispose() => Directory.Delete(_root, true);
}
