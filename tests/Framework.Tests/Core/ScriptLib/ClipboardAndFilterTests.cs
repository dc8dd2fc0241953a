/*
 * Tests the clipboard calls and the keyword filter. The filter is one shared instance that Init
 * fills from a keyword file, so Dispose drops the instance along with the temp file; otherwise the
 * keywords of one test would still match in the next.
 */
using System.Text;
using RuvoFramework;

namespace Framework.Tests.Core.ScriptLib;

public class ClipboardAndFilterTests : FrameworkTestBase
{
    readonly string _file = Path.Combine(Path.GetTempPath(), "keywords-" + Guid.NewGuid().ToString("N") + ".txt");

    public override void Dispose()
    {
        if (File.Exists(_file)) File.Delete(_file);
        FilterManager.Instance = null!;
        base.Dispose();
    }

    [Fact]
    public void A_text_set_on_the_clipboard_is_read_back_and_only_the_word_SetText_is_logged()
    {
        var lines = new List<string>();
        Engine.LogCallback record = (m, _, _) => lines.Add(m);
        Engine.Debug.logMessageReceivedThreaded += record;
        try { ClipboardManager.SetText("邀请码 A1B2"); }
        finally { Engine.Debug.logMessageReceivedThreaded -= record; }

        Assert.Equal("邀请码 A1B2", ClipboardManager.GetText());
        Assert.Equal(new[] { "SetText" }, lines);

        LuaUtils.Copy("copied through the editor");
        Assert.Equal("copied through the editor", ClipboardManager.GetText());
        Assert.Equal("copied through the editor", Engine.Clipboard.text);
    }

    [Fact]
    public void Overlapping_keywords_are_all_found_and_masked()
    {
        File.WriteAllText(_file, "ab\nbc\n");
        var filter = FilterManager.Instance;
        filter.Init(_file);

        Assert.True(filter.ContainsKeyWords("abc"));
        // "ab" covers positions 0 and 1, "bc" covers 1 and 2, and the mask is their union.
        // Replacing one match after the other would leave the "c".
        Assert.Equal("***", filter.ReplaceKeyWords("abc", '*'));
        Assert.Equal("x**y**", filter.ReplaceKeyWords("xabybc", '*'));
        Assert.Equal("a", filter.ReplaceKeyWords("a", '*'));
        Assert.False(filter.ContainsKeyWords("acb"));
    }

    [Fact]
    public void Every_non_empty_line_is_a_keyword_as_it_stands_whatever_the_line_ends()
    {
        // Mixes a byte order mark, CRLF, CR and LF. The encoder adds no mark of its own, so the
        // one in the string is the only one, and it must not become part of the first keyword.
        File.WriteAllText(_file, "\uFEFF坏词\r\n\r\n \rshort\nshorter", new UTF8Encoding(false));
        var filter = FilterManager.Instance;
        filter.Init(_file);

        Assert.Equal("这是##", filter.ReplaceKeyWords("这是坏词", '#'));
        Assert.Equal("a#b", filter.ReplaceKeyWords("a b", '#'));     // the line holding one blank
        // All seven letters are masked although "short" already matches the first five.
        Assert.Equal("#######", filter.ReplaceKeyWords("shorter", '#'));
        Assert.False(filter.ContainsKeyWords("empty"));
        filter.Clear();
        // Clear does not unload the keywords, so the filter still matches after it.
        Assert.True(filter.ContainsKeyWords("坏词"));
    }

    [Fact]
    public void A_missing_file_fails_and_keeps_the_keywords_loaded_before()
    {
        var filter = FilterManager.Instance;
        Assert.False(filter.ContainsKeyWords("anything"));
        File.WriteAllText(_file, "bad");
        filter.Init(_file);

        Assert.Throws<FileNotFoundException>(() => filter.Init(_file + ".missing"));
        Assert.True(filter.ContainsKeyWords("so bad"));
    }
}
