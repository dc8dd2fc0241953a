/*
 * Packs small source folders into a store folder under a temporary root and checks the files that
 * come out and the count Packer.Pack returns. One test covers layering, naming and hidden files,
 * the other repeated packing into the same store. Each test has its own root, removed by Dispose.
 */
using StorePacker;

namespace Game.Tests;

public class StorePackerTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("ruvo-pack-").FullName;

    /// <summary>
    /// Returns the full path so that a test can edit the same file later.
    /// </summary>
    string Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Later_folders_lay_their_files_over_earlier_ones_and_hidden_files_stay_out()
    {
        Write("game/Lua/GlobalManager.lua", "base");
        Write("game/serverTag.txt", "cn");
        Write("game/.git/config", "x");
        Write("mod/Lua/GlobalManager.lua", "override");
        var store = Path.Combine(_root, "store");

        // The order of the folders matters: both hold Lua/GlobalManager.lua, and the copy from
        // mod, given last, must win.
        Packer.Pack(new[] { Path.Combine(_root, "game"), Path.Combine(_root, "mod") }, store);

        // Lua sources are stored as chunks: Base91 text over gzip, under the text extension.
        var chunk = File.ReadAllText(Path.Combine(store, "Lua/GlobalManager.lua.txt"));
        Assert.Equal("override", System.Text.Encoding.UTF8.GetString(RuvoFramework.LuaUtils.Decompress(RuvoFramework.Base91.Instace.Decode(chunk))));
        Assert.False(File.Exists(Path.Combine(store, "Lua/GlobalManager.lua")));
        Assert.Equal("cn", File.ReadAllText(Path.Combine(store, "serverTag.txt")));
        Assert.False(Directory.Exists(Path.Combine(store, ".git")));
        // No temporary file may remain in the store after packing.
        Assert.Empty(Directory.GetFiles(store, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void Unchanged_files_are_not_written_again_and_a_missing_folder_is_an_error()
    {
        var source = Write("game/a.txt", "1");
        var store = Path.Combine(_root, "store");
        // The result counts the files written: 1 for the new file, 0 when nothing changed, 1 again
        // after the edit.
        Assert.Equal(1, Packer.Pack(new[] { Path.Combine(_root, "game") }, store));
        Assert.Equal(0, Packer.Pack(new[] { Path.Combine(_root, "game") }, store));
        File.WriteAllText(source, "2");
        // The new text is as long as the old one, so size cannot reveal the edit; the later time
        // makes it visible.
        File.SetLastWriteTimeUtc(source, DateTime.UtcNow.AddMinutes(1));
        Assert.Equal(1, Packer.Pack(new[] { Path.Combine(_root, "game") }, store));
        Assert.Equal("2", File.ReadAllText(Path.Combine(store, "a.txt")));
        Assert.Throws<DirectoryNotFoundException>(() => Packer.Pack(new[] { Path.Combine(_root, "nope") }, store));
    }

    public void Dispose() => Directory.Delete(_root, true);
}
