/*
 * Serves 60 generated packs from a local CDN and starts the program with a script that keeps
 * forcing saves of the download record. Once the record names enough packs the process is killed,
 * and each file named there is compared with the bytes that were served. A second run over the
 * same data folder must then complete the set without requesting a recorded pack again. The CDN's
 * request log, the record file and the dictionary of contents tie the two runs together.
 */
using System.Diagnostics;
using Peers.Cdn;

namespace Game.Tests;

/// <summary>
/// The built program killed outright (SIGKILL) while it downloads, right after a save of its
/// download record, and started again over the same data folder.
/// </summary>
public class KilledDownloadRunTests
{
    static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Ruvo.dll");

    /// <summary>
    /// A third of 60 is 20 and 60 - 4 is 56, the bounds for the number of packs recorded at the
    /// kill.
    /// </summary>
    const int Version = 100, Packs = 60, Held = 4;

    // The download screen with a forced record save every third frame, so a kill can follow one at once.
    const string SavingEntry = """
        local Sample
        local frames = 0
        function initialize()
            Sample = require("Samples.DownloadSample")
            Sample.Show()
        end
        function update()
            frames = frames + 1
            if frames % 3 == 0 then native.BGDownloadMgr.Instance:SaveDownloadedFile(true) end
        end
        function fixedUpdate() end
        function onReceiveMsg(msg) end
        function dispatcher(eventID, value) Sample.OnEvent(eventID, value) end
        function onAppFocus() end
        function onAppUnFocus() end
        function onAppPause() end
        function onAppUnPause() end
        function onLuaDestroy() end
        """;

    /// <summary>
    /// The version is part of the path, so the file list, the packs and the folder on disk must all
    /// use the same one.
    /// </summary>
    static string PackPath(string name) => $"/resources/Dev/Android/HQ/res/{Version}/{name}";

    [Fact]
    public void Every_file_in_the_record_of_a_run_killed_right_after_a_save_is_whole_and_kept_at_the_next_start()
    {
        using var cdn = new CdnServer();
        var list = new FileListWriter { Version = Version };
        var folder = list.Folder("sample");
        var packs = new Dictionary<string, byte[]>();
        for (int i = 0; i < Packs; i++)
        {
            var content = new byte[40_000];
            // The pack's index is the seed, so the contents differ between packs but repeat in
            // every run of the test.
            new Random(i).NextBytes(content);
            var name = $"sample/p{i}.ab";
            folder.File($"p{i}.ab", Version, content.Length);
            // Varies the stored form: even packs are gzipped and skip runs from 0 to 4, so pack 7
            // is plain with a skip of 2.
            cdn.Put(PackPath(name), PackWriter.Write(content, gzip: i % 2 == 0, skip: i % 5));
            // The last packs never finish in the first run; the rest arrive slowly, so saves come between them.
            if (i >= Packs - Held) cdn.Gate(PackPath(name));
            else cdn.Trickle(PackPath(name), 8_000, TimeSpan.FromMilliseconds(5));
            // Keyed by the full name, such as sample/p7.ab, which is also the form the record
            // uses; the lookups below depend on that.
            packs[name] = content;
        }
        // Written only after the loop, when the list contains all the packs.
        cdn.Put($"/resources/Dev/Android/HQ/res/{Version}/files.bin", list.ToBytes());
        var dir = Directory.CreateTempSubdirectory("ruvo-killed-").FullName;
        var data = Path.Combine(dir, "data");
        var record = Path.Combine(data, "res", "downloadFiles.bin");
        Directory.CreateDirectory(Path.Combine(dir, "content", "Lua"));
        // Only the first run is given this content folder; the second starts without it and shows
        // the download screen through its setting.
        File.WriteAllText(Path.Combine(dir, "content", "Lua", "GlobalManager.lua"), SavingEntry);
        int? killed = null;
        try
        {
            using (var run = Start("--headless", "--frames", "3000", "--data", data, "--content", Path.Combine(dir, "content"),
                       "cdn=" + cdn.BaseUrl + "resources/"))
            {
                // Kept outside the using block because the cleanup at the end needs the id after
                // the process object is gone.
                killed = run.Id;
                // The output handlers run on other threads, hence a concurrent queue. Reading all
                // the while also keeps the program from blocking on a full pipe.
                var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
                run.OutputDataReceived += (_, line) => lines.Enqueue(line.Data ?? "");
                run.ErrorDataReceived += (_, line) => lines.Enqueue(line.Data ?? "");
                run.BeginOutputReadLine();
                run.BeginErrorReadLine();
                // A record naming a third of the packs, with more of them still on their way.
                if (!TestSupport.Waits.Until(() => run.HasExited || Recorded(record).Count >= Packs / 3) || run.HasExited)
                {
                    // Reached when the wait ran out or the program ended too early; a process
                    // still running is ended before the test fails with its output.
                    if (!run.HasExited) run.Kill();
                    Assert.Fail("no record save came during the downloads:\n" + string.Join("\n", lines));
                }
                // SIGKILL: nothing of the program runs after it.
                run.Kill();
                // Waits until the process is really gone, so its files no longer change while they
                // are checked.
                run.WaitForExit();
            }

            // Read again, since further saves may have come between the last poll and the kill.
            var recorded = Recorded(record);
            // The upper bound holds because the gated packs could not finish, so the record must
            // not name them.
            Assert.InRange(recorded.Count, Packs / 3, Packs - Held);
            foreach (var name in recorded)
                Assert.True(packs[name].AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(data, "res", Version.ToString(), name))),
                    $"{name} is in the record but not whole on disk");

            // Lifts the gates and the slow delivery, so that the second run can finish within its
            // 150 frames.
            foreach (var name in packs.Keys) cdn.Normal(PackPath(name));
            // Requests of both runs gather in one list; this mark separates those of the second.
            int before = cdn.Requests.Count;
            var (exit, output) = Finish(Start("--headless", "--frames", "150", "--data", data, "show=download", "cdn=" + cdn.BaseUrl + "resources/"));

            Assert.True(exit == 0, output);
            Assert.Contains("download area hidden: all packs downloaded", output);
            // No path requested after the mark may belong to a recorded pack, which shows that the
            // kept files were accepted as they were.
            Assert.Empty(cdn.Requests.Skip(before).Intersect(recorded.Select(PackPath)));
            foreach (var (name, content) in packs)
                Assert.Equal(content, File.ReadAllBytes(Path.Combine(data, "res", Version.ToString(), name)));
        }
        finally
        {
            Directory.Delete(dir, true);
            // The killed run could not remove its layered store.
            var store = Path.Combine(Path.GetTempPath(), "ruvo-store-" + killed);
            if (killed is not null && Directory.Exists(store)) Directory.Delete(store, true);
        }
    }

    /// <summary>The full names the record file lists; none while there is no record yet.</summary>
    static List<string> Recorded(string path)
    {
        // Called repeatedly while the program starts up, when a missing file is ordinary and
        // counts as no packs.
        if (!File.Exists(path)) return new List<string>();
        // The record decodes to a map held as a list of pairs; the keys are the pack names and the
        // values are not needed.
        var map = (List<KeyValuePair<string, object?>>)MsgPack.Decode(File.ReadAllBytes(path))!;
        return map.Select(p => p.Key).ToList();
    }

    /// <summary>
    /// Both streams are redirected, so the caller has to read them or the program may block once a
    /// pipe fills.
    /// </summary>
    static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(ProgramPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    static (int Exit, string Output) Finish(Process process)
    {
        using var _ = process;
        // Both reads start before the wait: waiting first could hang with the program stuck on a
        // full pipe, and reading one stream to its end first could do the same with the other.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            // After two minutes the whole process tree is killed, so a hanging run fails the test
            // instead of stalling it.
            process.Kill(true);
            throw new TimeoutException("the program did not stop");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
