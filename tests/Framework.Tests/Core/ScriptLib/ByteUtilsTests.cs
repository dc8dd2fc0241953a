/*
 * Exercises the byte-level helpers of LuaUtils: gzip unpacking, zip extraction, the local save
 * file, object serialization, array edits and the name scrambler. The constructor makes a temp
 * folder for the test and points Application.persistentDataPath into it. The gzip tests pack data
 * with Gzip and then cut it or patch it through WithLength and Flipped, while the extraction tests
 * feed zips from Archive into the folder from Target. The code under test keeps static state, so a
 * test that sets EncodeOffset or Resources.StoreRoot relies on Dispose to put it back.
 */
using System.IO.Compression;
using System.Text;
using Engine;
using ICSharpCode.SharpZipLib.Zip;
using RuvoFramework;

namespace Framework.Tests.Core.ScriptLib;

public class ByteUtilsTests : FrameworkTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own folder
    /// and cases cannot meet in the same files.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "bytes-tests-" + Guid.NewGuid().ToString("N"));

    public ByteUtilsTests()
    {
        Directory.CreateDirectory(_folder);
        Application.persistentDataPath = Path.Combine(_folder, "data-root");
    }

    /// <summary>
    /// Static state is reset first and the folder is deleted last, after the base class has
    /// finished, so the paths no longer point into the folder when it goes.
    /// </summary>
    public override void Dispose()
    {
        LuaUtils.EncodeOffset = 0;
        Resources.StoreRoot = "";
        Application.Reset();
        base.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    static byte[] Gzip(byte[] data)
    {
        using var output = new MemoryStream();
        // The GZipStream has to be disposed before ToArray, because the end of the deflate data
        // and the trailer are written only then. ToArray still works on the MemoryStream that this
        // closes.
        using (var gzip = new GZipStream(output, CompressionMode.Compress)) gzip.Write(data);
        return output.ToArray();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(300_000)]
    public void A_gzip_slice_inside_a_larger_array_gives_exactly_its_payload(int size)
    {
        // The letters step by 7 modulo 26 (a, h, o, v, c and so on) and take one UTF-8 byte each,
        // so the payload has exactly size bytes, and size 0 gives an empty one.
        var payload = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, size).Select(i => (char)('a' + i * 7 % 26))))[..size];
        var packed = Gzip(payload);
        // Three foreign bytes stand before the gzip data and four after it. The call has to start
        // at offset 3 and stop after packed.Length bytes, or the 9s would count as part of the
        // stream.
        var download = new byte[] { 0x40, 0, 3 }.Concat(packed).Concat(new byte[] { 9, 9, 9, 9 }).ToArray();

        Assert.Equal(payload, LuaUtils.Decompress(download, 3, packed.Length));
        Assert.Equal(payload, LuaUtils.Decompress(packed));
    }

    [Theory]
    [InlineData("one byte of the trailer cut")]
    [InlineData("the length of the trailer cut")]
    [InlineData("the whole trailer cut")]
    [InlineData("cut in the middle")]
    [InlineData("only the header")]
    [InlineData("only 5 bytes")]
    [InlineData("wrong CRC")]
    [InlineData("wrong length")]
    [InlineData("a length one short")]
    [InlineData("a length beyond what deflate gives")]
    [InlineData("a second member after the first")]
    public void A_gzip_stream_cut_short_or_with_a_wrong_trailer_fails(string damage)
    {
        // Eight equally likely letters carry 3 bits each, so 300,000 of them pack to roughly 112
        // KB and a cut in the middle lands inside the deflate data. The fixed seed gives the same
        // input on each run.
        var packed = Gzip(new Random(7).GetItems("abcdefgh"u8.ToArray(), 300_000));
        // A gzip member starts with a header of at least 10 bytes and ends with a 4-byte CRC
        // followed by a 4-byte length. So the CRC begins 8 bytes before the end and the length 4
        // bytes before it, which is where the cuts and flips below aim.
        byte[] damaged = damage switch
        {
            "one byte of the trailer cut" => packed[..^1],
            "the length of the trailer cut" => packed[..^4],
            "the whole trailer cut" => packed[..^8],
            "cut in the middle" => packed[..(packed.Length / 2)],
            "only the header" => packed[..10],
            "only 5 bytes" => packed[..5],
            "wrong CRC" => Flipped(packed, packed.Length - 8),
            "wrong length" => Flipped(packed, packed.Length - 4),
            "a length one short" => WithLength(packed, 300_000 - 1),
            "a length beyond what deflate gives" => WithLength(packed, uint.MaxValue),
            _ => packed.Concat(Gzip("more"u8.ToArray())).ToArray(),
        };

        Assert.Throws<InvalidDataException>(() => LuaUtils.Decompress(damaged));
        // The same damage is tried again behind three foreign bytes, so a position in the stream
        // that is mistaken for a position in the array would show up.
        var download = new byte[] { 0x40, 0, 0 }.Concat(damaged).ToArray();
        Assert.Throws<InvalidDataException>(() => LuaUtils.Decompress(download, 3, damaged.Length));
    }

    [Fact]
    public void A_trailer_announcing_far_more_than_its_stream_gives_fails_without_reserving_that_much()
    {
        var packed = Gzip(new Random(7).GetItems("abcdefgh"u8.ToArray(), 1000));
        // Within what deflate could give for that many bytes, so only the content can refute it.
        var damaged = WithLength(packed, (uint)packed.Length * 1000);

        // The counter covers this thread only, so tests running in parallel do not disturb it. The
        // trailer announces 1000 times packed.Length and the limit is 100 times, so a buffer sized
        // from the trailer alone would break the range.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => LuaUtils.Decompress(damaged));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, packed.Length * 100);
    }

    /// <summary>
    /// Replaces the last four bytes of a copy, where gzip stores the unpacked length modulo 2^32,
    /// lowest byte first. The CRC and the deflate data stay valid, so the length is the only thing
    /// wrong.
    /// </summary>
    static byte[] WithLength(byte[] data, uint length)
    {
        var copy = (byte[])data.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(copy.Length - 4), length);
        return copy;
    }

    /// <summary>
    /// Inverts the lowest bit of one byte in a copy, for example 0x41 to 0x40, so that byte is sure
    /// to differ whatever it held.
    /// </summary>
    static byte[] Flipped(byte[] data, int at)
    {
        var copy = (byte[])data.Clone();
        copy[at] ^= 0x01;
        return copy;
    }

    [Fact]
    public void Bytes_that_are_not_gzip_fail_and_a_text_round_trips()
    {
        // Gzip data begins with 0x1F 0x8B and this text with the letters "no", so it has to fail
        // with the same exception type as a damaged stream.
        Assert.Throws<InvalidDataException>(() => LuaUtils.Decompress(Encoding.ASCII.GetBytes("not gzip at all")));
        Assert.Equal("日志 log", Encoding.UTF8.GetString(LuaUtils.Decompress(LuaUtils.Compress("日志 log"))));
    }

    /// <summary>
    /// Writes the entries in the order given, which the tests on partly extracted archives depend
    /// on. A name ending in a slash becomes a folder entry, and names such as "../x.txt" go in as
    /// they are.
    /// </summary>
    string Archive(params (string name, string text)[] entries)
    {
        var path = Path.Combine(_folder, "archive-" + Guid.NewGuid().ToString("N") + ".zip");
        // The zip's directory is written when the archive is disposed, so this block has to end
        // before the path is returned. It also releases the file, which UnZip must open and later
        // delete.
        using (var zip = System.IO.Compression.ZipFile.Open(path, ZipArchiveMode.Create))
            foreach (var (name, text) in entries)
            {
                // The writer is disposed at the end of each round, because an archive in Create
                // mode allows only one open entry at a time.
                using var writer = new StreamWriter(zip.CreateEntry(name).Open());
                writer.Write(text);
            }
        return path;
    }

    /// <summary>
    /// The folder lies two levels below the test's own, so an entry that climbs one level lands in
    /// "target", where the test can look for it and Dispose still removes it.
    /// </summary>
    string Target()
    {
        var target = Path.Combine(_folder, "target", "inner");
        Directory.CreateDirectory(target);
        return target;
    }

    [Fact]
    public void Extraction_writes_every_entry_and_deletes_the_archive()
    {
        var target = Target();
        // "sub/dir/" holds no file, so it exists afterwards only if folder entries are extracted
        // too.
        var archive = Archive(("a.txt", "A"), ("sub/dir/", ""), ("sub/b.txt", "B"));
        LuaUtils.UnZip(archive, target, "", OverWrite: true);

        Assert.Equal("A", File.ReadAllText(Path.Combine(target, "a.txt")));
        Assert.Equal("B", File.ReadAllText(Path.Combine(target, "sub", "b.txt")));
        Assert.True(Directory.Exists(Path.Combine(target, "sub", "dir")));
        Assert.False(File.Exists(archive));
    }

    [Fact]
    public void Without_overwriting_an_existing_file_stays_and_the_rest_is_extracted()
    {
        var target = Target();
        File.WriteAllText(Path.Combine(target, "a.txt"), "mine");
        LuaUtils.UnZip(Archive(("a.txt", "theirs"), ("b.txt", "B")), target, null, OverWrite: false);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(target, "a.txt")));
        Assert.Equal("B", File.ReadAllText(Path.Combine(target, "b.txt")));
    }

    [Fact]
    public void A_missing_folder_fails_with_its_message_and_keeps_the_archive()
    {
        var archive = Archive(("a.txt", "A"));
        var missing = Path.Combine(_folder, "nowhere");
        // UnZip does not create the target folder. It fails before the archive is deleted, so the
        // caller can make the folder and try again with the same file.
        var e = Assert.Throws<FileNotFoundException>(() => LuaUtils.UnZip(archive, missing, "", true));
        Assert.Equal("指定的目录: " + missing + " 不存在!", e.Message);
        Assert.True(File.Exists(archive));
    }

    [Theory]
    [InlineData("../x.txt")]
    [InlineData("sub/../../x.txt")]
    [InlineData("..")]
    [InlineData("ABSOLUTE/x.txt")]
    public void Entries_that_would_land_outside_the_folder_fail_and_write_nothing_outside(string name)
    {
        var target = Target();
        var outside = Path.Combine(_folder, "abs-" + Guid.NewGuid().ToString("N"));
        // Attribute arguments must be constants, so the rooted path is put in here. Path.Combine
        // drops its first part when the second is rooted, which is why such a name needs its own
        // case.
        name = name.Replace("ABSOLUTE", outside);
        // A harmless entry comes first, so the test also shows that files extracted before the
        // failing entry stay in place and that the archive is kept.
        var archive = Archive(("first.txt", "1"), (name, "evil"));

        Assert.Throws<IOException>(() => LuaUtils.UnZip(archive, target, "", true));

        Assert.True(File.Exists(archive));
        Assert.True(File.Exists(Path.Combine(target, "first.txt")));
        Assert.False(File.Exists(Path.Combine(_folder, "target", "x.txt")));
        Assert.False(Directory.Exists(outside));
        // Listing from the parent of the target finds a stray file under any name, which the check
        // for x.txt alone would miss.
        Assert.Equal(new[] { Path.Combine(target, "first.txt") }, Directory.EnumerateFiles(Path.Combine(_folder, "target"), "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void An_archive_with_a_password_opens_with_it_only()
    {
        var archive = Path.Combine(_folder, "locked.zip");
        using (var zip = new ZipOutputStream(File.Create(archive)) { Password = "s3cret" })
        {
            zip.PutNextEntry(new ZipEntry("a.txt"));
            zip.Write(Encoding.UTF8.GetBytes("A"));
        }
        var target = Target();
        // The exception type is left open here. What counts is that its whole text, with inner
        // exceptions and stack trace, does not repeat the password that was tried.
        var e = Assert.ThrowsAny<Exception>(() => LuaUtils.UnZip(archive, target, "not-the-key-7731", true));
        Assert.DoesNotContain("not-the-key-7731", e.ToString());
        Assert.True(File.Exists(archive));

        // The same archive is used again, so the failed attempt must have left it readable.
        // Overwriting is on in case that attempt already created a.txt.
        LuaUtils.UnZip(archive, target, "s3cret", true);
        Assert.Equal("A", File.ReadAllText(Path.Combine(target, "a.txt")));
    }

    [Fact]
    public void Every_name_saves_the_one_local_file_and_an_empty_file_reads_as_nothing()
    {
        Assert.Null(LuaUtils.GetLocalFile("any"));
        Assert.True(LuaUtils.SaveLocalFile("first", new byte[] { 1, 2 }));
        Assert.True(LuaUtils.SaveLocalFile("second", new byte[] { 3 }));

        // The name passed in does not choose the file: three different names reach the same one,
        // so the second save replaced the first and only the byte 3 is left.
        Assert.Equal(new byte[] { 3 }, LuaUtils.GetLocalFile("third"));
        var dataFolder = Path.Combine(Application.persistentDataPath, "data");
        Assert.Equal(new[] { "fileName" }, Directory.EnumerateFileSystemEntries(dataFolder).Select(Path.GetFileName));

        // An empty file reads as null, just like a missing one, so a caller cannot tell the two
        // apart from the result.
        LuaUtils.SaveLocalFile("x", Array.Empty<byte>());
        Assert.Null(LuaUtils.GetLocalFile("x"));
    }

    /// <summary>
    /// Covers null, bool, int, long, float, double, string, byte array, list and dictionary, with
    /// containers nested in each other and an int key beside a string key.
    /// </summary>
    public static TheoryData<object?> Objects => new()
    {
        null, true, 42, -7L, 1.5f, 2.25, "文字", new byte[] { 0, 1, 2 },
        new List<object?> { 1, "two", null, new List<object?> { 3L } },
        new Dictionary<object, object?> { ["id"] = 12L, [3] = new Dictionary<object, object?> { ["deep"] = new byte[] { 9 } } },
    };

    [Theory]
    [MemberData(nameof(Objects))]
    public void Objects_of_the_closed_set_read_back_as_they_were_written(object? value)
    {
        var bytes = LuaUtils.GetObjectBytes(value);
        // A power of two has a single set bit, so n & (n - 1) is zero: 256 & 255 is 0, while 300 &
        // 299 is not. The array is the whole buffer and not just the bytes used.
        Assert.True(bytes.Length >= 256 && (bytes.Length & (bytes.Length - 1)) == 0);
        // The unused end of the buffer comes back too, so GetBytesObject has to stop where the
        // value ends and ignore what follows.
        Assert.Equal(0, bytes[^1]);
        Assert.Equal(value, LuaUtils.GetBytesObject(bytes));
    }

    [Fact]
    public void A_large_object_grows_the_buffer_by_doubling()
    {
        // A thousand one-byte letters do not fit in 256 or 512 bytes, so the buffer doubles twice
        // and ends at 1024.
        var bytes = LuaUtils.GetObjectBytes(new string('x', 1000));
        Assert.Equal(1024, bytes.Length);
        Assert.Equal(new string('x', 1000), LuaUtils.GetBytesObject(bytes));
    }

    [Fact]
    public void Other_types_are_refused_and_damaged_bytes_fail_clearly()
    {
        Assert.Throws<NotSupportedException>(() => LuaUtils.GetObjectBytes(new Uri("http://x")));
        // The type check also reaches the items of a list, so one unsupported item makes the whole
        // call fail.
        Assert.Throws<NotSupportedException>(() => LuaUtils.GetObjectBytes(new List<object?> { DateTime.Now }));
        Assert.Throws<FormatException>(() => LuaUtils.GetBytesObject(new byte[256]));
        Assert.Throws<FormatException>(() => LuaUtils.GetBytesObject(new byte[] { 10, 0xFF, 0xFF, 0xFF, 0x7F }));
        Assert.Throws<FormatException>(() => LuaUtils.GetBytesObject(new byte[] { 4, 1 }));
        // Each of the 100 copies becomes a group of five bytes, 500 in all. Reading them has to
        // end in a FormatException, the same type as for the other damaged inputs, so callers need
        // to catch only one.
        var deep = Enumerable.Repeat((byte)10, 100).SelectMany(t => new byte[] { t, 1, 0, 0, 0 }).ToArray();
        Assert.Throws<FormatException>(() => LuaUtils.GetBytesObject(deep));
    }

    [Fact]
    public void Byte_array_edits()
    {
        byte[] a = { 1, 2, 3, 4 }, b = { 9, 9 };
        Assert.Equal(new byte[] { 1, 2, 3, 4, 9, 9 }, LuaUtils.BytesAppendBytes(a, b));
        // The second array matters only through its length: b holds two 9s that do not occur in a,
        // and still two bytes go from the end here and from the start in the next call.
        Assert.Equal(new byte[] { 1, 2 }, LuaUtils.BytesRemoveByteLast(a, b));
        Assert.Equal(new byte[] { 3, 4 }, LuaUtils.BytesRemoveByteFirst(a, b));
        // With the arguments swapped, four bytes would have to go from an array of two, which
        // throws and does not return an empty array.
        Assert.ThrowsAny<ArgumentException>(() => LuaUtils.BytesRemoveByteLast(b, a));
    }

    [Fact]
    public void The_name_scrambler_with_offset_zero_and_another_offset()
    {
        var origin = "中文 name";
        // Offset 0 hands back the very same string object, so the text skips the byte conversion
        // in both directions.
        Assert.Same(origin, LuaUtils.EncodeStringWithOffset(origin, 0));
        Assert.Same(origin, LuaUtils.DecodeStringWithOffset(origin, 0));
        Assert.Equal("abc", LuaUtils.DecodeStringWithOffset(LuaUtils.EncodeStringWithOffset("abc", 3), 3));
        Assert.Equal("def", LuaUtils.EncodeStringWithOffset("abc", 3));
        // 0x61 + 128 is 0xE1, a UTF-8 lead byte with nothing after it. Decoding turns it into the
        // replacement character, so the original letter cannot be recovered.
        Assert.Equal("\uFFFD", LuaUtils.EncodeStringWithOffset("a", 128));   // the shifted byte is no UTF-8
        // 98 + 255 is 353, and 353 - 256 is 97, the code of "a".
        Assert.Equal("a", LuaUtils.EncodeStringWithOffset("b", 255));        // modulo 256

        Assert.Equal("UI/Main/abc", LuaUtils.GetEncodeResName("UI/Main/abc"));
        LuaUtils.EncodeOffset = 1;
        // Only the part after the last slash is shifted and the folders stay readable. A name
        // without a folder comes back with a slash in front, as the next line shows.
        Assert.Equal("UI/Main/bcd", LuaUtils.GetEncodeResName("UI/Main/abc"));
        Assert.Equal("/bcd", LuaUtils.GetEncodeResName("abc"));
    }

    /// <summary>
    /// Blanks and line ends around the number are accepted, a sign is kept, and text that is no
    /// number gives 0 without an exception.
    /// </summary>
    [Theory]
    [InlineData(" 7 \n", 7)]
    [InlineData("-12", -12)]
    [InlineData("seven", 0)]
    public void The_offset_comes_from_the_built_in_text(string text, int expected)
    {
        var store = Path.Combine(_folder, "store");
        Directory.CreateDirectory(store);
        File.WriteAllText(Path.Combine(store, "EncodeOffset.txt"), text);
        Resources.StoreRoot = store;
        LuaUtils.InitEncodeOffset();
        Assert.Equal(expected, LuaUtils.EncodeOffset);

        File.Delete(Path.Combine(store, "EncodeOffset.txt"));
        Resources.StoreRoot = store;
        // A missing text is an error, unlike an unreadable one, and the offset from the earlier
        // call stays in force.
        Assert.Throws<FileNotFoundException>(LuaUtils.InitEncodeOffset);
        Assert.Equal(expected, LuaUtils.EncodeOffset);
    }
}
