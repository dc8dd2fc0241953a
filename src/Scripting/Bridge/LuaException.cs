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

    public override string ToString() =>
        LuaTraceback.Length == 0 ? base.ToString() : base.ToString() + Environment.NewLine + LuaTraceback;
}
