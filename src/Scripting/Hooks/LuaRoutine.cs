using System.Collections;

namespace Scripting.Hooks;

/// <summary>
/// An engine routine run by a Lua function that yields: each <see cref="MoveNext"/> resumes the
/// function's coroutine, the value it yields becomes <see cref="Current"/>, and its end (or the
/// end of its Lua environment) ends the routine. A script error inside it comes out of
/// <see cref="MoveNext"/> as a <see cref="LuaException"/> and ends the routine too.
/// </summary>
public sealed class LuaRoutine : IEnumerator
{
    /// <summary>
    /// Lua source of the step factory: for a function, a step that resumes its coroutine once and
    /// returns (true, yielded value), or false once the function has returned.
    /// </summary>
    internal const string StepFactorySource = """
        local create, resume, status, traceback, tostring = coroutine.create, coroutine.resume, coroutine.status, debug.traceback, tostring
        return function(fn)
          local co = create(fn)
          return function()
            local ok, value = resume(co)
            if not ok then error(traceback(co, tostring(value)), 0) end
            if status(co) == "dead" then return false end
            return true, value
          end
        end
        """;

    readonly LuaFunctionRef step;
    bool finished;

    internal LuaRoutine(LuaFunctionRef step) => this.step = step;

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        Current = null;
        if (finished) return false;
        if (!LuaFunctionRef.TryBeginCall(step, out var call))
        {
            finished = true;
            return false;
        }
        try
        {
            call.Invoke(2);
            if (!call.Result<bool>(0))
            {
                finished = true;
                return false;
            }
            Current = call.Result<object>(1);
            return true;
        }
        catch
        {
            finished = true;
            throw;
        }
        finally
        {
            call.Dispose();
        }
    }

    public void Reset() => throw new NotSupportedException("A script routine cannot be started again");
}
