/*
 * Checks the record of downloaded pack versions and the save throttle that BGDownloadMgr puts in
 * front of it. A version goes from addDownloadedVersion into the pending list `downloaded`; a save
 * merges that list into the table HasDownloaded reads, then the table goes to disk. The earlier
 * tests drive a DownloadedFiles directly through SaveNow, while the last ones go through
 * BGDownloadMgr.Instance and move the base class's Clock, so a ten-second wait takes no real time.
 * RecordOnDisk decodes the file without DownloadedFiles, so a mistake in its loading can't hide
 * one in its saving.
 */
using Engine;
using Peers.Cdn;
using RuvoFramework;

namespace Framework.Tests.Update;

public class DownloadRecordTests : UpdateTestBase
{
    /// <summary>
    /// Must be the path the manager itself saves to, because the throttle tests look here after
    /// calling SaveDownloadedFile, which takes no path.
    /// </summary>
    string RecordPath => DataPath("res/downloadFiles.bin");

    /// <summary>The record file read independently: name to versions, in stored order.</summary>
    List<string> RecordOnDisk()
    {
        // The decoder hands a map back as a list of pairs, not a dictionary, which is what lets
        // the tests assert the stored order of names.
        var map = (List<KeyValuePair<string, object?>>)MsgPack.Decode(File.ReadAllBytes(RecordPath))!;
        return map.Select(p => p.Key + ":" + string.Join(",", (List<object?>)p.Value!)).ToList();
    }

    /// <summary>
    /// Pairs Save with the base class's Saved, which the tests call before they read a written
    /// record or the log of a failed write.
    /// </summary>
    void SaveNow(DownloadedFiles record)
    {
        record.Save(RecordPath);
        Saved(record);
    }

    [Fact]
    public void A_recorded_download_is_seen_only_once_saved()
    {
        var record = new DownloadedFiles();
        record.addDownloadedVersion("ui/a.ab", 5);
        // The pair is still in the pending list here, and HasDownloaded answers from the merged
        // table.
        Assert.False(record.HasDownloaded("ui/a.ab", 5));

        SaveNow(record);

        Assert.True(record.HasDownloaded("ui/a.ab", 5));
        Assert.False(record.HasDownloaded("ui/a.ab", 4));
        Assert.Empty(record.downloaded);
    }

    [Fact]
    public void Versions_are_kept_once_each_in_recording_order_across_saves()
    {
        // The first save merges b.ab as 7,3 (the second 7 is dropped within the pending list) and
        // a.ab as 2. The second save finds 2 already in the table and appends 9, giving 2,9. Names
        // keep the place of their first recording, so b.ab stays ahead of a.ab.
        var record = new DownloadedFiles();
        record.addDownloadedVersion("b.ab", 7);
        record.addDownloadedVersion("a.ab", 2);
        record.addDownloadedVersion("b.ab", 3);
        record.addDownloadedVersion("b.ab", 7);
        SaveNow(record);
        record.addDownloadedVersion("a.ab", 2);
        record.addDownloadedVersion("a.ab", 9);
        SaveNow(record);

        Assert.Equal(["b.ab:7,3", "a.ab:2,9"], RecordOnDisk());
        Assert.Empty(Directory.GetFiles(DataPath("res"), "*.temp"));
    }

    [Fact]
    public void Load_reads_back_what_was_saved_and_a_missing_file_keeps_the_table()
    {
        var first = new DownloadedFiles();
        first.addDownloadedVersion("x/y.ab", 11);
        SaveNow(first);

        var second = new DownloadedFiles();
        second.Load(RecordPath);
        Assert.True(second.HasDownloaded("x/y.ab", 11));

        // Loading from a path with no file must not clear the table, or a client without a record
        // would lose what it already holds in memory.
        second.Load(DataPath("res/none.bin"));
        Assert.True(second.HasDownloaded("x/y.ab", 11));
    }

    [Fact]
    public void Stored_lengths_are_kept_beside_the_record_which_keeps_its_form_and_loads_without_them()
    {
        var first = new DownloadedFiles();
        first.addDownloadedVersion("ui/a.ab", 5, 1234);
        // Recorded without a length, so StoredLength must give null for it after loading, not
        // zero.
        first.addDownloadedVersion("ui/b.ab", 2);
        SaveNow(first);
        Assert.Equal(["ui/a.ab:5", "ui/b.ab:2"], RecordOnDisk());

        var second = new DownloadedFiles();
        second.Load(RecordPath);
        Assert.Equal((1234L, (long?)null), (second.StoredLength("ui/a.ab", 5), second.StoredLength("ui/b.ab", 2)));

        // A record written before lengths were kept, or whose lengths are damaged: the versions still count.
        foreach (var lengths in new byte[][] { [], [0xC1] })
        {
            // The empty case leaves no lengths file at all, and the other writes one that can't be
            // read. Both must cost just the lengths: HasDownloaded still holds and StoredLength
            // gives null.
            File.Delete(RecordPath + ".lengths");
            if (lengths.Length > 0) File.WriteAllBytes(RecordPath + ".lengths", lengths);
            var older = new DownloadedFiles();
            older.Load(RecordPath);
            Assert.True(older.HasDownloaded("ui/a.ab", 5));
            Assert.Null(older.StoredLength("ui/a.ab", 5));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Temporary_files_of_saves_killed_mid_way_are_removed_when_the_record_is_loaded(bool recordExists)
    {
        if (recordExists)
        {
            var saved = new DownloadedFiles();
            saved.addDownloadedVersion("a.ab", 1);
            SaveNow(saved);
        }
        Directory.CreateDirectory(DataPath("res"));
        // Both names have the form record name, number, number, ".temp". The second carries this
        // process's own id, so a leftover is removed even when its id matches the running process.
        string[] stale = [RecordPath + ".4242.7.temp", RecordPath + $".{Environment.ProcessId}.1.temp"];
        // Near misses that must survive: the set-aside record, a ".temp" name without the two
        // numbers, and a temporary file that belongs to files.bin instead of this record.
        string[] others = [RecordPath + ".bad", RecordPath + ".notes.temp", DataPath("res/files.bin.4242.7.temp")];
        foreach (var file in stale.Concat(others)) File.WriteAllBytes(file, new byte[100]);

        var record = new DownloadedFiles();
        record.Load(RecordPath);

        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        Assert.All(others, f => Assert.True(File.Exists(f), f));
        // Without a record file the load still has to clean up, so the removal can't depend on
        // finding something to read.
        Assert.Equal(recordExists, record.HasDownloaded("a.ab", 1));
    }

    [Theory]
    [InlineData(new byte[] { 0x81, 0xA1 })]
    [InlineData(new byte[] { 0x81, 0xA1, 0x61, 0xA1, 0x62 })]
    [InlineData(new byte[] { 0x91, 0x01 })]
    [InlineData(new byte[] { 0x81, 0xA1, 0x61, 0x91, 0xCF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF })]
    public void A_damaged_record_is_logged_set_aside_and_downloads_go_on(byte[] damaged)
    {
        Directory.CreateDirectory(DataPath("res"));
        File.WriteAllBytes(RecordPath, damaged);
        var record = new DownloadedFiles();
        // Fills the table first, so that the later load of damaged bytes has something to lose.
        // The save replaces the damaged file, which is why the bytes are written again before
        // Load.
        record.addDownloadedVersion("kept.ab", 1);
        SaveNow(record);
        File.WriteAllBytes(RecordPath, damaged);

        record.Load(RecordPath);

        Assert.Contains(LogLines(LogType.Error), l => l.Contains("damaged"));
        Assert.Equal(damaged, File.ReadAllBytes(RecordPath + ".bad"));
        // The damaged file is moved to ".bad", not copied, which leaves the path free for the next
        // save. That save writes the kept table together with the new pair.
        Assert.False(File.Exists(RecordPath));
        Assert.True(record.HasDownloaded("kept.ab", 1));

        record.addDownloadedVersion("new.ab", 2);
        SaveNow(record);
        Assert.Equal(["kept.ab:1", "new.ab:2"], RecordOnDisk());
    }

    [Fact]
    public void A_failed_write_keeps_the_merged_pairs_for_the_next_save()
    {
        var record = new DownloadedFiles();
        var blocked = DataPath("blocked");
        // A plain file stands where the save needs a folder, so the write is bound to fail.
        File.WriteAllBytes(blocked, [0]);
        record.addDownloadedVersion("a.ab", 1);
        record.Save(Path.Combine(blocked, "downloadFiles.bin"));
        Saved(record);
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("could not be written"));

        record.addDownloadedVersion("b.ab", 2);
        SaveNow(record);

        // The first pair left the pending list at the failed save, so it reaches this file through
        // the table. Writing just the newly pending pairs would lose a.ab.
        Assert.Equal(["a.ab:1", "b.ab:2"], RecordOnDisk());
    }

    [Fact]
    public void Saving_every_frame_writes_at_most_once_per_ten_seconds_and_never_without_news()
    {
        var manager = BGDownloadMgr.Instance;
        int writes = 0;
        var lastWrite = DateTime.MinValue;
        // Frames of 1/8 s, exact in binary, and one download recorded per second.
        for (int frame = 0; frame < 8 * 35; frame++)
        {
            if (frame % 8 == 0) manager.downloadedFiles.addDownloadedVersion("f" + frame + ".ab", 1);
            manager.SaveDownloadedFile(false);
            // Run in every frame so that a write started in this frame is seen by the timestamp
            // check below it.
            Saved(manager.downloadedFiles);
            if (File.Exists(RecordPath) && File.GetLastWriteTimeUtc(RecordPath) != lastWrite)
            {
                lastWrite = File.GetLastWriteTimeUtc(RecordPath);
                writes++;
            }
            Frames(1, 0.125f);
        }
        // 35 s of frames: saves just after 10 s, 20 s and 30 s, the last one holding 31 downloads.
        Assert.Equal(3, writes);
        Assert.Equal(31, RecordOnDisk().Count);
        // Downloads are recorded at seconds 0 to 34, 35 in total. The third save holds 31 of them,
        // so those of seconds 31 to 34 are still pending.
        Assert.Equal(4, manager.downloadedFiles.downloaded.Count);
    }

    [Fact]
    public void Nothing_recorded_writes_nothing_and_still_restarts_the_wait()
    {
        var manager = BGDownloadMgr.Instance;
        // The wait has run out, so this call is due but has nothing to write. It restarts the wait
        // at 11 s: the call at 20 s is then 9 s in and keeps the pair pending, and the one at 21.5
        // s is 10.5 s in and saves. Without the restart the call at 20 s would already save.
        Clock.Advance(11);
        manager.SaveDownloadedFile(false);
        Assert.False(File.Exists(RecordPath));

        manager.downloadedFiles.addDownloadedVersion("a.ab", 1);
        Clock.Advance(9);
        manager.SaveDownloadedFile(false);
        Assert.Single(manager.downloadedFiles.downloaded);

        Clock.Advance(1.5);
        manager.SaveDownloadedFile(false);
        Saved(manager.downloadedFiles);
        Assert.True(File.Exists(RecordPath));
    }

    [Fact]
    public void A_forced_save_writes_at_once()
    {
        var manager = BGDownloadMgr.Instance;
        manager.downloadedFiles.addDownloadedVersion("a.ab", 1);
        // No clock movement comes before this call, so the pair could not be merged by an unforced
        // save.
        manager.SaveDownloadedFile(true);
        Saved(manager.downloadedFiles);
        Assert.True(manager.downloadedFiles.HasDownloaded("a.ab", 1));
    }

    [Fact]
    public void The_throttle_ignores_the_wall_clock()
    {
        // Only the injected monotonic clock moves: a wall clock jumping cannot reach the throttle.
        var manager = BGDownloadMgr.Instance;
        manager.downloadedFiles.addDownloadedVersion("a.ab", 1);
        manager.SaveDownloadedFile(false);
        Assert.Single(manager.downloadedFiles.downloaded);
        Clock.Advance(10.01);
        manager.SaveDownloadedFile(false);
        // Checked before Saved runs: the pending list is emptied within the save call itself, so
        // its being empty says nothing yet about the file on disk.
        Assert.Empty(manager.downloadedFiles.downloaded);
        Saved(manager.downloadedFiles);
    }
}
