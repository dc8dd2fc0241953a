/*
 * Drives Manager.DownloadFileMain against a CDN peer and checks the stored bytes, the reported
 * DownloadEnd, the logged errors and the state left in the SingleFile entry. A typical test puts a
 * body on Cdn, sets how the peer misbehaves, starts the request through Fetch, and waits with
 * Until for the end callback to reach _ends before it looks at the disk. With an entry the body is
 * read as a pack: a 3-byte header, skipped bytes, then a payload that may be gzip. With a null
 * entry it is stored as it came.
 */
using Engine;
using Peers.Cdn;
using RuvoFramework;

namespace Framework.Tests.Update;

/// <summary>The one CDN request: the pack header, what is stored, how it ends.</summary>
public sealed class DownloadFileMainTests : DownloadTestBase
{
    /// <summary>
    /// Filled by the end callback. A list rather than a last value, so that a wrong end and its
    /// order would show; xUnit makes a new instance for each case, so it starts empty.
    /// </summary>
    readonly List<DownloadEnd> _ends = new();

    /// <summary>
    /// Version 4 has to agree with the 4 that the tests pass to StoredPath.
    /// </summary>
    static SingleFile Entry(string fullName = "ui/a.ab") => new() { name = Path.GetFileName(fullName), full_name = fullName, version = 4, needDownload = true };

    /// <summary>
    /// The trailing slash of BaseUrl is trimmed because path brings its own leading one. The result
    /// is null when the request could not be built.
    /// </summary>
    HttpRequest? Fetch(string path, string target, SingleFile? entry, Action<float, long, long>? progress = null) =>
        Manager.DownloadFileMain(Cdn.BaseUrl.TrimEnd('/') + path, target, _ends.Add, false, progress, entry, isCore: false);

    public static TheoryData<byte[], bool, string> Headers => new()
    {
        // The header as served, then whether the payload is gzip; the payload follows the skipped bytes.
        { [0x40, 0x00, 0x05], true, "gzip payload after 5 skipped bytes" },
        { [0x00, 0x00, 0x00], false, "the body without its first 3 bytes" },
        { [0x81, 0x00, 0x00], false, "bit 0x80 not read: skip 65536, no gzip" },
        { [0x00, 0x01, 0x00], false, "skip 256" },
        { [0x7F, 0xFF, 0xFF], true, "the longest skip, 4194303, gzip" },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void The_stored_pack_is_the_payload_after_the_header_and_its_skipped_bytes_unpacked_when_flagged(byte[] header, bool gzip, string why)
    {
        // The low six bits of the first byte are the top of a 22-bit skip count; 0x40 is the gzip
        // flag and stays out of it. 0x81 & 0x3F is 1, so 81 00 00 skips 1 << 16 = 65536 bytes, and
        // 7F FF FF skips 4194303.
        int skip = ((header[0] & 0x3F) << 16) | (header[1] << 8) | header[2];
        var pack = Content(why, 5000);
        var payload = gzip ? FileListWriter.Gzip(pack) : pack;
        var served = header.Concat(new byte[skip]).Concat(payload).ToArray();
        Cdn.Put("/a.ab", served);

        Fetch("/a.ab", StoredPath(4, "ui/a.ab"), Entry());
        Until(() => _ends.Count == 1);

        Assert.Equal([DownloadEnd.Stored], _ends);
        Assert.Equal(pack, File.ReadAllBytes(StoredPath(4, "ui/a.ab")));
    }

    /// <summary>
    /// In the second row 7 bytes minus the 3 of the header leave 4, one less than the skip of 5.
    /// The third row sets the gzip flag with skip 0, but 1, 2, 3 is no gzip stream, which would
    /// begin with 1F 8B.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00, 0x00 }, "shorter than its 3-byte header")]
    [InlineData(new byte[] { 0x00, 0x00, 0x05, 1, 2, 3, 4 }, "skips 5 bytes, but only 4 follow")]
    [InlineData(new byte[] { 0x40, 0x00, 0x00, 1, 2, 3 }, "")]
    public void A_body_shorter_than_its_header_says_or_a_broken_gzip_fails_clearly_and_writes_nothing(byte[] served, string reason)
    {
        Cdn.Put("/a.ab", served);
        Fetch("/a.ab", StoredPath(4, "ui/a.ab"), Entry());
        Until(() => _ends.Count == 1);

        Assert.Equal([DownloadEnd.Failed], _ends);
        Assert.False(File.Exists(StoredPath(4, "ui/a.ab")));
        Assert.Contains(Errors, l => l.StartsWith("download res error reason = Error") && l.Contains(reason));
    }

    [Fact]
    public void A_file_without_a_list_entry_is_stored_as_received()
    {
        // No header is put in front of this body: with a null entry its first three bytes are
        // content and must reach the disk.
        var body = Content("list", 300);
        Cdn.Put("/files.bin", body);
        Fetch("/files.bin", DataPath("res/12/files.bin"), null);
        Until(() => _ends.Count == 1);
        Assert.Equal(body, File.ReadAllBytes(DataPath("res/12/files.bin")));
    }

    [Fact]
    public void A_stale_longer_temporary_file_of_a_killed_run_does_not_survive_into_the_stored_file()
    {
        var target = StoredPath(4, "ui/a.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // 10,000 old bytes against a fresh pack of 100: if the temporary file were reused without
        // being truncated, 9,900 stale zeros would follow the new content.
        File.WriteAllBytes(target + ".temp", new byte[10_000]);
        var pack = Content("fresh", 100);
        Cdn.Put("/a.ab", PackWriter.Write(pack));

        Fetch("/a.ab", target, Entry());
        Until(() => _ends.Count == 1);

        Assert.Equal(pack, File.ReadAllBytes(target));
        Assert.False(File.Exists(target + ".temp"));
    }

    [Theory]
    [InlineData(304)]
    [InlineData(404)]
    [InlineData(500)]
    public void Only_a_2xx_answer_counts_and_nothing_is_stored_for_another(int status)
    {
        Cdn.Put("/a.ab", PackWriter.Write([1, 2, 3]));
        Cdn.Fail("/a.ab", status);
        var entry = Entry();
        var request = Fetch("/a.ab", StoredPath(4, "ui/a.ab"), entry);
        // Checked before Until, because the entry holds the running request only up to its
        // failure; the last assertion finds it cleared.
        Assert.Same(request, entry.backgroundDownloadRequest);
        Until(() => _ends.Count == 1);

        Assert.Equal([DownloadEnd.Failed], _ends);
        Assert.False(File.Exists(StoredPath(4, "ui/a.ab")));
        Assert.Null(entry.backgroundDownloadRequest);
    }

    [Fact]
    public void A_body_cut_short_of_its_length_fails_and_writes_nothing()
    {
        Cdn.Put("/a.ab", PackWriter.Write(Content("cut", 50_000)));
        // The answer promises the full length but stops early, so the received part must not pass
        // for a complete pack.
        Cdn.CutShort("/a.ab", 20_000);
        Fetch("/a.ab", StoredPath(4, "ui/a.ab"), Entry());
        Until(() => _ends.Count == 1);

        Assert.Equal([DownloadEnd.Failed], _ends);
        Assert.False(File.Exists(StoredPath(4, "ui/a.ab")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_request_time_out_counts_only_time_in_which_no_byte_arrives(bool stored)
    {
        // The limit is static and outlives this test, so it is put back in the finally block even
        // when an assertion fails.
        var limit = BGDownloadMgr.RequestTimeout;
        BGDownloadMgr.RequestTimeout = TimeSpan.FromSeconds(1);
        try
        {
            // 30 pieces. Every 50 ms: the pack takes longer than the limit (its 29 pauses alone last
            // 1.45 s), though no gap comes near it. Otherwise nothing follows the first piece.
            var pack = Content("drip", 30_000);
            Cdn.Put("/a.ab", PackWriter.Write(pack));
            Cdn.Trickle("/a.ab", 1000, stored ? TimeSpan.FromMilliseconds(50) : TimeSpan.FromDays(1));
            Fetch("/a.ab", StoredPath(4, "ui/a.ab"), Entry());
            Until(() => _ends.Count == 1);

            Assert.Equal([stored ? DownloadEnd.Stored : DownloadEnd.Failed], _ends);
            if (stored) Assert.Equal(pack, File.ReadAllBytes(StoredPath(4, "ui/a.ab")));
            else Assert.Contains(Errors, l => l.StartsWith("download res error reason = TimedOut"));
        }
        finally
        {
            BGDownloadMgr.RequestTimeout = limit;
        }
    }

    [Fact]
    public void Progress_without_a_length_is_zero_not_NaN()
    {
        var body = Content("unsized", 100_000);
        Cdn.Put("/a.bin", body);
        Cdn.WithoutLength("/a.bin");
        var seen = new List<(float Percent, long Received, long Total)>();
        Fetch("/a.bin", DataPath("res/a.bin"), null, (p, r, t) => seen.Add((p, r, t)));
        Until(() => _ends.Count == 1);

        Assert.Equal([DownloadEnd.Stored], _ends);
        // Assert.All passes on an empty list, so this line is what proves that progress was
        // reported at all.
        Assert.NotEmpty(seen);
        // Without a length the total is -1 and the percentage stays 0, since there is nothing to
        // divide by.
        Assert.All(seen, s => Assert.Equal((0f, -1L), (s.Percent, s.Total)));
        Assert.Equal(body, File.ReadAllBytes(DataPath("res/a.bin")));
    }

    [Fact]
    public void Progress_with_a_length_reaches_the_whole_body()
    {
        Cdn.Put("/a.bin", Content("sized", 200_000));
        var seen = new List<(float Percent, long Received, long Total)>();
        Fetch("/a.bin", DataPath("res/a.bin"), null, (p, r, t) => seen.Add((p, r, t)));
        Until(() => _ends.Count == 1);
        // The percentage runs from 0 to 100, not to 1. The entry is null, so no header bytes are
        // taken off and both counts equal the 200,000 served.
        Assert.Equal((100f, 200_000L, 200_000L), seen[^1]);
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://cdn.example/resources/a.ab")]
    public void A_request_that_cannot_be_built_is_reported_at_once_on_the_callers_stack(string address)
    {
        var entry = Entry();
        // Calls the manager directly, since Fetch would put the peer's address in front. No Until
        // follows: the callback must have run before the call returns.
        var request = Manager.DownloadFileMain(address, StoredPath(4, "ui/a.ab"), _ends.Add, false, null, entry, isCore: false);

        Assert.Null(request);
        Assert.Equal([DownloadEnd.Unsendable], _ends);
        Assert.Null(entry.backgroundDownloadRequest);
        Assert.Contains(Errors, l => l.StartsWith("http接收："));
    }

    [Fact]
    public void An_aborted_request_touches_neither_its_entry_nor_its_file()
    {
        Cdn.Put("/a.ab", PackWriter.Write([1]));
        // The gate holds the answer back, and the wait for the peer to see the request makes sure
        // that the abort hits one already sent.
        Cdn.Gate("/a.ab");
        var entry = Entry();
        var request = Fetch("/a.ab", StoredPath(4, "ui/a.ab"), entry)!;
        Until(() => Cdn.Requests.Count == 1);
        request.Abort();
        Until(() => _ends.Count == 1);

        Assert.Equal([DownloadEnd.Aborted], _ends);
        // Unlike after a failure, the entry still points at the dead request, so this field alone
        // does not tell that a download is running.
        Assert.Same(request, entry.backgroundDownloadRequest);
        Assert.False(File.Exists(StoredPath(4, "ui/a.ab")));
    }
}
