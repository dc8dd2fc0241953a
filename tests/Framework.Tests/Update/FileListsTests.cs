/*
 * Checks how FileLists turns a gzipped MessagePack server list into an index by full name, and how
 * its SingleFile entries decide whether they are already on disk. Most tests build a list with
 * FileListWriter, write it under the data folder and parse it through Parse, often starting from
 * the shared Fixture. A list that fails to parse must leave the earlier index and totals as they
 * were. The rest cover the progress percentage, the download speed text and the disk checks, which
 * also add found files to the record of BGDownloadMgr.Instance.
 */
using Engine;
using Peers.Cdn;
using RuvoFramework;

namespace Framework.Tests.Update;

public class FileListsTests : UpdateTestBase
{
    /// <summary>
    /// The sizes differ so that the total shows which entries were counted: 100 + 200 + 300 + 400 =
    /// 1000 for the common ones, plus 10, 20 or 30 for one language. The duplicate's 5000 would
    /// stand out at once. Changing a size here changes the totals expected in several tests.
    /// </summary>
    static FileListWriter Fixture()
    {
        var list = new FileListWriter { Version = 7 };
        list.Folder("").File("a.ab", 3, 100).File("b.ab", 4, 200, "ALL");
        list.Folder("ui").File("a.ab", 5, 300).File("c.ab", 5, 400);
        // The same full name as ui/a.ab, from a second folder entry: the first one wins.
        list.Folder("ui").File("a.ab", 9, 5000);
        // The second argument names the list key the folder is stored under. Folders under a
        // language key enter the index when FileLists.LanguageType selects that language.
        list.Folder("eng", "foldersEng").File("e.ab", 1, 10, "ENG");
        list.Folder("kor", "foldersKor").File("k.ab", 1, 20, "KOR");
        list.Folder("jap", "foldersJap").File("j.ab", 1, 30, "JAP");
        return list;
    }

    FileLists Parse(FileListWriter writer)
    {
        var path = DataPath("files.bin");
        writer.WriteTo(path);
        var lists = new FileLists();
        lists.ParseFile(path);
        return lists;
    }

    /// <summary>
    /// The selecting codes are not the same as the entry types: "KO" brings in the Korean folder
    /// and "JA" the Japanese one, while "KOR" matches no language folder and gives the same 1000
    /// bytes as "CN".
    /// </summary>
    [Theory]
    [InlineData("CN", new[] { "a.ab", "b.ab", "ui/a.ab", "ui/c.ab" }, 1000L)]
    [InlineData("ENG", new[] { "a.ab", "b.ab", "ui/a.ab", "ui/c.ab", "eng/e.ab" }, 1010L)]
    [InlineData("KO", new[] { "a.ab", "b.ab", "ui/a.ab", "ui/c.ab", "kor/k.ab" }, 1020L)]
    [InlineData("JA", new[] { "a.ab", "b.ab", "ui/a.ab", "ui/c.ab", "jap/j.ab" }, 1030L)]
    [InlineData("KOR", new[] { "a.ab", "b.ab", "ui/a.ab", "ui/c.ab" }, 1000L)]
    public void The_index_holds_root_and_folder_entries_once_each_with_the_chosen_language(string language, string[] names, long total)
    {
        // This setting is static and read while the list is indexed, so it has to be in place
        // before Parse.
        FileLists.LanguageType = language;
        var lists = Parse(Fixture());

        // Compares order as well as content: root entries, then folder entries, then those of the
        // chosen language.
        Assert.Equal(names, lists.List().Select(f => f.full_name));
        Assert.Equal(names.Length, lists.GetFileListSize());
        Assert.Equal(total, lists.total_size);
        Assert.Equal(5, lists.GetFile("ui/a.ab")!.version);
        Assert.Equal("a.ab", lists.GetFile("ui/a.ab")!.name);
        Assert.Equal(LanguageType.ALL, lists.GetFile("b.ab")!.lType);
        // c.ab exists under ui alone. The index is keyed by full name, so the bare name finds
        // nothing.
        Assert.Null(lists.GetFile("c.ab"));
    }

    [Fact]
    public void The_skipped_duplicate_keeps_no_full_name()
    {
        var writer = Fixture();
        var path = DataPath("files.bin");
        writer.WriteTo(path);
        var lists = new FileLists();
        lists.ParseFile(path);
        // Version 5 comes from the first ui folder; the second one carries 9. List() must not show
        // the skipped entry under the same full name either.
        var indexed = lists.GetFile("ui/a.ab")!;
        Assert.Equal(5, indexed.version);
        Assert.Single(lists.List(), f => f.full_name == "ui/a.ab");
    }

    [Fact]
    public void ParseBytes_adds_to_the_totals_and_ParseFile_starts_from_zero()
    {
        var bytes = Fixture().ToBytes();
        var lists = new FileLists();
        lists.ParseBytes(bytes);
        lists.ParseBytes(bytes);
        // The second pass adds its 1000 bytes although its names are already indexed from the
        // first, so a caller that parses bytes repeatedly gets a sum.
        Assert.Equal(2000, lists.total_size);

        // A leftover value that ParseFile has to clear, along with the total of 2000.
        lists.bytes_to_download = 123;
        var path = DataPath("files.bin");
        File.WriteAllBytes(path, bytes);
        lists.ParseFile(path);
        Assert.Equal(1000, lists.total_size);
        Assert.Equal(0, lists.bytes_to_download);
    }

    [Fact]
    public void The_language_is_read_by_name_or_by_number()
    {
        // The writer stores the first entry's type as a number and the second's as text. Both
        // forms have to end in the same enum.
        var writer = new FileListWriter();
        writer.Folder("").Add(new ListEntry { Name = "n.ab", LType = "2", LTypeAsNumber = true })
            .Add(new ListEntry { Name = "s.ab", LType = "JAP" });
        var lists = Parse(writer);
        Assert.Equal(LanguageType.ENG, lists.GetFile("n.ab")!.lType);
        Assert.Equal(LanguageType.JAP, lists.GetFile("s.ab")!.lType);
    }

    /// <summary>
    /// Name and folder are joined into a path on disk, so these cases cover empty parts, rooted
    /// paths, "." and ".." segments, doubled slashes, backslashes, a drive prefix and a NUL
    /// character. Some are bad in the folder, others in the name.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("", "/etc/passwd")]
    [InlineData("/abs", "x.ab")]
    [InlineData("..", "x.ab")]
    [InlineData("ui/..", "x.ab")]
    [InlineData("ui", "../../x.ab")]
    [InlineData("ui", "./x.ab")]
    [InlineData("ui", "..")]
    [InlineData("ui//deep", "x.ab")]
    [InlineData("ui", "a\\..\\x.ab")]
    [InlineData("C:", "x.ab")]
    [InlineData("ui", "x\0.ab")]
    [InlineData("ui", "")]
    public void An_entry_whose_name_leaves_the_res_folder_is_skipped_and_logged(string folder, string name)
    {
        var writer = new FileListWriter();
        writer.Folder(folder).File(name, 1, 50);
        // A good entry after the bad one shows that the parse goes on. The total of 7 shows that
        // the skipped entry's 50 bytes are not counted.
        writer.Folder("ok").File("fine.ab", 1, 7);
        var lists = Parse(writer);

        Assert.Equal(["ok/fine.ab"], lists.List().Select(f => f.full_name));
        Assert.Equal(7, lists.total_size);
        Assert.Single(LogLines(LogType.Error), l => l.Contains("FileList entry skipped"));
    }

    [Fact]
    public void Keys_outside_the_format_cannot_preset_an_entrys_status()
    {
        // The extra keys carry the names of runtime state that SingleFile keeps for itself. If the
        // parser filled members by name, a list could mark a file as downloaded or move its path.
        var entry = new ListEntry { Name = "x.ab", Version = 2, Length = 9 };
        entry.ExtraKeys.Add(new("needDownload", true));
        entry.ExtraKeys.Add(new("isInResources", true));
        entry.ExtraKeys.Add(new("isInResourcesButOutDated", true));
        entry.ExtraKeys.Add(new("hasDownloaded", true));
        entry.ExtraKeys.Add(new("alreadyChecked", true));
        entry.ExtraKeys.Add(new("full_name", "../../escape.ab"));
        entry.ExtraKeys.Add(new("pathCache", "/etc/passwd"));
        entry.ExtraKeys.Add(new("downloadedBytes", 99L));
        // A nested value under an unknown key has to be skipped whole, or the reader would take
        // its inner parts for the entry's next keys.
        entry.ExtraKeys.Add(new("nested", new List<object?> { new List<object?> { 1L, "two" }, new Dictionary<string, object?> { ["k"] = null } }));
        var writer = new FileListWriter();
        writer.Folder("ui").Add(entry);
        writer.ExtraKeys.Add(new("future", "ignored"));

        var file = Parse(writer).GetFile("ui/x.ab")!;

        Assert.False(file.needDownload);
        Assert.False(file.isInResources);
        Assert.False(file.isInResourcesButOutDated);
        Assert.False(file.HasDownloaded());
        Assert.Equal(0, file.downloadedBytes);
        Assert.Equal("ui/x.ab", file.full_name);
        // Built from the entry's own version 2 and its folder and name, so neither the full_name
        // nor the pathCache sent in the list had any effect.
        Assert.Equal(DataPath("res/2/ui/x.ab").Replace('\\', '/'), file.getPathOnDisk().Replace('\\', '/'));
        Assert.False(file.CheckHasDownloaded());
    }

    [Fact]
    public void Deep_nesting_under_an_unknown_key_is_skipped_without_recursion()
    {
        // 200,000 nested one-element arrays: a recursive skip would exhaust the stack.
        const int depth = 200_000;
        // A map of two keys: "folders" with an empty array, then the unknown "deep" with the
        // nested value. It is written byte by byte, which avoids needing an encoder that copes
        // with this depth.
        var body = new List<byte> { 0x82, 0xA7 };
        body.AddRange("folders"u8.ToArray());
        body.Add(0x90);
        body.AddRange(new byte[] { 0xA4 }.Concat("deep"u8.ToArray()));
        body.AddRange(Enumerable.Repeat((byte)0x91, depth));
        // The innermost array needs one element to be complete; without it the input would count
        // as cut short.
        body.Add(0xC0);
        var lists = new FileLists();
        lists.ParseBytes(FileListWriter.Gzip(body.ToArray()));
        Assert.Equal(0, lists.GetFileListSize());
    }

    /// <summary>
    /// The damage sits at different layers: the gzip wrapper, the MessagePack structure, a field's
    /// type or range, and an entry's language. ParseFile must raise the same exception type for
    /// each of them.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedLists => new()
    {
        { "not gzip", "plain bytes"u8.ToArray() },
        { "truncated map", FileListWriter.Gzip(new byte[] { 0x81, 0xA7 }) },
        { "folders not an array", FileListWriter.Gzip(MsgPack.Encode(new Dictionary<string, object?> { ["folders"] = "x" })) },
        { "version out of range", FileListWriter.Gzip(MsgPack.Encode(new Dictionary<string, object?> { ["version"] = long.MaxValue })) },
        { "unknown language", LanguageList("FRA") },
        { "top is an array", FileListWriter.Gzip(MsgPack.Encode(new List<object?> { 1L })) },
        { "gzip cut short of its trailer", Fixture().ToBytes()[..^4] },
    };

    /// <summary>
    /// An unknown language name fails the whole list, unlike an entry with a bad path, which is
    /// skipped and logged.
    /// </summary>
    static byte[] LanguageList(string language)
    {
        var writer = new FileListWriter();
        writer.Folder("").File("a.ab", 1, 1, language);
        return writer.ToBytes();
    }

    [Theory]
    [MemberData(nameof(DamagedLists))]
    public void A_damaged_list_raises_and_keeps_the_old_index(string what, byte[] damaged)
    {
        var lists = Parse(Fixture());
        var path = DataPath("damaged.bin");
        File.WriteAllBytes(path, damaged);

        // Assert.Throws accepts the exact type alone, so an exception of another type coming
        // through from the gzip or MessagePack reader would fail here.
        var error = Assert.Throws<InvalidDataException>(() => lists.ParseFile(path));

        Assert.False(string.IsNullOrEmpty(error.Message), what);
        // Four entries and 1000 bytes are the Fixture's. ParseFile may therefore clear its totals
        // only once the new list has been read successfully.
        Assert.Equal(4, lists.GetFileListSize());
        Assert.Equal(1000, lists.total_size);
    }

    /// <summary>
    /// A nil value is well-formed input, so it is logged and not raised. ParseFile must not have
    /// reset the totals by then, and ParseBytes must add nothing.
    /// </summary>
    [Fact]
    public void A_nil_list_is_logged_and_keeps_the_old_index_and_totals()
    {
        var lists = Parse(Fixture());
        var path = DataPath("nil.bin");
        File.WriteAllBytes(path, FileListWriter.Gzip([0xC0]));

        lists.ParseFile(path);
        lists.ParseBytes(FileListWriter.Gzip([0xC0]));

        Assert.Equal(4, lists.GetFileListSize());
        Assert.Equal(1000, lists.total_size);
        Assert.Equal(["FileList ParseFile err fileList is null", "FileList ParseBytes err fileList is null"], LogLines(LogType.Error));
    }

    /// <summary>
    /// The result is the share already done: with 1000 in total and 250 left, 750 / 1000 gives 75.
    /// A total of zero, or nothing or less left, counts as 100, which also avoids a division by
    /// zero. The last case goes beyond the 32-bit range.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L, 100f)]
    [InlineData(0L, 50L, 100f)]
    [InlineData(1000L, 0L, 100f)]
    [InlineData(1000L, -5L, 100f)]
    [InlineData(1000L, 250L, 75f)]
    [InlineData(1000L, 1000L, 0f)]
    [InlineData(3L, 1L, 66.66667f)]
    [InlineData(10_000_000_000L, 5_000_000_000L, 50f)]
    public void The_download_percentage(long total, long left, float percent)
    {
        var lists = new FileLists { total_size = total, bytes_to_download = left };
        Assert.Equal(percent, lists.GetDownPercent(), 4);
    }

    /// <summary>
    /// The text is the window's sum divided by its three slots. 3071 / 3 stays below 1024 bytes and
    /// shows 0KB/s, while 3072 / 3 is exactly 1KB/s. 7864320 / 3 is 2621440 bytes, or 2.5MB/s. The
    /// decimal is gone in the cases of 100MB/s and more.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 0 }, "0KB/s")]
    [InlineData(new long[] { 3071 }, "0KB/s")]
    [InlineData(new long[] { 3072 }, "1KB/s")]
    [InlineData(new long[] { 1000, 1000, 1072 }, "1KB/s")]
    [InlineData(new long[] { 3 * 1048576 }, "1.0MB/s")]
    [InlineData(new long[] { 7864320 }, "2.5MB/s")]
    [InlineData(new long[] { 3L * 150 * 1048576 }, "150MB/s")]
    [InlineData(new long[] { 3L * 100 * 1048576 }, "100MB/s")]
    public void The_speed_text_of_one_window(long[] counts, string expected)
    {
        var lists = new FileLists();
        for (int i = 0; i < counts.Length; i++)
        {
            // Rotates between counts but not after the last, so that the call in the assertion
            // reports while every count is still in the window.
            if (i > 0) lists.AddDownSpeed();
            lists.addTempSpeed(counts[i]);
        }
        // The earlier rotations dropped nothing: the window holds three slots.
        Assert.Equal(expected, lists.AddDownSpeed());
    }

    [Fact]
    public void The_speed_window_forgets_a_count_after_three_rotations()
    {
        var lists = new FileLists();
        lists.addTempSpeed(3 * 1048576);
        Assert.Equal("1.0MB/s", lists.AddDownSpeed());
        Assert.Equal("1.0MB/s", lists.AddDownSpeed());
        Assert.Equal("1.0MB/s", lists.AddDownSpeed());
        // The count is reported by three calls and has left its slot by the fourth, so the speed
        // falls to zero when no more bytes arrive.
        Assert.Equal("0KB/s", lists.AddDownSpeed());
    }

    [Fact]
    public void The_speed_text_uses_a_decimal_point_whatever_the_culture()
    {
        var before = Thread.CurrentThread.CurrentCulture;
        try
        {
            // German formatting would write "2,5". The culture belongs to the thread, so it is put
            // back in the finally block for whatever runs there next.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var lists = new FileLists();
            lists.addTempSpeed(7864320);
            Assert.Equal("2.5MB/s", lists.AddDownSpeed());
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Parses a new list on each call, so the entry returned has no remembered disk check from an
    /// earlier one. The default entry has version 5 and a length of 300.
    /// </summary>
    SingleFile Entry(string name = "ui/a.ab")
    {
        var lists = Parse(Fixture());
        return lists.GetFile(name)!;
    }

    [Fact]
    public void A_second_disk_check_never_touches_the_disk()
    {
        // The first answer is remembered in both directions. The missing file is created after its
        // check and still reads as missing; the present one is deleted after its check and still
        // reads as there. Frames(1) shows that the memory outlasts a frame.
        var missing = Entry();
        Assert.False(missing.CheckHasDownloaded());
        Directory.CreateDirectory(Path.GetDirectoryName(missing.getPathOnDisk())!);
        File.WriteAllBytes(missing.getPathOnDisk(), new byte[missing.file_length]);
        Frames(1);
        Assert.False(missing.CheckHasDownloaded());

        var present = Entry("ui/c.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(present.getPathOnDisk())!);
        File.WriteAllBytes(present.getPathOnDisk(), new byte[present.file_length]);
        Assert.True(present.CheckHasDownloaded());
        File.Delete(present.getPathOnDisk());
        Frames(1);
        Assert.True(present.CheckHasDownloaded());
    }

    [Fact]
    public void A_file_found_on_disk_is_recorded_once_as_downloaded()
    {
        var file = Entry();
        Directory.CreateDirectory(Path.GetDirectoryName(file.getPathOnDisk())!);
        File.WriteAllBytes(file.getPathOnDisk(), new byte[file.file_length]);

        Assert.True(file.CheckHasDownloaded());
        // Repeated so that the assertion below would show a second pair if another check recorded
        // the file again.
        Assert.True(file.CheckHasDownloaded());

        Assert.Equal([("ui/a.ab", 5)], BGDownloadMgr.Instance.downloadedFiles.downloaded);
    }

    [Fact]
    public void A_file_on_disk_shorter_than_its_listed_length_is_not_taken_for_downloaded()
    {
        // What a pack stored but not yet flushed can look like after the machine went down.
        var file = Entry();
        Directory.CreateDirectory(Path.GetDirectoryName(file.getPathOnDisk())!);
        // Half of the 300 listed bytes: the file exists, so existence alone can't be the test.
        // Nothing may enter the record either, since the pack would then not be fetched again.
        File.WriteAllBytes(file.getPathOnDisk(), new byte[file.file_length / 2]);

        Assert.False(file.CheckHasDownloaded());
        Assert.Empty(BGDownloadMgr.Instance.downloadedFiles.downloaded);
    }

    [Fact]
    public void A_file_recorded_but_missing_counts_as_not_downloaded_and_is_logged()
    {
        var file = Entry();
        // Marks the entry while no file is on disk. The check has to believe the disk over the
        // mark, clear it, and log a line asking whether the file was deleted by hand.
        file.SetHasDownloaded(false, true);

        Assert.False(file.CheckHasDownloaded());
        Assert.False(file.HasDownloaded());
        Assert.Contains(Logs, l => l.Text.Contains("手动删了? ui/a.ab"));
    }

    [Fact]
    public void The_disk_path_is_the_version_folder_under_res()
    {
        var file = Entry("b.ab");
        // The 4 is the entry's own version, not the list's version 7, so packs from different
        // versions lie in different folders.
        Assert.Equal(Application.persistentDataPath + "/res/4/b.ab", file.getPathOnDisk());
    }
}
