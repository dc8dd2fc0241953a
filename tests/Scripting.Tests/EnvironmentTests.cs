/*
 * Exercises a LuaEnv from the native side: loading modules, running chunks, reading and writing
 * globals, and adding native functions. xUnit builds a new instance of the class for each test, so
 * _s gives each one its own environment and Dispose closes it afterwards. Script results come back
 * as an object array in which Lua integers are long, hence literals such as 42L.
 */
using System.Text;
using Scripting.Modules.Jit;

namespace Scripting.Tests;

public class EnvironmentTests : IDisposable
{
    readonly Scripts _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Loaders_supply_modules_in_order_before_Lua_own_searchers()
    {
        var asked = new List<string>();
        // Returning null passes the request on, so the second loader is asked only after this one
        // has declined.
        _s.Env.AddLoader(name => { asked.Add("first " + name); return null; });
        _s.Env.AddLoader(name =>
        {
            asked.Add("second " + name);
            // The text starts with a byte order mark, which Lua's parser does not accept, so the
            // environment has to drop it before loading the chunk.
            return name == "game.util" ? new ScriptChunk("\uFEFFlocal m = {}; function m.twice(x) return 2 * x end; return m", "@game/util.lua") : null;
        });
        var r = _s.Env.DoString("local u = require 'game.util'; local again = require 'game.util'; return u.twice(21), rawequal(u, again)");
        Assert.Equal(new object?[] { 42L, true }, r);
        // The second require is served from Lua's table of loaded modules, so neither loader is
        // asked again and rawequal sees one table.
        Assert.Equal(new[] { "first game.util", "second game.util" }, asked);

        var missing = _s.Env.DoString("return pcall(require, 'nowhere')");
        Assert.Equal(false, missing[0]);
        Assert.Contains("no script loader has 'nowhere'", (string)missing[1]!);
    }

    [Fact]
    public void A_module_with_a_syntax_error_is_a_script_error_of_require()
    {
        _s.Env.AddLoader(name => new ScriptChunk("return {", "@broken.lua"));
        var r = _s.Env.DoString("return pcall(require, 'broken')");
        Assert.Equal(false, r[0]);
        Assert.Contains("error loading module 'broken': broken.lua:1:", (string)r[1]!);
    }

    [Fact]
    public void Precompiled_chunks_are_refused()
    {
        var bytecode = (string)_s.Env.DoString("return string.dump(function() return 1 end)")[0]!;
        // Latin-1 writes each character up to U+00FF as one byte, which turns the dumped string
        // back into a byte chunk.
        var e = Assert.Throws<LuaException>(() => _s.Env.DoString(Encoding.Latin1.GetBytes(bytecode)));
        Assert.Contains("binary", e.Message);
    }

    [Fact]
    public void A_chunk_runs_with_its_name_in_the_globals_or_in_a_given_table()
    {
        var sandbox = _s.Env.NewTable();
        sandbox.Set("x", 5);
        // The given table takes the place of the globals: x is 5 there, y = 10 is written there,
        // and the real globals have no y afterwards.
        Assert.Equal(new object?[] { 10L }, _s.Env.DoString("y = x * 2; return y", "chunk", sandbox));
        Assert.Equal(10, sandbox.Get<int>("y"));
        Assert.Null(_s.Env.GetGlobal<object>("y"));
        var e = Assert.Throws<LuaException>(() => _s.Env.DoString("error('stop')", "chunk"));
        Assert.StartsWith("[string \"chunk\"]:1: stop", e.Message);
    }

    [Fact]
    public void Globals_are_read_and_written_by_type()
    {
        _s.Env.SetGlobal("n", 3);
        _s.Env.SetGlobal("s", "text");
        _s.Env.DoString("t = { a = { b = { c = 'deep' } } }");
        Assert.Equal(3, _s.Env.GetGlobal<int>("n"));
        Assert.Equal("text", _s.Env.GetGlobal<string>("s"));
        Assert.Equal("deep", _s.Env.GetPath<string>("t.a.b.c"));
        Assert.Null(_s.Env.GetGlobal<Action>("absent"));
        // An absent global reads as the default of the requested type: null for a delegate, 0 for
        // an int.
        Assert.Equal(0, _s.Env.GetGlobal<int>("absent"));
        Assert.Equal(3, _s.Env.Globals.Get<int>("n"));
    }

    [Fact]
    public void The_jit_module_says_there_is_no_compiler()
    {
        var r = _s.Env.DoString("local jit = require 'jit'; jit.on(); jit.off(); jit.flush(); return jit.status(), jit.version");
        Assert.Equal(new object?[] { false, JitModule.Version }, r);
    }

    [Fact]
    public void Native_modules_and_bridge_functions_are_added_by_name()
    {
        _s.Env.AddModule("answer", L => { L.PushInteger(42); return 1; });
        _s.Env.AddBridgeFunction("twice", L =>
        {
            // Read<long> rejects the text 'x' with an error, which pcall turns into false and a
            // message in r[2] and r[3].
            L.PushInteger(2 * _s.Env.Read<long>(L, 1));
            return 1;
        });
        var r = _s.Env.DoString("return require 'answer', bridge.twice(4), pcall(bridge.twice, 'x')");
        Assert.Equal(42L, r[0]);
        Assert.Equal(8L, r[1]);
        Assert.Equal(false, r[2]);
        Assert.Contains("number expected, got string", (string)r[3]!);
    }

    [Fact]
    public void Registering_two_types_under_one_name_is_refused()
    {
        // The short name decides the clash: both types would become native.Vector3, and the one
        // already there keeps it.
        var e = Assert.Throws<ArgumentException>(() => _s.Env.Register(typeof(System.Numerics.Vector3)));
        Assert.Contains("native.Vector3 is taken by Engine.Vector3", e.Message);
    }
}
