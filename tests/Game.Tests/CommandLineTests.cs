/*
 * Feeds argument arrays to CommandLine.Parse and checks the folders, flags and key=value settings
 * it returns, or the ArgumentException it throws.
 */
using Game;

namespace Game.Tests;

public class CommandLineTests
{
    [Fact]
    public void Options_and_settings_are_read()
    {
        // A setting splits at its first equals sign only: x=1=2 gives the key x and the value 1=2.
        var c = CommandLine.Parse(new[] { "--content", "a", "--content", "b", "--data", "d", "--headless", "--frames", "12", "show=home", "x=1=2" });
        Assert.Equal(new[] { Path.GetFullPath("a"), Path.GetFullPath("b") }, c.ContentFolders);
        Assert.Equal(Path.GetFullPath("d"), c.DataFolder);
        Assert.True(c.Headless);
        Assert.Equal(12, c.Frames);
        Assert.Equal("home", c.Settings["show"]);
        Assert.Equal("1=2", c.Settings["x"]);
    }

    [Fact]
    public void Settings_keep_the_arguments_that_gave_them_in_order()
    {
        // Both id arguments stay in SettingArguments, while the dictionary keeps the later value,
        // 8.
        var c = CommandLine.Parse(new[] { "id=7", "--headless", "key=a=b", "id=8" });
        Assert.Equal(new[] { "id=7", "key=a=b", "id=8" }, c.SettingArguments);
        Assert.Equal("8", c.Settings["id"]);
    }

    /// <summary>
    /// A frame count of zero, an empty key and a screenshot asked of a headless run are refused
    /// too.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--bogus")]
    [InlineData("nonsense")]
    [InlineData("=value")]
    [InlineData("--headless", "--screenshot", "x.png")]
    public void Bad_command_lines_are_refused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
}
