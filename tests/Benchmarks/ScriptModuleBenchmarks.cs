/*
 * Times text substitution, CSV splitting, table-driven escaping and JSON encoding, each done by
 * several implementations on the same input. Global setup creates one Lua state, puts the optional
 * C modules into it as globals, runs a script that builds the inputs and defines one Lua function
 * per row, and fetches those functions as delegates. Most benchmark methods then only invoke a
 * delegate; the System.Text.Json row works on a parsed document and a reused buffer instead. The
 * order of setup matters, since the script looks for the C modules while it loads.
 */
using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Scripting;

namespace Benchmarks;

/// <summary>
/// The pattern module's substitutions and captures and the JSON encoder over about 1 MB each,
/// every one beside the same work done by Lua's own string library (C code in the same Lua) and
/// by the C libraries in the same Lua state: LPeg 1.0.2 with the same patterns, lua-cjson
/// encoding the same decoded tables (Debian's lua-lpeg and lua-cjson: `apt-get install lua-lpeg
/// lua-cjson`; without them those rows fail saying so), and for JSON by System.Text.Json writing
/// the same document. Each row is one call of a Lua function through the bridge; the result is
/// kept in a global so that it is really built.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ScriptModuleBenchmarks
{
    /// <summary>
    /// Inputs and patterns are built while this script loads, so the timed functions only match or
    /// encode. The pattern (P"foo" / "bar" + 1)^0 tries "foo" at each position and otherwise passes
    /// over one character, and Cs returns the text with the replacements in place. The closing loop
    /// runs the paired functions once and stops setup if their results differ. csvString cuts at
    /// every comma, quoted or not, so it agrees with the patterns only while no quoted field holds
    /// a comma.
    /// </summary>
    const string Setup = """
        function needs(value, package)
            if not value then error(package .. " is not installed (apt-get install " .. package .. ")") end
            return value
        end
        lpeg = require "lpeg"
        rapidjson = require "rapidjson"
        local P, S, C, Cs, Ct = lpeg.P, lpeg.S, lpeg.C, lpeg.Cs, lpeg.Ct

        -- "foo" to "bar": 1 MB of words, every fifth one "foo".
        local words = {}
        for i = 1, 1048576 // 24 do words[i] = (i % 5 == 0) and "foo bazqux" or "lorem ipsum dolor" end
        text = table.concat(words, " ")
        local foo = Cs((P"foo" / "bar" + 1)^0)
        function substLpeg() result = foo:match(text) end
        local cfoo = clpeg and clpeg.Cs((clpeg.P"foo" / "bar" + 1)^0)
        function substCLpeg() result = needs(cfoo, "lua-lpeg"):match(text) end
        function substString() result = text:gsub("foo", "bar") end

        -- CSV: about 1.16 MB of lines of six fields, one of them quoted.
        local lines = {}
        for i = 1, 20000 do lines[i] = i .. ",alpha,beta gamma," .. (i * 7) .. ',"quoted",' .. "last field here" end
        csv = table.concat(lines, "\n") .. "\n"
        local quoted = '"' * Cs(((P(1) - '"') + P'""' / '"')^0) * '"'
        local field = quoted + C((1 - S',\n"')^0)
        local record = Ct(field * (',' * field)^0) * '\n'
        local records = Ct(record^0)
        function csvLpeg() result = records:match(csv) end
        local crecords
        if clpeg then
            local P, S, C, Cs, Ct = clpeg.P, clpeg.S, clpeg.C, clpeg.Cs, clpeg.Ct
            local quoted = '"' * Cs(((P(1) - '"') + P'""' / '"')^0) * '"'
            local field = quoted + C((1 - S',\n"')^0)
            crecords = Ct((Ct(field * (',' * field)^0) * '\n')^0)
        end
        function csvCLpeg() result = needs(crecords, "lua-lpeg"):match(csv) end
        function csvString()
            local rows, n = {}, 0
            for line in csv:gmatch("([^\n]*)\n") do
                local row, k = {}, 0
                for f in (line .. ","):gmatch('([^,]*),') do
                    k = k + 1
                    if f:byte(1) == 34 then f = f:sub(2, -2):gsub('""', '"') end
                    row[k] = f
                end
                n = n + 1
                rows[n] = row
            end
            result = rows
        end

        -- Escaping through a table of replacements: 1 MB of markup.
        local html = {}
        for i = 1, 1048576 // 32 do html[i] = '<p class="x">Tom & Jerry</p> ' end
        markup = table.concat(html)
        local entities = { ["<"] = "&lt;", [">"] = "&gt;", ["&"] = "&amp;", ['"'] = "&quot;" }
        local escape = Cs((S'<>&"' / entities + 1)^0)
        function escapeLpeg() result = escape:match(markup) end
        local cescape = clpeg and clpeg.Cs((clpeg.S'<>&"' / entities + 1)^0)
        function escapeCLpeg() result = needs(cescape, "lua-lpeg"):match(markup) end
        function escapeString() result = markup:gsub('[<>&"]', entities) end

        function decodeDocument(json) document = rapidjson.decode(json) end
        function encodeJson() result = rapidjson.encode(document) end
        function encodeCjson() result = needs(cjson, "lua-cjson").encode(document) end

        -- Both sides of each row give the same result.
        local function same(a, b)
            if type(a) ~= "table" then return a == b end
            if #a ~= #b then return false end
            for i = 1, #a do if not same(a[i], b[i]) then return false end end
            return true
        end
        local rows = { { substLpeg, substString }, { csvLpeg, csvString }, { escapeLpeg, escapeString } }
        if clpeg then
            for _, row in ipairs { { substLpeg, substCLpeg }, { csvLpeg, csvCLpeg }, { escapeLpeg, escapeCLpeg } } do rows[#rows + 1] = row end
        end
        for _, pair in ipairs(rows) do
            pair[1](); local a = result
            pair[2](); assert(same(a, result), "the two sides of a row differ")
        end
        """;

    LuaEnv _env = null!;
    /// <summary>
    /// Delegates to the Lua functions, fetched once so that looking up a global by name is not part
    /// of a timed call.
    /// </summary>
    Action _substLpeg = null!, _substString = null!, _csvLpeg = null!, _csvString = null!;
    Action _escapeLpeg = null!, _escapeString = null!, _encodeJson = null!, _encodeCjson = null!;
    Action _substCLpeg = null!, _csvCLpeg = null!, _escapeCLpeg = null!;
    JsonDocument _document = null!;
    /// <summary>
    /// Starts with room for 2,097,152 bytes, about twice the document, so encoding need not grow
    /// the buffer during a measurement.
    /// </summary>
    readonly ArrayBufferWriter<byte> _jsonOut = new(1 << 21);
    Utf8JsonWriter _writer = null!;

    [GlobalSetup]
    public void GlobalSetup()
    {
        _env = new LuaEnv();
        // Both modules must be opened before the script runs: it builds the C patterns only if it
        // finds clpeg at that moment, and opening the module later would leave them nil.
        OpenCModule("lpeg", "clpeg");
        OpenCModule("cjson", "cjson");
        _env.DoString(Setup);
        _substLpeg = _env.GetGlobal<Action>("substLpeg")!;
        _substString = _env.GetGlobal<Action>("substString")!;
        _csvLpeg = _env.GetGlobal<Action>("csvLpeg")!;
        _csvString = _env.GetGlobal<Action>("csvString")!;
        _escapeLpeg = _env.GetGlobal<Action>("escapeLpeg")!;
        _escapeString = _env.GetGlobal<Action>("escapeString")!;
        _encodeJson = _env.GetGlobal<Action>("encodeJson")!;
        _encodeCjson = _env.GetGlobal<Action>("encodeCjson")!;
        // These functions are defined even when the C module is absent, so the lookup succeeds and
        // the "not installed" error is raised only when such a row is called.
        _substCLpeg = _env.GetGlobal<Action>("substCLpeg")!;
        _csvCLpeg = _env.GetGlobal<Action>("csvCLpeg")!;
        _escapeCLpeg = _env.GetGlobal<Action>("escapeCLpeg")!;

        var json = JsonDocumentText();
        // Decoding fills the Lua global "document" here, outside the timing, so both Lua encoders
        // start from the same table. The parse below gives System.Text.Json the same text.
        _env.GetGlobal<Action<string>>("decodeDocument")!(json);
        _document = JsonDocument.Parse(json);
        _writer = new Utf8JsonWriter(_jsonOut);
    }

    const string CModules = "/usr/lib/x86_64-linux-gnu/lua/5.4";
    /// <summary>
    /// Mode bits for dlopen as glibc defines them on x86-64 Linux; they are combined with a bitwise
    /// or.
    /// </summary>
    const int RtldLazy = 0x1, RtldNoload = 0x4, RtldGlobal = 0x100;

    [DllImport("libc", EntryPoint = "dlopen")]
    static extern IntPtr DlOpen(string file, int mode);

    [DllImport("lua54", EntryPoint = "lua_pushcclosure")]
    static extern void PushCClosure(IntPtr state, IntPtr function, int upvalues);

    [DllImport("lua54", EntryPoint = "lua_setglobal")]
    static extern void SetGlobal(IntPtr state, string name);

    /// <summary>
    /// With a zero context and continuation this is what the lua_call macro expands to. The call is
    /// unprotected, so an error raised inside is not returned as a status.
    /// </summary>
    [DllImport("lua54", EntryPoint = "lua_callk")]
    static extern void Call(IntPtr state, int arguments, int results, IntPtr context, IntPtr continuation);

    /// <summary>
    /// Opens the C module <paramref name="name"/> of Debian's Lua 5.4 in the environment's state as
    /// the global <paramref name="global"/>, when it is installed. Such a module takes the Lua API
    /// from the process's global symbols, so the bridge's Lua library is made global first.
    /// </summary>
    void OpenCModule(string name, string global)
    {
        var module = Path.Combine(CModules, name + ".so");
        // A missing module is no failure here: the global stays nil, and the script's "clpeg and
        // ..." and needs(...) deal with that.
        if (!File.Exists(module)) return;
        var lua = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "liblua54.so");
        // RtldNoload loads nothing: the call succeeds only if this very library is already in the
        // process, and then RtldGlobal makes its symbols visible to modules loaded later. Loading
        // a second copy would give the module a Lua other than the one that owns the state. On
        // zero the module is left out.
        if (DlOpen(lua, RtldLazy | RtldNoload | RtldGlobal) == IntPtr.Zero) return;
        // Lua's C modules export their opener as luaopen_ plus the name, so "lpeg" gives
        // luaopen_lpeg.
        var open = NativeLibrary.GetExport(NativeLibrary.Load(module), "luaopen_" + name);
        var state = _env.State.Handle;
        PushCClosure(state, open, 0);
        // No arguments, one result: the call replaces the pushed function with the module table,
        // and SetGlobal pops that, leaving the stack as high as it was before.
        Call(state, 0, 1, IntPtr.Zero, IntPtr.Zero);
        SetGlobal(state, global);
    }

    /// <summary>About 1 MB of records with strings, integers, floats, booleans, nested arrays and objects.</summary>
    static string JsonDocumentText()
    {
        var text = new StringBuilder("[");
        // The length is tested before each record, so the text ends with the first whole record
        // that reaches 1,048,576 characters. It is all ASCII, so characters and UTF-8 bytes are
        // equal in number.
        for (var i = 0; text.Length < 1 << 20; i++)
        {
            if (i > 0) text.Append(',');
            // Record 100, for example, has level 10, ratio 37, active true, tag "tier0" and
            // position x 3, y 11. The invariant culture keeps the decimal point in ratios such as
            // 1.11; a decimal comma would make the JSON invalid.
            text.Append("{\"id\":").Append(i).Append(",\"name\":\"building ").Append(i).Append("\",\"level\":").Append(i % 30)
                .Append(",\"ratio\":").Append((i * 0.37).ToString("0.###", CultureInfo.InvariantCulture))
                .Append(",\"active\":").Append(i % 2 == 0 ? "true" : "false")
                .Append(",\"tags\":[\"house\",\"tier").Append(i % 5).Append("\",\"a \\\"quoted\\\" tag\"]")
                .Append(",\"position\":{\"x\":").Append(i % 97).Append(",\"y\":").Append(i % 89).Append("}}");
        }
        return text.Append(']').ToString();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _document.Dispose();
        _writer.Dispose();
    }

    /// <summary>
    /// Results are grouped by category, so each category has its own baseline and a row's ratio
    /// compares it only with rows bearing the same category text.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Cs substitution foo->bar, 1 MB")]
    public void SubstStringGsub() => _substString();

    [Benchmark, BenchmarkCategory("Cs substitution foo->bar, 1 MB")]
    public void SubstLpeg() => _substLpeg();

    [Benchmark, BenchmarkCategory("Cs substitution foo->bar, 1 MB")]
    public void SubstCLpeg() => _substCLpeg();

    [Benchmark(Baseline = true), BenchmarkCategory("CSV splitter, 1.16 MB")]
    public void CsvStringGmatch() => _csvString();

    [Benchmark, BenchmarkCategory("CSV splitter, 1.16 MB")]
    public void CsvLpeg() => _csvLpeg();

    [Benchmark, BenchmarkCategory("CSV splitter, 1.16 MB")]
    public void CsvCLpeg() => _csvCLpeg();

    [Benchmark(Baseline = true), BenchmarkCategory("escape with a table, 1 MB")]
    public void EscapeStringGsub() => _escapeString();

    [Benchmark, BenchmarkCategory("escape with a table, 1 MB")]
    public void EscapeLpeg() => _escapeLpeg();

    [Benchmark, BenchmarkCategory("escape with a table, 1 MB")]
    public void EscapeCLpeg() => _escapeCLpeg();

    [Benchmark(Baseline = true), BenchmarkCategory("JSON encode, 1 MB document")]
    public long EncodeSystemTextJson()
    {
        // Both resets are needed on every call: the first empties the buffer but keeps its memory,
        // the second lets the writer begin a new root value.
        _jsonOut.ResetWrittenCount();
        _writer.Reset();
        _document.RootElement.WriteTo(_writer);
        // The writer holds back bytes until it is flushed, so without this WrittenCount would fall
        // short. Returning the count also keeps the work from being optimised away.
        _writer.Flush();
        return _jsonOut.WrittenCount;
    }

    [Benchmark, BenchmarkCategory("JSON encode, 1 MB document")]
    public void EncodeRapidJson() => _encodeJson();

    /// <summary>
    /// Fails with the install hint when lua-cjson was not opened in setup; the other JSON rows do
    /// not depend on it.
    /// </summary>
    [Benchmark, BenchmarkCategory("JSON encode, 1 MB document")]
    public void EncodeLuaCjson() => _encodeCjson();
}
