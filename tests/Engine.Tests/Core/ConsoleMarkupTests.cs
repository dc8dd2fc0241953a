/*
 * Checks that rich-text tags in log lines are removed for plain output and turned into escape
 * sequences for a terminal.
 */
namespace Engine.Tests;

public sealed class ConsoleMarkupTests : EngineTestBase
{
    const string E = "\u001b[";

    /// <summary>
    /// Tags match in any letter case and need no closing partner, while unknown ones such as
    /// &lt;int&gt; stay as text.
    /// </summary>
    [Theory]
    [InlineData("<color=#33FFFF>Load  Lua From Resources Lua/GlobalManager.lua</color>", "Load  Lua From Resources Lua/GlobalManager.lua")]
    [InlineData("<b>bold</b> and <i>italic</i> at <size=20>size</size>", "bold and italic at size")]
    [InlineData("<COLOR=red>a <color=#00ff00>b</color> c</COLOR>", "a b c")]
    [InlineData("List<int> a < b > c", "List<int> a < b > c")]
    [InlineData("<color=#33FFFF>never closed", "never closed")]
    public void Rich_text_tags_are_dropped_where_the_console_is_not_a_terminal(string line, string plain)
    {
        Assert.Equal(plain, ConsoleMarkup.Strip(line));

        var sink = new StringWriter();
        Debug.Sink = sink;
        Debug.LogError(line);
        Assert.Equal("Error: " + plain + Environment.NewLine, sink.ToString());
    }

    /// <summary>
    /// A closing tag writes a reset (0m), which clears all styles, so the tags still open have to
    /// be written again: after the green b, red is restored. An unknown colour writes no code, yet
    /// its closing tag still resets, and an unclosed tag is reset at the end of the line.
    /// </summary>
    [Theory]
    [InlineData("<color=#33FFFF>cyan</color>", E + "38;2;51;255;255mcyan" + E + "0m")]
    [InlineData("<color=red>a <color=#00FF00>b</color> c</color>", E + "38;2;255;0;0ma " + E + "38;2;255;0;0m" + E + "38;2;0;255;0mb" + E + "0m" + E + "38;2;255;0;0m c" + E + "0m")]
    [InlineData("<b>bold</b>", E + "1mbold" + E + "0m")]
    [InlineData("<color=nosuch>kept</color> text", "kept" + E + "0m text")]
    [InlineData("<color=#33FFFF>never closed", E + "38;2;51;255;255mnever closed" + E + "0m")]
    [InlineData("no tags <here>", "no tags <here>")]
    public void On_a_terminal_colour_tags_become_colours_and_a_closing_tag_restores_the_outer_one(string line, string shown) =>
        Assert.Equal(shown, ConsoleMarkup.ToTerminal(line));
}
