/*
 * Checks how FontFinder.Choose settles on a font file, what it warns about when the named one
 * cannot be used, and that drawing text does not repeat the lookup. FileOf writes the candidate
 * files into a temporary folder, and Warnings collects what is logged while a call runs. The
 * lookup test instead compares the FontFinder.Lookups counter before and after repeated drawing.
 */
namespace Engine.Tests;

public sealed class FontFinderTests : EngineTestBase
{
    /// <summary>
    /// Eight bytes with no font tables behind them are enough for Choose to take a file, so these
    /// tests need no real font.
    /// </summary>
    static readonly byte[] TrueTypeHead = { 0x00, 0x01, 0x00, 0x00, 0, 0, 0, 0 };

    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own folder and equal
    /// file names do not clash.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("fonts-").FullName;

    public override void Dispose()
    {
        Directory.Delete(_dir, true);
        base.Dispose();
    }

    /// <summary>
    /// Null content writes nothing and still returns the path, which gives the missing-file case.
    /// </summary>
    string FileOf(string name, byte[]? content)
    {
        var path = Path.Combine(_dir, name);
        if (content is not null) File.WriteAllBytes(path, content);
        return path;
    }

    /// <summary>
    /// The threaded log event can fire on other threads, hence the lock around the list. The
    /// handler is removed even when the run throws, so it cannot collect messages from later tests.
    /// </summary>
    List<string> Warnings(Action run)
    {
        var warnings = new List<string>();
        LogCallback record = (message, _, type) => { if (type == LogType.Warning) lock (warnings) warnings.Add(message); };
        Debug.logMessageReceivedThreaded += record;
        try { run(); }
        finally { Debug.logMessageReceivedThreaded -= record; }
        return warnings;
    }

    [Theory]
    [InlineData("missing.ttf", null, "there is no such file")]
    [InlineData("notes.ttf", "plain text, not a font", "not a TrueType or OpenType font")]
    [InlineData("short.ttf", "ab", "not a TrueType or OpenType font")]
    [InlineData("fonts.ttc", "ttcf....", "font collection")]
    public void A_named_font_that_cannot_be_read_is_reported_with_the_font_used_instead(string name, string? content, string why)
    {
        var named = FileOf(name, content is null ? null : System.Text.Encoding.ASCII.GetBytes(content));
        var fallback = FileOf("fallback.ttf", TrueTypeHead);
        string? chosen = null;

        var warnings = Warnings(() => chosen = FontFinder.Choose("RUVO_FONT", named, new[] { fallback }, "the built-in font"));

        Assert.Equal(fallback, chosen);
        var warning = Assert.Single(warnings);
        Assert.Contains("RUVO_FONT", warning);
        Assert.Contains(named, warning);
        Assert.Contains(why, warning);
        Assert.Contains("using " + fallback + " instead", warning);
    }

    [Fact]
    public void Without_a_fallback_the_report_says_what_is_drawn_instead()
    {
        // The folder itself is passed as the font's path, and with no fallbacks the report ends
        // with the description given last.
        var warnings = Warnings(() => FontFinder.Choose("RUVO_CJK_FONT", _dir, Array.Empty<string>(), "no CJK font (Chinese text is not drawn)"));

        Assert.Contains("it is a folder; using no CJK font (Chinese text is not drawn) instead", Assert.Single(warnings));
    }

    [Fact]
    public void Drawing_text_looks_the_fonts_up_once_per_run_not_per_glyph()
    {
        var context = TextureDrawContext.For(new RenderTexture(64, 16, 0));
        // The first draw mixes Latin and Chinese, so the lookups for both are done before the
        // counter is read.
        context.DrawText("Ab 中文", new Vector2(0, 0), 12, Color.white);
        int lookups = FontFinder.Lookups;

        for (int i = 0; i < 10; i++)
        {
            // Text and size change on each pass, so new glyphs are needed while the counter must
            // stand still.
            context.DrawText($"Frame {i} 第{i}帧", new Vector2(0, 0), 12 + i, Color.white);
            context.MeasureText($"{i} 中", 12);
        }

        Assert.Equal(lookups, FontFinder.Lookups);
    }

    [Fact]
    public void A_readable_named_font_is_taken_without_a_word()
    {
        var named = FileOf("mine.ttf", TrueTypeHead);
        string? chosen = null;

        // The fallback is readable too, so the result shows that the named font goes first.
        var warnings = Warnings(() => chosen = FontFinder.Choose("RUVO_FONT", named, new[] { FileOf("other.ttf", TrueTypeHead) }, "the built-in font"));

        Assert.Equal(named, chosen);
        Assert.Empty(warnings);
    }
}
