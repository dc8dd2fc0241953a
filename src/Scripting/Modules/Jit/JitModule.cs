using KeraLua;

namespace Scripting.Modules.Jit;

/// <summary>
/// <c>require "jit"</c> for scripts written with a JIT-compiling Lua in mind. This VM interprets
/// only: <c>status()</c> answers false, <c>on</c>, <c>off</c> and <c>flush</c> change nothing,
/// and <c>version</c> says so.
/// </summary>
public static class JitModule
{
    public const string Version = "Lua 5.4 (interpreter, no JIT compiler)";

    public static int Open(Lua L)
    {
        L.NewTable();
        NativeFunctions.SetFunction(L, "status", Status);
        NativeFunctions.SetFunction(L, "on", Nothing);
        NativeFunctions.SetFunction(L, "off", Nothing);
        NativeFunctions.SetFunction(L, "flush", Nothing);
        NativeFunctions.PushText(L, "version");
        NativeFunctions.PushText(L, Version);
        L.RawSet(-3);
        return 1;
    }

    static int Status(Lua L)
    {
        L.PushBoolean(false);
        return 1;
    }

    static int Nothing(Lua L) => 0;
}
