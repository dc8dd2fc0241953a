using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Scripting;

namespace Benchmarks;

/// <summary>
/// The pattern module's substitutions and captures and the JSON encoder over about 1 MB each,
/// every one beside the same work done by Lua's own string library (C code in the same Lua) or,
/// for JSON, by System.Text.Json writing the same document. Each row is one call of a Lua function
/// through the bridge; the result is kept in a global so that it is really built.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ScriptModuleBenchmarks
{
    const string Setup = """
        lpeg = require "lpeg"
        rapidjson = require "rapidjson"
        local P, S, C, Cs, Ct = lpeg.P, lpeg.S, lpeg.C, lpeg.Cs, lpeg.Ct

        -- "foo" to "bar": 1 MB of words, every fifth one "foo".
        local words = {}
        for i = 1, 1048576 // 24 do words[i] = (i % 5 == 0) and "foo bazqux" or "lorem ipsum dolor" end
        text = table.concat(words, " ")
        local foo = Cs((P"foo" / "bar" + 1)^0)
        function substLpeg() result = foo:match(text) end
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
        function escapeString() result = markup:gsub('[<>&"]', entities) end

        function decodeDocument(json) document = rapidjson.decode(json) end
        function encodeJson() result = rapidjson.encode(document) end

        -- Both sides of each row give the same result.
        local function same(a, b)
            if type(a) ~= "table" then return a == b end
            if #a ~= #b then return false end
            for i = 1, #a do if not same(a[i], b[i]) then return false end end
            return true
        end
        for _, pair in ipairs { { substLpeg, substString }, { csvLpeg, csvString }, { escapeLpeg, escapeString } } do
            pair[1](); local a = result
            pair[2](); assert(same(a, result), "the two sides of a row differ")
        end
        """;

    LuaEnv _env = null!;
    Action _substLpeg = null!, _substString = null!, _csvLpeg = null!, _csvString = null!;
    Action _escapeLpeg = null!, _escapeString = null!, _encodeJson = null!;
    JsonDocument _document = null!;
    readonly ArrayBufferWriter<byte> _jsonOut = new(1 << 21);
    Utf8JsonWriter _writer = null!;

    [GlobalSetup]
    public void GlobalSetup()
    {
        _env = new LuaEnv();
        _env.DoString(Setup);
        _substLpeg = _env.GetGlobal<Action>("substLpeg")!;
        _substString = _env.GetGlobal<Action>("substString")!;
        _csvLpeg = _env.GetGlobal<Action>("csvLpeg")!;
        _csvString = _env.GetGlobal<Action>("csvString")!;
        _escapeLpeg = _env.GetGlobal<Action>("escapeLpeg")!;
        _escapeString = _env.GetGlobal<Action>("escapeString")!;
        _encodeJson = _env.GetGlobal<Action>("encodeJson")!;

        var json = JsonDocumentText();
        _env.GetGlobal<Action<string>>("decodeDocument")!(json);
        _document = JsonDocument.Parse(json);
        _writer = new Utf8JsonWriter(_jsonOut);
    }

    /// <summary>About 1 MB of records with strings, integers, floats, booleans, nested arrays and objects.</summary>
    static string JsonDocumentText()
    {
        var text = new StringBuilder("[");
        for (var i = 0; text.Length < 1 << 20; i++)
        {
            if (i > 0) text.Append(',');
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

    [Benchmark(Baseline = true), BenchmarkCategory("Cs substitution foo->bar, 1 MB")]
    public void SubstStringGsub() => _substString();

    [Benchmark, BenchmarkCategory("Cs substitution foo->bar, 1 MB")]
    public void SubstLpeg() => _substLpeg();

    [Benchmark(Baseline = true), BenchmarkCategory("CSV splitter, 1.16 MB")]
    public void CsvStringGmatch() => _csvString();

    [Benchmark, BenchmarkCategory("CSV splitter, 1.16 MB")]
    public void CsvLpeg() => _csvLpeg();

    [Benchmark(Baseline = true), BenchmarkCategory("escape with a table, 1 MB")]
    public void EscapeStringGsub() => _escapeString();

    [Benchmark, BenchmarkCategory("escape with a table, 1 MB")]
    public void EscapeLpeg() => _escapeLpeg();

    [Benchmark(Baseline = true), BenchmarkCategory("JSON encode, 1 MB document")]
    public long EncodeSystemTextJson()
    {
        _jsonOut.ResetWrittenCount();
        _writer.Reset();
        _document.RootElement.WriteTo(_writer);
        _writer.Flush();
        return _jsonOut.WrittenCount;
    }

    [Benchmark, BenchmarkCategory("JSON encode, 1 MB document")]
    public void EncodeRapidJson() => _encodeJson();
}
