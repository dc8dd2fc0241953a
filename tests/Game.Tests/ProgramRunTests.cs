/*
 * Starts the built program, and the small test servers, as child processes and judges them by exit
 * status, printed output and the files they leave. Run and ProgramProcess.RunInWindow return once
 * the child has ended; RunningProgram serves the tests that must act on a live one, in the order
 * WaitFor, Signal, WaitForExit. Content writes Lua scripts that take the place of the program's
 * own. The tests expect status 0 for a normal end, 1 for a start that failed and 2 for refused
 * arguments. Temporary folders are deleted in finally blocks, after the children using them have
 * ended.
 */
using System.Diagnostics;

namespace Game.Tests;

/// <summary>Runs the built program as a user would.</summary>
[Collection("Window")]
public class ProgramRunTests
{
    static string ProgramPath => ProgramProcess.ProgramPath;

    static (int exit, string output) Run(string runner, params string[] args) => ProgramProcess.Run(runner, args);

    static (int exit, string output) Run(Dictionary<string, string?> environment, string runner, params string[] args) =>
        ProgramProcess.Run(environment, runner, args);

    [Fact]
    public void Headless_run_stops_after_its_frames_with_status_zero()
    {
        var data = Directory.CreateTempSubdirectory("ruvo-data-").FullName;
        try
        {
            var (exit, output) = Run("dotnet", ProgramPath, "--headless", "--frames", "20", "--data", data);
            // The output is passed as the assertion's message, so a failure shows what the child
            // printed and not just that the status was wrong.
            Assert.True(exit == 0, output);
            // The script loader's colour tags are not for a redirected console.
            Assert.Contains("Load  Lua From Resources Lua/GlobalManager.lua" + Environment.NewLine, output);
            Assert.DoesNotContain("<color", output);
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void A_bad_command_line_exits_with_a_message()
    {
        // The value is a word where a count is needed, and the message has to name the option it
        // was given to.
        var (exit, output) = Run("dotnet", ProgramPath, "--frames", "zero");
        Assert.Equal(2, exit);
        Assert.Contains("--frames", output);
    }

    [Fact]
    public void The_window_under_a_virtual_display_writes_a_picture_of_the_first_scene()
    {
        var dir = Directory.CreateTempSubdirectory("ruvo-shot-").FullName;
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            // RunInWindow adds a fixed frame time and seed, so the picture shows the same moment
            // of the scene however fast the machine is.
            var (exit, output) = ProgramProcess.RunInWindow("--frames", "30", "--screenshot", shot, "--data", dir);
            Assert.True(exit == 0, output);
            var picture = new Engine.Texture2D(2, 2);
            Assert.True(picture.LoadImage(File.ReadAllBytes(shot)));
            Assert.Equal(1280, picture.width);
            var pixels = picture.GetPixels32();
            // A window that was only cleared has one colour; at least three different ones are
            // needed to pass.
            Assert.True(pixels.Distinct().Count() > 2, "the picture is blank");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_download_screen_fetches_every_pack_from_the_cdn_setting_and_hides_its_area_at_the_end()
    {
        using var cdn = new Peers.Cdn.CdnServer();
        // The version has to agree with the 100 in the served paths below and in the res/100
        // folder where the files are looked for at the end.
        var list = new Peers.Cdn.FileListWriter { Version = 100 };
        var folder = list.Folder("sample");
        var packs = new Dictionary<string, byte[]>();
        for (int i = 0; i < 6; i++)
        {
            var content = new byte[20_000];
            // Seeding with the index gives each pack different bytes that are the same in each
            // run, so a pack stored under another's name is noticed and a failure can be repeated.
            new Random(i).NextBytes(content);
            // The list holds the length of the raw content, 20,000 bytes, not that of the wrapped
            // pack put on the server.
            folder.File($"p{i}.ab", 100, content.Length);
            // The loop covers both kinds of pack and six skip values: p0 is gzipped with skip 0,
            // p1 is plain with skip 1, and so on to p5, plain with skip 5.
            cdn.Put($"/resources/Dev/Android/HQ/res/100/sample/p{i}.ab", Peers.Cdn.PackWriter.Write(content, gzip: i % 2 == 0, skip: i));
            packs[$"sample/p{i}.ab"] = content;
        }
        // The list is turned into bytes only after the loop has added its six entries.
        cdn.Put("/resources/Dev/Android/HQ/res/100/files.bin", list.ToBytes());
        var data = Directory.CreateTempSubdirectory("ruvo-data-").FullName;
        try
        {
            var (exit, output) = Run("dotnet", ProgramPath, "--headless", "--frames", "100", "--data", data,
                "show=download", "cdn=" + cdn.BaseUrl + "resources/");
            Assert.True(exit == 0, output);
            Assert.Contains("download area hidden: all packs downloaded", output);
            Assert.DoesNotContain("Error", output);
            // Comparing with the raw content, not with the bytes served, shows that the program
            // undid the gzip and the skip of each pack before storing it.
            foreach (var (name, content) in packs) Assert.Equal(content, File.ReadAllBytes(Path.Combine(data, "res/100", name)));
        }
        finally { Directory.Delete(data, true); }
    }

    [Theory]
    [InlineData("file", "is a file")]
    [InlineData("file/inside", "cannot be used")]
    public void A_data_folder_that_cannot_be_used_ends_the_start_naming_it(string dataPath, string why)
    {
        var dir = Directory.CreateTempSubdirectory("ruvo-data-").FullName;
        try
        {
            // This file is the obstacle for both cases: the first names it as the data folder
            // itself, the second names a folder below it, which cannot be created because its
            // parent is a file.
            File.WriteAllText(Path.Combine(dir, "file"), "not a folder");
            var data = Path.Combine(dir, dataPath);
            var (exit, output) = Run("dotnet", ProgramPath, "--headless", "--frames", "5", "--data", data);
            Assert.Equal(1, exit);
            // ProgramProcess.Run joins stdout and stderr, so a single entry means one line over
            // both streams, with no stack trace beside it. The newline ending that line leaves an
            // empty entry, which the split drops.
            var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"start failed: the data folder {data} {why}", line);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("file/shot.png")]   // its folder would be a file
    [InlineData("folder")]          // it is a folder
    public void A_screenshot_that_cannot_be_written_ends_the_start_with_one_line_naming_it(string shotPath)
    {
        var dir = Directory.CreateTempSubdirectory("ruvo-shot-").FullName;
        try
        {
            // One obstacle for each case: a file where the screenshot's folder would have to be,
            // and a folder where the screenshot itself would go.
            File.WriteAllText(Path.Combine(dir, "file"), "not a folder");
            Directory.CreateDirectory(Path.Combine(dir, "folder"));
            var shot = Path.Combine(dir, shotPath);
            // The data folder is a separate, usable path, so that the screenshot is the one thing
            // that can stop this start.
            var (exit, output) = ProgramProcess.RunInWindow("--frames", "5", "--screenshot", shot, "--data", Path.Combine(dir, "data"));
            Assert.True(exit == 1, output);
            var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"start failed: the screenshot {shot} cannot be written: ", line);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_pointer_script_without_the_window_is_refused()
    {
        // clicks.txt is never created. The expected message speaks of the missing window and not
        // of a missing file, so the combination with --headless is what has to be refused.
        var (exit, output) = Run("dotnet", ProgramPath, "--headless", "pointer=clicks.txt");
        Assert.Equal(2, exit);
        Assert.Contains("pointer= plays the window's pointer and needs the window", Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Theory]
    [InlineData("CdnHost", "seconds=8", "pack=3", "unknown argument pack=3")]
    [InlineData("CdnHost", "res=100", "size=big", "size= needs a positive number, not big")]
    [InlineData("LobbyHost", "id=7", "--port=5", "unknown argument --port=5")]
    public void The_test_peers_refuse_arguments_they_do_not_know_with_their_usage(string peer, string known, string refused, string said)
    {
        // The accepted argument goes first. An error that names the second one therefore also
        // shows that the first was taken.
        var (exit, output) = Run("dotnet", Path.Combine(AppContext.BaseDirectory, peer + ".dll"), known, refused);
        Assert.True(exit == 2, output);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly two lines: what was wrong, then the usage. A stack trace or a line from a server
        // that had started would add to the count.
        Assert.Equal(2, lines.Length);
        Assert.Equal(said, lines[0]);
        Assert.StartsWith($"usage: dotnet run --project tests/Peers/{peer} [-- ", lines[1]);
    }

    [Fact]
    public void A_main_script_that_fails_ends_the_start_with_its_error_and_status_one()
    {
        var dir = Directory.CreateTempSubdirectory("ruvo-content-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "content", "Lua"));
            File.WriteAllText(Path.Combine(dir, "content", "Lua", "GlobalManager.lua"), "local x = nil\nx.broken = 1\n");
            // A start that wrongly survived the broken script would run out its 300 frames and end
            // with status 0, which the next assertion catches.
            var (exit, output) = Run("dotnet", ProgramPath, "--headless", "--frames", "300",
                "--content", Path.Combine(dir, "content"), "--data", Path.Combine(dir, "data"));
            Assert.True(exit == 1, output);
            Assert.Contains("start failed: the script module \"GlobalManager\" did not start", output);
            Assert.Contains(Path.Combine(dir, "content", "Lua", "GlobalManager.lua") + ":2:", output);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Store_folders_left_by_a_killed_run_are_removed_at_the_next_start()
    {
        // The number in the folder's name is a process id. int.MaxValue lies far above the ids
        // Linux gives out, so no running process can own this folder.
        var stale = Path.Combine(Path.GetTempPath(), $"ruvo-store-{int.MaxValue}");
        // The test's own process id stands for an owner that is certainly alive while the child
        // looks at the folders.
        var live = Path.Combine(Path.GetTempPath(), $"ruvo-store-{Environment.ProcessId}");
        Directory.CreateDirectory(stale);
        Directory.CreateDirectory(live);
        // With a file inside, the folder goes away only if it is removed together with its
        // contents.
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
            // The stale folder is normally gone by now and is deleted here only when the program
            // left it, while the live one is expected to be still there.
            if (Directory.Exists(stale)) Directory.Delete(stale, true);
            Directory.Delete(live, true);
        }
    }

    /// <summary>A content folder whose files are given by store path ("Lua/GlobalManager.lua") and text.</summary>
    static string Content(string dir, params (string path, string text)[] files)
    {
        // Missing parent folders are created for each file, so "Lua/Samples/Broken.lua" ends up at
        // dir/content/Lua/Samples/Broken.lua. The content folder itself comes into being only
        // through its files: with none given, the returned path does not exist.
        var content = Path.Combine(dir, "content");
        foreach (var (path, text) in files)
        {
            var file = Path.Combine(content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        return content;
    }

    [Theory]
    [InlineData(null)]        // no display at all
    [InlineData(":4093")]     // a display nobody serves
    public void A_window_without_a_display_ends_with_one_line_saying_what_to_do(string? display)
    {
        var data = Directory.CreateTempSubdirectory("ruvo-data-").FullName;
        try
        {
            // A null removes the variable from what the child would inherit, so the test run's own
            // DISPLAY does not reach it. WAYLAND_DISPLAY is removed in both cases, or a window
            // might open there instead. RunInWindow is no use here, as it insists on DISPLAY and
            // hands it on.
            var (exit, output) = Run(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
                "dotnet", ProgramPath, "--frames", "5", "--data", data);
            Assert.True(exit == 1, $"status {exit}: {output}");
            var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("start failed: ", line);
            Assert.Contains("--headless", line);
            Assert.Contains("tools/virtual-display.sh", line);
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void Help_lists_the_options()
    {
        var (exit, help) = Run("dotnet", ProgramPath, "--help");
        Assert.Equal(0, exit);
        // The placeholders are part of the searched text, so renaming DIR or FILE in the help
        // fails this test as well.
        foreach (var option in new[] { "--content DIR", "--data DIR", "--headless", "--frames N", "--screenshot FILE", "name=value", "cdn=URL" })
            Assert.Contains(option, help);
    }

    [Theory]
    // The screen's own setting, the names it is given, and whether the screen knows them all.
    [InlineData("show=nosuch")]
    [InlineData("show=map", "mapfx=ripple,ripel")]
    [InlineData("show=character", "character=weapon,sword")]
    [InlineData("show=scene", "capturefx=old-tv")]
    [InlineData("show=map", "mapdemo=unlock,dragons")]
    [InlineData("show=map", "map=dream,terain")]
    [InlineData("show=effects", "effects=frozen")]
    [InlineData("show=summon", "summon=film")]
    public void A_name_a_setting_does_not_know_ends_the_start_with_one_line_naming_the_known_ones(params string[] settings)
    {
        var data = Directory.CreateTempSubdirectory("ruvo-data-").FullName;
        try
        {
            var (exit, output) = Run("dotnet", new[] { ProgramPath, "--headless", "--frames", "300", "--data", data }.Concat(settings).ToArray());
            Assert.True(exit == 2, output);
            // In each case the last setting holds the unknown name and the ones before it only
            // open the screen. For "mapfx=ripple,ripel" the part before the equals sign gives name
            // = "mapfx"; a lone "show=nosuch" is its own last setting.
            var refused = settings[^1];
            var name = refused[..refused.IndexOf('=')];
            var line = Assert.Single(output.Split('\n'), l => l.StartsWith(refused + ":"));
            // Captures the list between "it takes " and the closing remark. The unknown names run
            // up to the semicolon, so "does not know ripel; it takes ..." matches whatever number
            // of names was refused.
            var known = System.Text.RegularExpressions.Regex.Match(line, $"{name}= does not know [^;]+; it takes (.+) \\(--help lists the settings\\)$");
            Assert.True(known.Success, line);
            Assert.DoesNotContain("stack traceback", output);
            Assert.DoesNotContain("start failed", output);

            // --help and the README list the same names, so the names the screens check are the ones a user reads.
            var names = known.Groups[1].Value.Split(", ");
            var (_, help) = Run("dotnet", ProgramPath, "--help");
            var readme = File.ReadAllText(Path.Combine(Repository.Root, "README.md"));
            // Screens are documented one by one, each as its own show= entry, while the names of
            // the other settings stand together in one comma-separated entry. That is why the two
            // branches search for different text.
            if (name == "show")
            {
                // Order and content are both compared, so a new screen has to be added here in its
                // alphabetical place, and to the help and the README, for this case to pass.
                Assert.Equal(new[] { "character", "download", "effects", "map", "scene", "services", "summon", "switch" }, names);
                foreach (var screen in names)
                {
                    Assert.Matches($@"show={screen}\s", help);
                    Assert.Contains($"`show={screen}", readme);
                }
            }
            else
            {
                // The refusal separates names with a comma and a space, the help with a comma
                // alone, hence the new join. The \s at the end makes sure the list stops there: a
                // help text with one more name would not match.
                Assert.Matches($@"{name}={string.Join(",", names)}\s", help);
                Assert.Contains($"`{name}={string.Join(",", names)}`", readme);
            }
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void Names_a_screen_knows_open_it_as_before()
    {
        var data = Directory.CreateTempSubdirectory("ruvo-data-").FullName;
        try
        {
            // The second setting is a single argument with a space after its comma, and both names
            // must still take effect. Seventy frames of 0.0333333 s give about 2.3 s of game time,
            // independent of the machine's speed.
            var (exit, output) = Run("dotnet", ProgramPath, "--headless", "--frames", "70", "--frame-time", "0.0333333", "--data", data,
                "show=character", "character=weapon, attack");
            Assert.True(exit == 0, output);
            Assert.Contains("character: sword on the Weapon slot", output);
            Assert.Contains("character: play attack", output);
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>The program running in the background, its output collected as it comes.</summary>
    sealed class RunningProgram : IDisposable
    {
        readonly Process _process;
        /// <summary>
        /// Also serves as the lock between the threads that deliver the two streams and the test
        /// that reads.
        /// </summary>
        readonly System.Text.StringBuilder _output = new();

        public RunningProgram(params string[] args)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(ProgramPath);
            foreach (var a in args) start.ArgumentList.Add(a);
            _process = Process.Start(start)!;
            // Both handlers are attached before reading begins, so no early line can arrive
            // without a receiver.
            _process.OutputDataReceived += (_, e) => Add(e.Data);
            _process.ErrorDataReceived += (_, e) => Add(e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        void Add(string? line)
        {
            // Process reports the end of a stream as a null line, which is not output.
            if (line is null) return;
            lock (_output) _output.AppendLine(line);
        }

        /// <summary>
        /// Returns a copy made under the lock; lines that come later show up only in a new call.
        /// </summary>
        public string Output { get { lock (_output) return _output.ToString(); } }

        /// <summary>Waits until a line holding <paramref name="text"/> has come.</summary>
        public void WaitFor(string text)
        {
            // The wait also ends when the program exits, so a start that failed does not use up
            // the whole waiting time. The text is then looked for once more, because an exit alone
            // is not success, and the exception carries what did come.
            if (!TestSupport.Waits.Until(() => Output.Contains(text) || _process.HasExited) || !Output.Contains(text))
                throw new Xunit.Sdk.XunitException($"\"{text}\" did not come: {Output}");
        }

        public void Signal(string name)
        {
            // Runs the kill command, for example "kill -TERM 1234", and waits for that command
            // only. The program may still be running its teardown on return, so callers follow
            // with WaitForExit.
            using var kill = Process.Start("kill", new[] { "-" + name, _process.Id.ToString() })!;
            kill.WaitForExit();
        }

        public int WaitForExit()
        {
            // The overload with a limit can return while output lines are still on their way; the
            // one without waits for both streams to end. Output is therefore complete once the
            // exit code has been returned.
            if (!_process.WaitForExit(120_000)) throw new TimeoutException("the program did not stop: " + Output);
            _process.WaitForExit();   // the rest of the output
            return _process.ExitCode;
        }

        public void Dispose()
        {
            // Reached with a live process when an assertion threw before the program was stopped.
            // The whole process tree is killed, so nothing keeps using the data folder the test is
            // about to delete.
            if (!_process.HasExited) _process.Kill(true);
            _process.Dispose();
        }
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_stop_signal_ends_the_program_through_the_scripts_teardown(string signal)
    {
        var data = Directory.CreateTempSubdirectory("ruvo-data-").FullName;
        try
        {
            // Packs that land within the record's save interval are saved by the teardown.
            using var cdn = new Peers.Cdn.CdnServer();
            var list = new Peers.Cdn.FileListWriter { Version = 100 };
            var folder = list.Folder("sample");
            for (int i = 0; i < 4; i++)
            {
                var content = new byte[5_000];
                new Random(i).NextBytes(content);
                folder.File($"p{i}.ab", 100, content.Length);
                cdn.Put($"/resources/Dev/Android/HQ/res/100/sample/p{i}.ab", Peers.Cdn.PackWriter.Write(content, gzip: false, skip: 0));
            }
            cdn.Put("/resources/Dev/Android/HQ/res/100/files.bin", list.ToBytes());

            // No --frames is given, so the program runs until it is signalled. Both using
            // variables belong to the try block: the program is disposed first, then the server,
            // and only then does the finally block delete the data folder.
            using var program = new RunningProgram("--headless", "--data", data, "show=download", "cdn=" + cdn.BaseUrl + "resources/");
            // The signal may be sent only when all four packs have landed, otherwise the record
            // could rightly lack some of them.
            program.WaitFor("download area hidden: all packs downloaded");
            program.Signal(signal);
            var exit = program.WaitForExit();
            // A process ended by the signal's default action reports 128 plus the signal's number,
            // 143 for TERM and 130 for INT. Status 0 shows that the program handled the signal and
            // ended by itself.
            Assert.True(exit == 0, program.Output);
            Assert.Contains("GlobalManager destroyed", program.Output);
            Assert.Contains("~LuaManager was destroyed!", program.Output);
            var record = new RuvoFramework.DownloadedFiles();
            // The record is read only after the exit, since the teardown is what writes it. It is
            // asked for version 100, the one the file list gave each pack.
            record.Load(Path.Combine(data, "res", RuvoFramework.BGDownloadMgr.DownloadFiles));
            for (int i = 0; i < 4; i++) Assert.True(record.HasDownloaded($"sample/p{i}.ab", 100), $"sample/p{i}.ab is not recorded");
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_the_folder_is_in_use_and_ends()
    {
        var data = Directory.CreateTempSubdirectory("ruvo-data-").FullName;
        try
        {
            using var first = new RunningProgram("--headless", "--data", data);
            // The second copy may start only when the first is past its start and holds the
            // folder; without this wait either of them could come first.
            first.WaitFor("GlobalManager initialize");

            var (exit, output) = Run("dotnet", ProgramPath, "--headless", "--frames", "5", "--data", data);
            Assert.True(exit == 1, output);
            Assert.Contains($"start failed: the data folder {data} is in use by another copy of the program", output);
            // The second copy has to give up before its scripts begin, not merely report the
            // conflict on the way.
            Assert.DoesNotContain("GlobalManager initialize", output);

            // The first copy must be completely gone before the third run starts, or that run
            // would meet the same refusal as the second.
            first.Signal("TERM");
            Assert.Equal(0, first.WaitForExit());
            // The lock goes with the copy that held it.
            var (again, afterwards) = Run("dotnet", ProgramPath, "--headless", "--frames", "5", "--data", data);
            Assert.True(again == 0, afterwards);
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void A_script_error_names_the_content_file_and_line_with_a_traceback()
    {
        var dir = Directory.CreateTempSubdirectory("ruvo-content-").FullName;
        try
        {
            var content = Content(dir,
                ("Lua/GlobalManager.lua", """
                    local Broken = require "Samples.Broken"
                    function update() Broken.step() end
                    function fixedUpdate() end
                    function onReceiveMsg(msg) end
                    function dispatcher(id, value) end
                    """),
                ("Lua/Samples/Broken.lua", """
                    local Broken = {}
                    local function inner()
                        local t = nil
                        return t.x
                    end
                    function Broken.step() inner() end
                    return Broken
                    """));
            var (exit, output) = Run("dotnet", ProgramPath, "--headless", "--frames", "60", "--content", content, "--data", Path.Combine(dir, "data"));
            // The script fails in its update, yet the run goes through its frames and ends
            // normally; only a failing start changes the status.
            Assert.True(exit == 0, output);
            var broken = Path.Combine(content, "Lua", "Samples", "Broken.lua");
            Assert.Contains($"{broken}:4: attempt to index a nil value (local 't')", output);
            // The search is limited to the text from the first traceback on, so the error line
            // above it cannot satisfy the checks that follow.
            var traceback = output[output.IndexOf("stack traceback:", StringComparison.Ordinal)..];
            Assert.Contains($"{broken}:4: in upvalue 'inner'", traceback);
            Assert.Contains($"{Path.Combine(content, "Lua", "GlobalManager.lua")}:2: in function 'update'", traceback);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    // The guide's pattern: a screen's step registered with AddUpdate; and the global update.
    [InlineData("native.GameLogicMgr.Instance:AddUpdate(Broken.step)", "function update() end", "[Error] ")]
    [InlineData("", "function update() Broken.step() end", "[LuaVMManager] ")]
    public void A_script_error_every_frame_is_one_entry_with_the_script_line_first_and_the_count_of_its_repeats(
        string initialize, string update, string prefix)
    {
        var dir = Directory.CreateTempSubdirectory("ruvo-content-").FullName;
        try
        {
            // The two cases differ only in who calls Broken.step: a callback registered in
            // initialize, or the global update. An empty initialize text leaves a valid function
            // that does nothing. Each route has its own prefix in the log, which the third
            // parameter supplies.
            var content = Content(dir,
                ("Lua/GlobalManager.lua", $"""
                    local Broken = require "Samples.Broken"
                    function initialize() {initialize} end
                    {update}
                    function fixedUpdate() end
                    function onReceiveMsg(msg) end
                    function dispatcher(id, value) end
                    """),
                ("Lua/Samples/Broken.lua", """
                    local Broken = {}
                    function Broken.step()
                        local t = nil
                        return t.x
                    end
                    return Broken
                    """));
            var (exit, output) = Run("dotnet", ProgramPath, "--headless", "--frames", "60", "--content", content, "--data", Path.Combine(dir, "data"));
            Assert.True(exit == 0, output);
            var lines = output.Split('\n');
            var broken = Path.Combine(content, "Lua", "Samples", "Broken.lua");
            // Finds the index of the one line with the error, not just the line, because the
            // traceback is checked on the lines right after it. Single fails if a repeat was
            // logged in full.
            int entry = Assert.Single(Enumerable.Range(0, lines.Length), i => lines[i].Contains("attempt to index"));
            Assert.Equal($"Error: {prefix}{broken}:4: attempt to index a nil value (local 't')", lines[entry]);
            Assert.Equal("stack traceback:", lines[entry + 1]);
            Assert.StartsWith($"\t{broken}:4: in ", lines[entry + 2]);
            // The bridge's native frames say nothing about the script.
            Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at "));
            // The prefix must be escaped: unescaped, "[Error] " would be a character class
            // matching one letter. The count need only exceed 10, so the test does not depend on
            // how many of the 60 frames a summary covers.
            var repeats = System.Text.RegularExpressions.Regex.Match(output, $@"Error: {System.Text.RegularExpressions.Regex.Escape(prefix)}the error above repeated (\d+) more times");
            Assert.True(repeats.Success && int.Parse(repeats.Groups[1].Value) > 10, output);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Content_files_differing_only_in_extension_are_all_kept_and_their_errors_name_the_users_file()
    {
        var dir = Directory.CreateTempSubdirectory("ruvo-content-").FullName;
        try
        {
            // Each pair has one broken half: hero gets an unreadable controller beside a whole
            // model, cut gets a truncated model beside a whole controller. Each error can thus
            // come from one file only, told from its partner by the extension.
            var content = Content(dir,
                ("Lua/GlobalManager.lua", """
                    function initialize()
                        native.ResourceMgr.LoadLocal("Characters/hero")
                        native.ResourceMgr.LoadLocal("Characters/cut")
                        print("x holds " .. native.ResourceMgr.LoadLocal("UI/x").text)
                    end
                    function update() end
                    function fixedUpdate() end
                    function onReceiveMsg(msg) end
                    function dispatcher(id, value) end
                    """),
                ("Characters/hero.controller", "{"),
                ("UI/x.txt", "text"),
                ("UI/x.bytes", "bytes"));
            var model = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "store", "Characters", "hero.glb"));
            // Works because Content has already created the Characters folder for hero.controller.
            File.WriteAllBytes(Path.Combine(content, "Characters", "hero.glb"), model);
            // The first 300 bytes keep the beginning of a real model but not the rest of it.
            File.WriteAllBytes(Path.Combine(content, "Characters", "cut.glb"), model[..300]);
            File.Copy(Path.Combine(AppContext.BaseDirectory, "store", "Characters", "hero.controller"), Path.Combine(content, "Characters", "cut.controller"));
            var (exit, output) = Run("dotnet", ProgramPath, "--headless", "--frames", "60", "--content", content, "--data", Path.Combine(dir, "data"));
            Assert.True(exit == 0, output);
            // Shows that loading UI/x without an extension gives something with a text, and leaves
            // open which of the two files it is.
            Assert.Contains("x holds ", output);
            Assert.Contains($"The animator controller {Path.Combine(content, "Characters", "hero.controller")} is not valid JSON", output);
            Assert.Contains($"The model {Path.Combine(content, "Characters", "cut.glb")} is not a glTF 2.0 binary", output);
            // Errors have to name the path the user wrote, under the content folder, and not a
            // path in one of the program's temporary store folders.
            Assert.DoesNotContain("ruvo-store-", output);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_render_texture_larger_than_the_gpu_takes_is_refused_with_a_clear_error_and_the_window_ends_cleanly()
    {
        var dir = Directory.CreateTempSubdirectory("ruvo-content-").FullName;
        try
        {
            // pcall turns the refusal into a value the script can print; had the assignment
            // succeeded, the line would read "huge target: nil" and the pattern below would not
            // match. Setting the target back to nil lets the camera draw to the window for the
            // remaining frames.
            var content = Content(dir, ("Lua/GlobalManager.lua", """
                function initialize()
                    local ok, err = pcall(function()
                        native.Camera.main.targetTexture = native.RenderTexture(100000, 100000, 24)
                    end)
                    print("huge target: " .. tostring(err))
                    native.Camera.main.targetTexture = nil
                end
                function update() end
                function fixedUpdate() end
                function onReceiveMsg(msg) end
                function dispatcher(id, value) end
                """));
            var (exit, output) = ProgramProcess.RunInWindow("--frames", "30", "--content", content, "--data", Path.Combine(dir, "data"));
            Assert.True(exit == 0, $"status {exit}: {output}");
            // The limit itself is matched as any number, since it depends on the graphics device
            // of the machine.
            Assert.Matches(@"huge target: .*A render texture of 100000 x 100000 is larger than this graphics device takes \(at most \d+ x \d+\)", output);
            Assert.DoesNotContain("FBO", output);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Missing_required_functions_are_reported_once_at_the_start()
    {
        var dir = Directory.CreateTempSubdirectory("ruvo-content-").FullName;
        try
        {
            // Only initialize is defined, so the report must list the other four functions, and
            // the logged text marks the moment initialize runs.
            var content = Content(dir, ("Lua/GlobalManager.lua", "function initialize() native.DebugLog.Log('only initialize') end\n"));
            var (exit, output) = Run("dotnet", ProgramPath, "--headless", "--frames", "60", "--content", content, "--data", Path.Combine(dir, "data"));
            Assert.True(exit == 0, output);
            // Both kinds of error line are collected, so one report per frame, or a second error
            // from calling a missing function, would break the Single below.
            var errors = output.Split('\n').Where(l => l.StartsWith("Error") || l.StartsWith("Exception")).ToList();
            var report = Assert.Single(errors);
            Assert.Contains("GlobalManager does not define the required functions 'update', 'fixedUpdate', 'onReceiveMsg', 'dispatcher'", report);
            // Position stands for time only within one stream, because ProgramProcess.Run puts all
            // of stdout before stderr.
            Assert.True(output.IndexOf(report, StringComparison.Ordinal) < output.IndexOf("only initialize", StringComparison.Ordinal), "reported before \"initialize\" runs");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_download_screen_logs_where_the_file_list_could_not_be_fetched_from_and_why()
    {
        using var cdn = new Peers.Cdn.CdnServer();   // serves nothing: every request is answered 404
        var data = Directory.CreateTempSubdirectory("ruvo-data-").FullName;
        try
        {
            var (exit, output) = Run("dotnet", ProgramPath, "--headless", "--frames", "100", "--data", data,
                "show=download", "cdn=" + cdn.BaseUrl + "resources/");
            // A file list that cannot be fetched is not a failed start: the screen hides its area
            // and the run still ends normally.
            Assert.True(exit == 0, output);
            // The address is the cdn setting, which ends in a slash, followed by the path under
            // which the other download tests serve their list.
            var list = cdn.BaseUrl + "resources/Dev/Android/HQ/res/100/files.bin";
            // The newline at the end of the expected text pins the end of the line, so nothing may
            // follow the 404; line endings are made uniform first so that this holds on each
            // platform.
            Assert.Contains($"download area hidden: the file list could not be fetched from {list}: download res error reason = Finished 404\n", output.ReplaceLineEndings("\n"));
        }
        finally { Directory.Delete(data, true); }
    }
}
