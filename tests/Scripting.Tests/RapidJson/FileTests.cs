/*
 * Covers rapidjson.dump and rapidjson.load against real files in a temporary folder. xUnit creates
 * a new instance per test case, so the constructor and Dispose give each case an empty folder and
 * its own Lua state, with the folder's path in the Lua global folder. Tests act through Lua and
 * then look at the disk from .NET, checking both the content and which files remain.
 */
namespace Scripting.Tests.RapidJson;

public sealed class FileTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("rapidjson-").FullName;
    readonly JsonLua lua = new();

    public FileTests()
    {
        // SetGlobal pops the pushed string again, leaving the stack empty, as JsonLua.Run demands
        // before it starts.
        lua.L.PushString(folder);
        lua.L.SetGlobal("folder");
    }

    public void Dispose()
    {
        // Closing the state first releases file handles it may still hold, which could otherwise
        // block the delete on some systems.
        lua.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Bare names of the files directly in the folder; comparing the full list exposes a temporary
    /// file left behind by dump.
    /// </summary>
    string[] Files() => Directory.GetFiles(folder).Select(Path.GetFileName).ToArray()!;

    [Fact]
    public void Dump_writes_what_encode_gives_and_load_reads_it_back()
    {
        var results = lua.Run("""
            local value = {name = "城", size = {9223372036854775807, 0.5}, empty = {}, none = rapidjson.null}
            local option = {pretty = true, sort_keys = true}
            local ok = rapidjson.dump(value, folder .. "/data.json", option)
            return ok, same(rapidjson.load(folder .. "/data.json"), value), rapidjson.encode(value, option)
            """);
        Assert.Equal(true, results[0]);
        Assert.Equal(true, results[1]);
        Assert.Equal(results[2], File.ReadAllText(Path.Combine(folder, "data.json")));
        Assert.Equal(new[] { "data.json" }, Files());
    }

    /// <summary>
    /// The old text is far longer than "[1]", so writing over it without truncation would leave its
    /// tail in the file.
    /// </summary>
    [Fact]
    public void Dump_replaces_an_existing_file_whole()
    {
        File.WriteAllText(Path.Combine(folder, "data.json"), "[\"a much longer old content that must not leave a tail\"]");
        Assert.Equal(true, lua.Eval("rapidjson.dump({1}, folder .. '/data.json')"));
        Assert.Equal("[1]", File.ReadAllText(Path.Combine(folder, "data.json")));
        Assert.Equal(new[] { "data.json" }, Files());
    }

    /// <summary>
    /// An unencodable value raises a Lua error instead of returning nil, and it must do so before
    /// the existing file is touched.
    /// </summary>
    [Fact]
    public void A_value_that_cannot_be_encoded_leaves_the_old_file_untouched()
    {
        File.WriteAllText(Path.Combine(folder, "data.json"), "[\"old\"]");
        var results = lua.Run("return pcall(rapidjson.dump, {print}, folder .. '/data.json')");
        Assert.Equal(false, results[0]);
        Assert.Contains("value of type function", (string)results[1]!);
        Assert.Equal("[\"old\"]", File.ReadAllText(Path.Combine(folder, "data.json")));
        Assert.Equal(new[] { "data.json" }, Files());
    }

    [Theory]
    [InlineData("rapidjson.dump({}, folder .. '/missing/data.json')", "cannot write")]
    [InlineData("rapidjson.dump({}, folder)", "cannot write")]
    [InlineData("rapidjson.load(folder .. '/missing.json')", "cannot read")]
    [InlineData("rapidjson.load(folder)", "cannot read")]
    public void File_faults_give_nil_and_a_message(string call, string message)
    {
        // There is no pcall here: a raised error would make Run throw, so the case passes only if
        // the fault comes back as ordinary results.
        var results = lua.Run($"return {call}");
        Assert.Null(results[0]);
        Assert.Contains(message, (string)results[1]!);
        Assert.Empty(Files());
        Assert.Equal(true, lua.Eval("rapidjson.decode('[1]')[1] == 1"));
    }

    [Fact]
    public void Loading_bad_text_gives_nil_and_the_offset()
    {
        File.WriteAllText(Path.Combine(folder, "bad.json"), "{\"a\": [1, 2}");
        var results = lua.Run("return rapidjson.load(folder .. '/bad.json')");
        Assert.Null(results[0]);
        // The closing brace stands at byte 11, counted from 0, where a comma or ']' was due; load
        // reports it in the same form as decode.
        Assert.Equal("Missing a comma or ']' after an array element. (11)", results[1]);
    }

    [Theory]
    [InlineData("rapidjson.load(5)", "bad argument #1 to 'load' (string expected, got number)")]
    [InlineData("rapidjson.dump({}, nil)", "bad argument #2 to 'dump' (string expected, got nil)")]
    [InlineData("rapidjson.dump({}, 'x.json', true)", "bad argument #3 to 'dump' (table expected, got boolean)")]
    public void Bad_arguments_are_script_errors(string call, string message)
    {
        // A number is refused as a path, although Lua's usual string conversion would accept it.
        var results = lua.Run($"return pcall(function() return {call} end)");
        Assert.Equal(false, results[0]);
        Assert.Contains(message, (string)results[1]!);
    }
}
