/*
 * Splits the guide into code blocks and sorts them by their text into commands, a SCREENS entry,
 * whole screen modules and fragments, the last being whatever the other three do not claim.
 * Modules and fragments are written into a temporary content folder beside a patched
 * GlobalManager.lua, and the program is run over it; a probe added to that script prints what the
 * tests compare. Commands are cut into arguments, for a peer process first and then for the game,
 * with the example values replaced by those the peer printed. Editing the guide's code, or the
 * sentences that the patterns here look for, can therefore fail these tests.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Game.Tests;

/// <summary>
/// Every code block of game/README.md, run as the guide says: its screens through the window's own
/// input, its fragments inside a screen, its commands against the test peers. A block the tests do not
/// know how to run fails, so a new snippet comes with its run.
/// </summary>
[Collection("Window")]
public class GuideSnippetTests
{
    /// <summary>
    /// Read once for the whole class. Line endings are made uniform so that splitting at \n leaves
    /// no \r to upset the patterns and comparisons.
    /// </summary>
    static readonly string Guide = File.ReadAllText(Path.Combine(Repository.Root, "game", "README.md")).ReplaceLineEndings("\n");

    /// <summary>A code block and the paragraph before it.</summary>
    sealed record Block(string Code, string Before);

    /// <summary>The indented code blocks, dedented; list items indent theirs further.</summary>
    static List<Block> Blocks()
    {
        var blocks = new List<Block>();
        var lines = Guide.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // A block opens only after a blank line or at the very top; an indented line right
            // under text is that paragraph's continuation.
            if (!IsCode(lines[i]) || i > 0 && lines[i - 1].Trim().Length > 0) continue;
            // The loop below moves i to the line after the block. A single blank line stays inside
            // when code follows it; two in a row end the block. The outer loop then steps over the
            // ending line, which is never code.
            int start = i;
            while (i < lines.Length && (IsCode(lines[i]) || lines[i].Trim().Length == 0 && i + 1 < lines.Length && IsCode(lines[i + 1]))) i++;
            var code = lines[start..i];
            // Blank lines are left out of the minimum, since an empty one would make the indent 0
            // and nothing would be dedented.
            int indent = code.Where(l => l.Trim().Length > 0).Min(l => l.Length - l.TrimStart().Length);
            int from = start - 1;
            while (from > 0 && lines[from - 1].Trim().Length > 0) from--;
            blocks.Add(new Block(string.Join("\n", code.Select(l => l.Length >= indent ? l[indent..] : "")),
                string.Join(" ", lines[Math.Max(from, 0)..Math.Max(start - 1, 0)])));
        }
        return blocks;
    }

    /// <summary>
    /// Needs four leading spaces and some text, so a line of spaces alone counts as blank.
    /// </summary>
    static bool IsCode(string line) => line.StartsWith("    ") && line.Trim().Length > 0;

    static bool IsCommand(Block b) => b.Code.StartsWith("./run.sh ") || b.Code.StartsWith("dotnet run ");

    /// <summary>
    /// Without the multiline option the anchors span the whole block, so only a block of this
    /// single line matches.
    /// </summary>
    static bool IsScreenEntry(Block b) => Regex.IsMatch(b.Code, @"^\w+ = ""Samples\.\w+"",$");

    /// <summary>A whole screen module: the guide names the file to save it as.</summary>
    static string? ModulePath(Block b) =>
        b.Code.StartsWith("-- A screen") && Regex.Match(b.Before, @"[Ss]ave it as `(Lua/[\w/]+\.lua)`") is { Success: true } m ? m.Groups[1].Value : null;

    /// <summary>
    /// The sieve is by exclusion: a block of a new kind lands here and is run as Lua inside a
    /// screen.
    /// </summary>
    static IEnumerable<Block> Fragments() => Blocks().Where(b => !IsCommand(b) && !IsScreenEntry(b) && ModulePath(b) is null);

    /// <summary>
    /// Cases are positions in the guide's order, so adding a fragment adds a case and shifts the
    /// numbers of those after it.
    /// </summary>
    public static TheoryData<int> FragmentIndexes() => new(Enumerable.Range(0, Fragments().Count()));

    [Fact]
    public void The_guide_has_the_snippets_these_tests_run()
    {
        // Pins the modules and the entry exactly and in the guide's order, so that a block falling
        // into the wrong kind is noticed here.
        var blocks = Blocks();
        Assert.Equal(new[] { "Lua/Samples/Hello.lua", "Lua/Samples/Board.lua" }, blocks.Select(ModulePath).OfType<string>());
        Assert.Equal(new[] { "hello = \"Samples.Hello\"," }, blocks.Where(IsScreenEntry).Select(b => b.Code));
        // Two peer commands and the two game commands that go with them, used by the download and
        // services tests.
        Assert.Equal(4, blocks.Count(IsCommand));
        Assert.True(Fragments().Count() >= 5, "the guide's fragments were not found");
    }

    /// <summary>The sample's GlobalManager with the screens added to SCREENS, and a probe printing an object's text whenever it changes.</summary>
    static string Content(string dir, string probed, params (string path, string code)[] modules)
    {
        var content = Path.Combine(dir, "content");
        var manager = File.ReadAllText(Path.Combine(Repository.Root, "game", "Lua", "GlobalManager.lua"));
        // The key comes from the text show=NAME in the module's own code, and the value from its
        // path: Lua/Samples/Hello.lua loses its first and last four characters and becomes
        // Samples.Hello. A module without that text would get no usable key.
        var entries = string.Concat(modules.Select(m =>
        {
            var show = Regex.Match(m.code, @"show=(\w+)").Groups[1].Value;
            return $"\n    {show} = \"{m.path["Lua/".Length..^".lua".Length].Replace('/', '.')}\",";
        }));
        // Replace does nothing when its text is absent, so a changed table header must fail here
        // rather than leave the screens unregistered.
        Assert.Contains("local SCREENS = {", manager);
        // The probe goes at the end of the script, where update already holds the manager's
        // function; it calls that one first and then looks at the text. Since shown starts as nil,
        // the first text is printed too. The doubled dollar sign lets single braces stay Lua's
        // own.
        manager = manager.Replace("local SCREENS = {", "local SCREENS = {" + entries) + $$"""

            local screenUpdate = update
            local shown
            function update()
                screenUpdate()
                local go = native.GameObject.Find("{{probed}}")
                local mesh = go and go:GetComponent(native.TextMesh)
                if mesh and mesh.text ~= shown then
                    shown = mesh.text
                    print("probe: " .. shown)
                end
            end
            """;
        Write(content, "Lua/GlobalManager.lua", manager);
        foreach (var (path, code) in modules) Write(content, path, code);
        return content;
    }

    static void Write(string root, string path, string text)
    {
        var file = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// Trimming the end drops a \r that the platform's line ending may leave.
    /// </summary>
    static string[] Probed(string output) =>
        output.Split('\n').Where(l => l.StartsWith("probe: ")).Select(l => l["probe: ".Length..].TrimEnd()).ToArray();

    /// <summary>
    /// Single throws when the guide has no module for this path, or more than one.
    /// </summary>
    static (string path, string code) Module(string path) => (path, Blocks().Single(b => ModulePath(b) == path).Code);

    /// <summary>
    /// Takes the show name from the same text as Content does, so the argument always matches the
    /// key put into SCREENS. Everything is written below dir, which the caller deletes.
    /// </summary>
    static string RunScreen(string dir, string probed, string pointer, int frames, (string path, string code) module)
    {
        var content = Content(dir, probed, module);
        var script = Path.Combine(dir, "pointer.txt");
        File.WriteAllText(script, pointer);
        var show = Regex.Match(module.code, @"show=(\w+)").Groups[1].Value;
        var (exit, output) = ProgramProcess.RunInWindow("--frames", frames.ToString(), "--content", content,
            "--data", Path.Combine(dir, "data"), "pointer=" + script, "show=" + show);
        Assert.True(exit == 0, output);
        // A Lua error is looked for in the output as well, so one that leaves the exit code at 0
        // still fails the run.
        Assert.DoesNotContain("stack traceback", output);
        return output;
    }

    [Fact]
    public void The_hello_screen_counts_the_clicks_of_the_window()
    {
        var dir = Directory.CreateTempSubdirectory("ruvo-hello-").FullName;
        try
        {
            // The guide's own line for SCREENS is the one the test adds.
            Assert.Equal("hello = \"Samples.Hello\",", Blocks().Single(IsScreenEntry).Code);
            // Each pointer line is a frame, x, y and the button state: L held, - released. Both
            // clicks are held for two frames, and the run goes on to frame 70 so that the last one
            // can still be shown and probed.
            var output = RunScreen(dir, "HelloCounter", """
                45 300 300 L
                47 300 300 -
                55 900 500 L
                57 900 500 -
                """, 70, Module("Lua/Samples/Hello.lua"));
            Assert.Equal(new[] { "click anywhere", "1 clicks", "2 clicks" }, Probed(output));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_board_screen_marks_presses_where_they_are_and_its_button_clears_them()
    {
        var dir = Directory.CreateTempSubdirectory("ruvo-board-").FullName;
        try
        {
            // Two presses on the world, then a click on the button at the bottom-left (a press there is one too).
            var output = RunScreen(dir, "BoardInfo", """
                45 640 360 L
                47 640 360 -
                55 200 500 L
                57 200 500 -
                65 100 46 L
                67 100 46 -
                """, 80, Module("Lua/Samples/Board.lua"));
            // The probe looks once per update and prints only the latest text, so "marks: 3" and
            // "cleared" both appear only if the press and the clearing fall in different updates.
            Assert.Equal(new[]
            {
                "a screen of 1280 x 720: press anywhere", "marks: 1, the last at (640, 360)", "marks: 2, the last at (200, 500)",
                "marks: 3, the last at (100, 46)", "cleared",
            }, Probed(output));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [MemberData(nameof(FragmentIndexes))]
    public void A_fragment_of_the_guide_runs_in_a_screen(int index)
    {
        var fragment = Fragments().ElementAt(index).Code;
        var dir = Directory.CreateTempSubdirectory("ruvo-fragment-").FullName;
        try
        {
            // The fragment becomes the body of Show, and the print after it is reached only if the
            // fragment runs through. The words show=fragment in the Lua comment are needed:
            // Content reads the screen's key from them.
            var screen = $$"""
                -- A screen running one fragment of the guide. Shown with show=fragment.
                local Fragment = {}
                function Fragment.Show()
                {{fragment}}
                    print("probe: the fragment ran")
                end
                return Fragment
                """;
            // No object's text is wanted here, so the probed name is a mere dash and the screen's
            // own print supplies the probe line.
            var content = Content(dir, "-", ("Lua/Samples/Fragment.lua", screen));
            var (exit, output) = ProgramProcess.RunProgram("--headless", "--frames", "60", "--content", content,
                "--data", Path.Combine(dir, "data"), "show=fragment");
            Assert.True(exit == 0, output);
            Assert.Equal(new[] { "the fragment ran" }, Probed(output));
            Assert.DoesNotContain("stack traceback", output);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The arguments of the guide's command <c>dotnet run --project tests/Peers/NAME -- ...</c>.</summary>
    static string[] PeerArguments(string peer)
    {
        // Everything after the separating dashes is split at single spaces, so the guide's
        // arguments cannot contain quoted spaces.
        var command = Blocks().Where(IsCommand).Single(b => b.Code.StartsWith($"dotnet run --project tests/Peers/{peer} -- ")).Code;
        return command[$"dotnet run --project tests/Peers/{peer} -- ".Length..].Split(' ');
    }

    /// <summary>The guide's <c>./run.sh</c> command that follows the peer's, with the example values the guide shows replaced by the peer's.</summary>
    static string[] GameArguments(string show, string example, string actual)
    {
        var command = Blocks().Where(IsCommand).Single(b => b.Code.StartsWith($"./run.sh show={show} ")).Code;
        // Makes sure the command shows the same example as the guide's prose; otherwise the
        // replacement would leave the example values in place.
        Assert.Contains(example, command);
        // Replaces before splitting, because the lobby's example is several arguments with spaces
        // between them.
        return command["./run.sh ".Length..].Replace(example, actual).Split(' ');
    }

    /// <summary>A peer from the test build, started with the guide's arguments; its first line, and the peer still serving.</summary>
    static (Process peer, string firstLine) StartPeer(string peer)
    {
        // Standard input is redirected so that Stop can close it later. The caller owns the
        // returned process and must pass it to Stop.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, peer + ".dll"));
        foreach (var a in PeerArguments(peer)) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        var lines = new System.Collections.Concurrent.BlockingCollection<string>();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        // Errors join the same queue, so a peer that fails at startup hands its message over as
        // the first line, where the caller's check shows it. Both handlers keep draining the pipes
        // after that, so the peer cannot block on a full one.
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Assert.True(lines.TryTake(out var line, TimeSpan.FromSeconds(60)), $"{peer} printed nothing");
        return (process, line!);
    }

    static void Stop(Process peer)
    {
        // Closing the input gives the peer a chance to end by itself; after 30 seconds it is
        // killed with its child processes.
        peer.StandardInput.Close();
        if (!peer.WaitForExit(30_000)) peer.Kill(true);
        peer.Dispose();
    }

    [Fact]
    public void The_download_screen_runs_against_the_cdn_peer_as_the_guide_shows()
    {
        var example = Regex.Match(Guide, @"prints its base address \(for example `([^`]+)`\)").Groups[1].Value;
        var (cdn, address) = StartPeer("CdnHost");
        var data = Directory.CreateTempSubdirectory("ruvo-guide-cdn-").FullName;
        try
        {
            // The example is escaped and the digits before a slash become "any digits", so the
            // port may differ from the guide's while the rest must be the same.
            Assert.Matches("^" + Regex.Replace(Regex.Escape(example), @"\d+(?=/)", @"\d+") + "$", address);
            var (exit, output) = ProgramProcess.RunProgram(new[] { "--headless", "--frames", "90", "--data", data }
                .Concat(GameArguments("download", example, address)).ToArray());
            Assert.True(exit == 0, output);
            Assert.DoesNotContain("could not be fetched", output);
            // A clean exit alone would not show a download, so files must really lie under the res
            // folder.
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(data, "res"), "*", SearchOption.AllDirectories));
        }
        finally
        {
            Stop(cdn);
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void The_services_screen_links_to_the_lobby_peer_as_the_guide_shows()
    {
        var example = Regex.Match(Guide, @"prints the lobby's arguments \(for example `([^`]+)`").Groups[1].Value;
        var (lobby, arguments) = StartPeer("LobbyHost");
        var data = Directory.CreateTempSubdirectory("ruvo-guide-lobby-").FullName;
        try
        {
            // The same names in the same order, with the values this lobby chose.
            Assert.Equal(example.Split(' ').Select(a => a[..a.IndexOf('=')]), arguments.Split(' ').Select(a => a[..a.IndexOf('=')]));
            var (exit, output) = ProgramProcess.RunProgram(new[] { "--headless", "--frames", "60", "--data", data }
                .Concat(GameArguments("services", example, arguments)).ToArray());
            Assert.True(exit == 0, output);
            // The expected link line is built from the port this lobby printed, which proves that
            // the game used the replaced arguments.
            var port = Regex.Match(arguments, @"port=(\d+)").Groups[1].Value;
            Assert.Contains($"services: link to 127.0.0.1:{port} as 10001", output);
        }
        finally
        {
            Stop(lobby);
            Directory.Delete(data, true);
        }
    }
}
