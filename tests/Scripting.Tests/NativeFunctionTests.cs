/*
 * Checks the bridge between .NET delegates and Lua: exceptions in native functions become Lua
 * errors, and byte strings cross unchanged. Each test opens its own state and calls Install before
 * using the rest of NativeFunctions.
 */
using KeraLua;
using Scripting;

namespace Scripting.Tests;

public class NativeFunctionTests
{
    [Fact]
    public void A_native_exception_becomes_a_catchable_Lua_error_many_times_over()
    {
        using var L = new Lua();
        NativeFunctions.Install(L);
        L.NewTable();
        // SetFunction fills the table on top of the stack, which SetGlobal then pops and names m.
        NativeFunctions.SetFunction(L, "fail", _ => throw new InvalidOperationException("boom"));
        NativeFunctions.SetFunction(L, "add", s => { s.PushNumber(s.ToNumber(1) + s.ToNumber(2)); return 1; });
        L.SetGlobal("m");
        var code = @"
local n = 0
for i = 1, 5000 do
  local ok, err = pcall(m.fail)
  if not ok and err:find('boom') then n = n + 1 end
end
return n, m.add(2, 3)";
        Assert.Equal(LuaStatus.OK, L.LoadString(code));
        Assert.Equal(LuaStatus.OK, L.PCall(0, 2, 0));
        Assert.Equal(5000, L.ToInteger(-2));
        Assert.Equal(5, L.ToNumber(-1));
        L.Pop(2);
        Assert.Equal(0, L.GetTop());
    }

    [Fact]
    public void A_guarded_function_pushed_without_the_trampoline_returns_its_error_instead_of_raising()
    {
        using var L = new Lua();
        NativeFunctions.Install(L);
        L.PushCFunction(NativeFunctions.Guard(_ => throw new InvalidOperationException("quiet")));
        L.SetGlobal("raw");
        // Called raw, the guarded function returns normally with a userdata marker and the
        // message, so the PCall below still reports OK.
        Assert.Equal(LuaStatus.OK, L.LoadString("local marker, message = raw() return type(marker), message"));
        Assert.Equal(LuaStatus.OK, L.PCall(0, 2, 0));
        Assert.Equal("userdata", L.ToString(-2));
        Assert.Contains("quiet", L.ToString(-1));
    }

    [Fact]
    public void Bytes_with_zero_and_ff_round_trip()
    {
        using var L = new Lua();
        NativeFunctions.Install(L);
        // A zero would cut a C string short, and 0xFF is never valid UTF-8, so text conversion
        // would damage these bytes.
        var bytes = new byte[] { 0x00, 0xFF, 0x41, 0x00 };
        NativeFunctions.PushBytes(L, bytes);
        Assert.Equal(bytes, NativeFunctions.ToBytes(L, -1));
    }
}
