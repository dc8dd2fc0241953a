/*
 * Checks the static helpers of FileUtils: path cutting, file reading and writing, RC4, MD5, object
 * and protocol buffer serialization, folder walks and zip archives. The tests share no state
 * beyond the base class's data folder and captured log, and most of them send a value through a
 * pair of methods and compare what comes back. The others hold edge cases that callers can come to
 * depend on, such as which failures return null, an empty value or false and which ones throw.
 */
using System.Text;
using Engine;
using Google.Protobuf.WellKnownTypes;
using ICSharpCode.SharpZipLib.Zip;
using RuvoFramework;

namespace Framework.Tests.Update;

public class FileUtilsTests : UpdateTestBase
{
    /// <summary>
    /// Cuts are made at the last separator or the last dot, and text without one comes back whole.
    /// This has two surprising results: "c.txt" keeps its extension when there is no slash to cut
    /// at, and in "a/b.d/c" the last dot belongs to a folder, so the cut gives "a/b".
    /// </summary>
    [Theory]
    [InlineData("GetFileName/", "a/b/c.txt", "c.txt")]
    [InlineData("GetFileName/", "c.txt", "c.txt")]
    [InlineData("GetFileName\\", "a\\b.txt", "a\\b.txt")]
    [InlineData("GetFileName\\", "x/a\\b.txt", "b.txt")]
    [InlineData("GetFileName\\", "x/ab.txt", "x/ab.txt")]
    [InlineData("GetFileNameWithoutExtention/", "a/b/c.txt", "c")]
    [InlineData("GetFileNameWithoutExtention/", "c.txt", "c.txt")]
    [InlineData("GetFilePath", "a/b/c.txt", "a/b")]
    [InlineData("GetFilePath", "c.txt", "c.txt")]
    [InlineData("GetFileNamePathWithoutExtention", "a/b.d/c", "a/b")]
    [InlineData("GetFileNamePathWithoutExtention", "a/b/c.tar.gz", "a/b/c.tar")]
    [InlineData("GetFileNamePathWithoutExtention", "noext", "noext")]
    [InlineData("GetFileParentFolder", "a/b/c.txt", "b")]
    [InlineData("GetFileParentFolder", "b/c.txt", "b")]
    [InlineData("GetFileParentFolder", "c.txt", "c.txt")]
    public void The_path_cutters(string operation, string input, string expected)
    {
        // The separator is part of the operation's name for the methods that take one, so one
        // theory can cover both separators.
        string result = operation switch
        {
            "GetFileName/" => FileUtils.GetFileName(input, '/'),
            "GetFileName\\" => FileUtils.GetFileName(input, '\\'),
            "GetFileNameWithoutExtention/" => FileUtils.GetFileNameWithoutExtention(input, '/'),
            "GetFilePath" => FileUtils.GetFilePath(input),
            "GetFileNamePathWithoutExtention" => FileUtils.GetFileNamePathWithoutExtention(input),
            "GetFileParentFolder" => FileUtils.GetFileParentFolder(input),
            _ => throw new ArgumentException(operation),
        };
        Assert.Equal(expected, result);
    }

    [Fact]
    public void Reading_a_missing_file_writes_one_plain_line_and_returns_empty()
    {
        var missing = DataPath("missing.txt");
        Assert.Equal("", FileUtils.ReadFileToString(missing));
        // The slice removes the log type from the front. A line of another type would leave
        // different text behind, so this checks the type, the wording and the number of lines
        // together.
        Assert.Equal(["[warning] 文件不存在: " + missing], Logs.Select(l => $"{l.Type}:{l.Text}").Select(l => l["Log:".Length..]));
        Assert.Null(FileUtils.ReadFileToBytes(missing));
    }

    [Fact]
    public void Files_read_back_as_stored_bytes_or_as_text_without_the_mark()
    {
        var binary = DataPath("bin");
        // Starts with the UTF-8 mark and goes on with bytes that are not valid text. Any decoding
        // on the way would change them.
        byte[] bytes = [0xEF, 0xBB, 0xBF, 0xFF, 0x00, 0xC3, 0x28];
        File.WriteAllBytes(binary, bytes);
        Assert.Equal(bytes, FileUtils.ReadFileToBytes(binary));

        var text = DataPath("text.txt");
        File.WriteAllBytes(text, [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("版本 1")]);
        Assert.Equal("版本 1", FileUtils.ReadFileToString(text));
    }

    [Fact]
    public void WriteFile_creates_folders_replaces_whole_and_refuses_a_bare_name()
    {
        var deep = DataPath("x/y/z.bin");
        Assert.True(FileUtils.WriteFile(deep, [1, 2, 3, 4]));
        // One byte over an earlier four: writing in place without truncating would leave the old
        // tail. The folder listing after it shows that no helper file stays behind.
        Assert.True(FileUtils.WriteFile(deep, [9]));
        Assert.Equal([9], File.ReadAllBytes(deep));
        Assert.Equal(["z.bin"], Directory.GetFiles(DataPath("x/y")).Select(Path.GetFileName));

        // A name with no folder part is refused with false and one logged error instead of being
        // written to the working directory.
        Assert.False(FileUtils.WriteFile("bare.bin", [1]));
        Assert.False(File.Exists("bare.bin"));
        Assert.Single(LogLines(LogType.Error), l => l.StartsWith("[error] 写入文件错误: "));
    }

    /// <summary>
    /// RC4 combines the data with a key stream by XOR, so the same call with the same pass both
    /// encrypts and decrypts.
    /// </summary>
    [Theory]
    [InlineData("Key", "Plaintext", "BBF316E8D940AF0AD3")]
    [InlineData("Wiki", "pedia", "1021BF0420")]
    [InlineData("Secret", "Attack at dawn", "459448701A190F4FA514250A38D4")]
    public void RC4_with_a_callers_key_matches_the_published_vectors_and_twice_restores(string pass, string plain, string cipherHex)
    {
        var cipher = FileUtils.RC4(Encoding.ASCII.GetBytes(plain), pass)!;
        Assert.Equal(cipherHex, Convert.ToHexString(cipher));
        Assert.Equal(plain, Encoding.ASCII.GetString(FileUtils.RC4(cipher, pass)!));
    }

    [Fact]
    public void RC4_edge_cases()
    {
        // Null data or a null pass gives null from the byte version, while null text given to the
        // string version throws. An empty pass is an error because there is no key byte to take,
        // but empty data simply gives an empty result.
        Assert.Null(FileUtils.RC4((byte[]?)null, "k"));
        Assert.Null(FileUtils.RC4([1], null));
        Assert.Empty(FileUtils.RC4([], "k")!);
        Assert.Throws<ArgumentException>(() => FileUtils.RC4([1, 2], ""));
        Assert.Throws<ArgumentNullException>(() => FileUtils.RC4((string)null!, "k"));

        var random = new byte[10_000];
        new Random(5).NextBytes(random);
        // 304 characters, with "tail" starting at position 300. The key setup takes 256 steps, one
        // key byte each, so the pass without the tail has to give the same cipher.
        var longPass = new string('p', 300) + "tail";
        Assert.Equal(random, FileUtils.RC4(FileUtils.RC4(random, longPass)!, longPass));
        // Key bytes past the 256th play no part.
        Assert.Equal(FileUtils.RC4(random, new string('p', 300)), FileUtils.RC4(random, longPass));
    }

    [Fact]
    public void RC4_of_text_restores_only_when_the_cipher_bytes_were_valid_UTF8()
    {
        // One plain byte gives one cipher byte; below 0x80 it is valid UTF-8 on its own.
        string? restoring = null, losing = null;
        // Searches for one pass of each kind instead of naming them, and stops once it has both.
        for (int n = 0; n < 100 && (restoring is null || losing is null); n++)
        {
            var pass = "pass" + n;
            if (FileUtils.RC4("a"u8.ToArray(), pass)![0] < 0x80) restoring ??= pass;
            else losing ??= pass;
        }
        Assert.Equal("a", FileUtils.RC4(FileUtils.RC4("a", restoring!), restoring!));
        // The string version carries the cipher as UTF-8 text. A lone byte of 0x80 or more is not
        // valid there and is replaced on decoding, so the second call can't get the original back.
        // Binary results need the byte version.
        Assert.NotEqual("a", FileUtils.RC4(FileUtils.RC4("a", losing!), losing!));
    }

    /// <summary>
    /// A null digest means that the case checks just the agreement of the two methods and the form
    /// of 32 lower-case digits.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("版本", null)]
    [InlineData("363", null)]
    public void Both_text_digests_agree_in_32_lower_case_digits(string text, string? known)
    {
        var first = FileUtils.HashToMD5Hex(text);
        Assert.Equal(first, FileUtils.GetMD5ForString(text));
        Assert.Matches("^[0-9a-f]{32}$", first);
        if (known is not null) Assert.Equal(known, first);
    }

    [Fact]
    public void The_file_digest_streams_the_file_and_names_its_failure()
    {
        var file = DataPath("abc.txt");
        File.WriteAllText(file, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", FileUtils.GetMD5ForFile(file));
        // Assert.Throws wants exactly IOException, so the FileNotFoundException of a missing file
        // must be wrapped, not passed on.
        var error = Assert.Throws<IOException>(() => FileUtils.GetMD5ForFile(DataPath("none")));
        Assert.StartsWith("md5file() fail, error:", error.Message);
    }

    public static TheoryData<object?> ClosedSetValues => new()
    {
        true, false, -7, int.MaxValue, -5L, long.MinValue, 1.5f, 2.25, "版本", "", new byte[] { 0, 255 },
    };

    [Theory]
    [MemberData(nameof(ClosedSetValues))]
    public void Objects_of_the_closed_set_round_trip_with_their_types(object? value)
    {
        var back = FileUtils.ByteArrayToObject(FileUtils.ObjectToByteArray(value)!);
        Assert.Equal(value, back);
        // Checked separately because the type has to survive too: -7 must come back as an int and
        // -5L as a long.
        Assert.Equal(value!.GetType(), back!.GetType());
    }

    [Fact]
    public void Lists_and_dictionaries_round_trip_and_trailing_bytes_are_ignored()
    {
        var graph = new Dictionary<string, object?>
        {
            ["name"] = "hero",
            ["levels"] = new List<int> { 1, 2, 3 },
            ["nested"] = new object?[] { null, new Dictionary<int, string> { [1] = "a" } },
        };
        var bytes = FileUtils.ObjectToByteArray(graph)!;
        // Element types are not stored: an int list and an object array both come back as
        // List<object?>, and dictionaries have object keys. Callers must cast to these types and
        // not to the ones they wrote. The three extra zero bytes show that reading stops at the
        // end of the value.
        var back = (Dictionary<object, object?>)FileUtils.ByteArrayToObject([.. bytes, 0, 0, 0])!;

        Assert.Equal("hero", back["name"]);
        Assert.Equal(new List<object?> { 1, 2, 3 }, back["levels"]);
        var nested = (List<object?>)back["nested"]!;
        Assert.Null(nested[0]);
        Assert.Equal("a", ((Dictionary<object, object?>)nested[1]!)[1]);
        Assert.Null(FileUtils.ObjectToByteArray(null));
    }

    /// <summary>
    /// Stands for any type the serializer has no form for.
    /// </summary>
    sealed class Custom { public int X = 1; }

    [Fact]
    public void Types_outside_the_closed_set_are_refused_and_damaged_bytes_fail_clearly()
    {
        Assert.Throws<NotSupportedException>(() => FileUtils.ObjectToByteArray(new Custom()));
        // The refusal also has to reach elements inside a list, not just the outermost object.
        Assert.Throws<NotSupportedException>(() => FileUtils.ObjectToByteArray(new List<object> { new Custom() }));
        Assert.Throws<NotSupportedException>(() => FileUtils.ObjectToByteArray(DateTime.UnixEpoch));
        Assert.Throws<ArgumentNullException>(() => FileUtils.ByteArrayToObject(null!));
        var list = FileUtils.ObjectToByteArray(new List<object?> { 1, 2 })!;
        Assert.Throws<FormatException>(() => FileUtils.ByteArrayToObject([99]));
        // Takes its first byte from a real list, so this input gets past the type and fails on
        // what follows. A bad length has to end in FormatException, not in a huge allocation.
        Assert.Throws<FormatException>(() => FileUtils.ByteArrayToObject([list[0], 0xFF, 0xFF, 0xFF, 0x7F]));
        Assert.Throws<FormatException>(() => FileUtils.ByteArrayToObject(list[..^2]));
        Assert.Throws<FormatException>(() => FileUtils.ByteArrayToObject([]));
    }

    [Fact]
    public void Folder_walks_list_children_before_grandchildren_and_do_not_follow_links()
    {
        var root = DataPath("walk");
        foreach (var dir in new[] { "a/a1/a11", "a/a2", "b/b1" }) Directory.CreateDirectory(Path.Combine(root, dir));
        File.WriteAllText(Path.Combine(root, "a/file.txt"), "x");
        // Points back to the root, so a walk that followed links would go round in circles.
        Directory.CreateSymbolicLink(Path.Combine(root, "b/loop"), root);

        var all = FileUtils.getAllFolderinDir(root).Select(p => Path.GetRelativePath(root, p)).ToList();

        // a, a/a1, a/a1/a11, a/a2, b and b/b1. The file and the link are not counted.
        Assert.Equal(6, all.Count);
        Assert.Equal(["a", "b"], all.Take(2).Order());
        // The file system promises no order between a and b. The test therefore asks only that
        // their contents come in the same order as the two folders themselves.
        int a = all.IndexOf("a"), b = all.IndexOf("b");
        var aBlock = all.FindIndex(p => p.StartsWith("a/"));
        var bBlock = all.FindIndex(p => p.StartsWith("b/"));
        Assert.Equal(a < b, aBlock < bBlock);
        Assert.Contains("a/a1/a11", all);
        Assert.DoesNotContain(all, p => p.Contains("loop"));
        Assert.Throws<DirectoryNotFoundException>(() => FileUtils.getAllFolderinDir(DataPath("none")));
    }

    [Fact]
    public void A_folder_zipped_and_unzipped_comes_back_whole_with_empty_folders_and_UTF8_names()
    {
        var source = DataPath("src");
        Directory.CreateDirectory(Path.Combine(source, "子/深"));
        Directory.CreateDirectory(Path.Combine(source, "empty"));
        File.WriteAllText(Path.Combine(source, "top.txt"), "top");
        File.WriteAllBytes(Path.Combine(source, "子/深/数据.bin"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(source, "outside.txt"), "linked");
        File.CreateSymbolicLink(Path.Combine(source, "子/link.txt"), Path.Combine(source, "outside.txt"));
        var archive = DataPath("out.zip");
        // Not a zip file, so ZipFile has to replace what is there instead of opening and extending
        // it.
        File.WriteAllText(archive, "an older archive");
        var events = new FastZipEvents();
        var processed = new List<string>();
        events.ProcessFile = (_, e) => processed.Add(Path.GetFileName(e.Name));

        FileUtils.ZipFile(archive, source, events);
        // The final slash matters, because the target is put in front of the entry names as plain
        // text.
        Assert.True(FileUtils.UnZipFiles(archive, DataPath("dst") + "/", null));

        Assert.Equal("top", File.ReadAllText(DataPath("dst/top.txt")));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(DataPath("dst/子/深/数据.bin")));
        Assert.True(Directory.Exists(DataPath("dst/empty")));
        Assert.False(File.Exists(DataPath("dst/子/link.txt")));
        // link.txt is missing from the list: the link is skipped when packing, so it was not
        // merely lost on extraction.
        Assert.Equal(["outside.txt", "top.txt", "数据.bin"], processed.Order());
        Assert.True(File.Exists(archive));
        using var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(archive);
        // Names outside ASCII have to carry the archive's Unicode flag, or another reader could
        // decode them with a different code page.
        Assert.All(zip.Cast<ZipEntry>(), e => Assert.True(e.IsUnicodeText || e.Name.All(char.IsAscii)));
    }

    /// <summary>An archive of the entries named as given; a leading "/" is patched into the stored bytes, as writers may clean it.</summary>
    static void Archive(string path, params string[] names)
    {
        var buffer = new MemoryStream();
        using (var zip = new ZipOutputStream(buffer) { IsStreamOwner = false })
        {
            foreach (var name in names)
            {
                // "#" takes the place of the leading slash and has the same length, so the later
                // swap leaves the archive's offsets and sizes valid.
                zip.PutNextEntry(new ZipEntry(name.StartsWith('/') ? "#" + name[1..] : name));
                zip.Write(Encoding.UTF8.GetBytes("data of " + name));
                zip.CloseEntry();
            }
        }
        var bytes = buffer.ToArray();
        foreach (var name in names.Where(n => n.StartsWith('/')))
        {
            var marked = Encoding.ASCII.GetBytes("#" + name[1..]);
            // A zip stores the name in the entry's local header and again in the central
            // directory, so the search repeats until no marked copy is left.
            int at;
            while ((at = bytes.AsSpan().IndexOf(marked)) >= 0) bytes[at] = (byte)'/';
        }
        File.WriteAllBytes(path, bytes);
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("sub/../../evil.txt")]
    [InlineData("/tmp/evil.txt")]
    [InlineData("sub\\..\\..\\evil.txt")]
    [InlineData("C:/evil.txt")]
    public void An_entry_that_would_land_outside_the_target_fails_the_extraction(string name)
    {
        var archive = DataPath("bad.zip");
        Archive(archive, "first.txt", name);
        // Two levels deep, so that "../evil.txt" would land in box, where the listing below would
        // show it.
        var target = DataPath("box/in") + "/";

        Assert.False(FileUtils.UnZipFiles(archive, target, null));

        // Entries extracted before the bad one stay on disk: a false result does not mean an
        // untouched target.
        Assert.True(File.Exists(DataPath("box/in/first.txt")));
        Assert.Equal(["first.txt"], Directory.GetFiles(DataPath("box"), "*", SearchOption.AllDirectories).Select(Path.GetFileName));
        // Compares the content too, so that an unrelated file of that name in the shared temporary
        // folder doesn't fail the test.
        Assert.False(File.Exists("/tmp/evil.txt") && File.ReadAllText("/tmp/evil.txt") == "data of " + name);
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("outside"));
        // The archive must be closed on the failing path as well, not just after a full
        // extraction.
        Assert.DoesNotContain(OpenFiles(), f => f == archive);
    }

    /// <summary>
    /// Reads the process's open descriptors from /proc, which ties the test using it to Linux.
    /// </summary>
    static IEnumerable<string> OpenFiles() =>
        new DirectoryInfo("/proc/self/fd").EnumerateFileSystemInfos().Select(f => f.LinkTarget ?? "");

    [Fact]
    public void A_missing_archive_fails_and_leaves_the_new_target_folder()
    {
        Assert.False(FileUtils.UnZipFiles(DataPath("none.zip"), DataPath("made") + "/", null));
        // The target folder is made before the archive is opened, so a failed call can leave an
        // empty folder behind.
        Assert.True(Directory.Exists(DataPath("made")));
        Assert.Single(LogLines(LogType.Error));
    }

    [Fact]
    public void A_target_without_a_final_slash_is_glued_to_the_entry_names()
    {
        var archive = DataPath("a.zip");
        Archive(archive, "a/b.txt");
        Assert.True(FileUtils.UnZipFiles(archive, DataPath("out"), null));
        // "out" and "a/b.txt" join to "outa/b.txt", beside the intended folder. Callers have to
        // end the target with a slash.
        Assert.Equal("data of a/b.txt", File.ReadAllText(DataPath("outa/b.txt")));
    }

    [Fact]
    public void Protocol_buffer_messages_round_trip_and_an_empty_one_writes_nothing()
    {
        var folder = DataPath("proto/deep");
        // A message with no fields set serializes to zero bytes. The call reports false and writes
        // no file, although the folder has been created by then.
        Assert.False(FileUtils.SerializeProto(new StringValue(), folder, "empty.bin"));
        Assert.True(Directory.Exists(folder));
        Assert.False(File.Exists(Path.Combine(folder, "empty.bin")));

        Assert.True(FileUtils.SerializeProto(new StringValue { Value = "版本" }, folder, "v.bin"));
        Assert.Equal("版本", FileUtils.DeserializeProto<StringValue>(Path.Combine(folder, "v.bin"))!.Value);
        // A missing file gives null, so callers need a null check before using the message.
        Assert.Null(FileUtils.DeserializeProto<StringValue>(Path.Combine(folder, "none.bin")));
    }
}
