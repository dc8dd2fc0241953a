using Scripting;

namespace RuvoFramework;

/// <summary>
/// The failures of one thing the frame loop runs every frame (a step, a per-frame callback). A
/// failure like the last one is only counted, and the count logged when the run of repeats ends
/// (the next success, another error, or <see cref="End"/>), so a broken script does not bury the
/// log under an entry per frame.
/// </summary>
sealed class RepeatedError(string prefix)
{
    string? _last;
    int _repeats;

    /// <summary>Whether <paramref name="e"/> starts a new run and is for the caller to log; a repeat is counted.</summary>
    public bool IsNew(Exception e)
    {
        var text = e.GetType().Name + ": " + e.Message;
        if (text == _last)
        {
            _repeats++;
            return false;
        }
        End();
        _last = text;
        return true;
    }

    public void Succeeded()
    {
        if (_last is not null) End();
    }

    /// <summary>Logs the repeats of the open run, if any, and closes it.</summary>
    public void End()
    {
        if (_repeats > 0) Engine.Debug.LogError($"{prefix}the error above repeated {_repeats} more times");
        _last = null;
        _repeats = 0;
    }

    /// <summary>
    /// A script error as its entry reads: the script's file, line and message first, then the Lua
    /// traceback; the bridge's own native frames say nothing about the script and are left out.
    /// Null for a native fault, whose native stack is what tells where it is.
    /// </summary>
    public static string? ScriptText(Exception e) => e is LuaException lua
        ? lua.LuaTraceback.Length > 0 ? lua.Message + "\n" + lua.LuaTraceback : lua.Message
        : null;
}
