namespace Scripting;

/// <summary>A script error that reached native code: the Lua message and the Lua traceback at the error.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, string luaTraceback) : base(message)
    {
        LuaTraceback = luaTraceback;
    }

    /// <summary>The Lua stack at the point of the error ("stack traceback: ..."), empty when unknown.</summary>
    public string LuaTraceback { get; }

    /// <summary>The script's stack first, then the native one: whoever prints the stack shows where the script failed.</summary>
    public override string? StackTrace
    {
        get
        {
            var native = base.StackTrace;
            if (LuaTraceback.Length == 0) return native;
            return native is null ? LuaTraceback : LuaTraceback + Environment.NewLine + native;
        }
    }
}
