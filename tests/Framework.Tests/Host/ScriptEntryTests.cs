/*
 * Runs small scripts in a fresh LuaEnv with the framework's bindings registered and checks from C#
 * what they did to EventCenter and LogManager. The environment belongs to one test, but the event
 * controller and the update callback are shared by the process. The constructor therefore installs
 * a new controller, and Dispose resets both before the base teardown.
 */
using RuvoFramework;
using Scripting;

namespace Framework.Tests.Host;

/// <summary>Script-facing entries reached from a script through the framework's bindings.</summary>
public sealed class ScriptEntryTests : FrameworkTestBase
{
    readonly LuaEnv _env = new();

    public ScriptEntryTests()
    {
        ScriptBindings.Register(_env);
        EventCenter.m_eventController = new EventController();
    }

    object? Run(string code) => _env.DoString(code) is [var first, ..] ? first : null;

    [Fact]
    public void The_scripts_listen_to_and_raise_named_events_through_the_event_center()
    {
        Run("heard = 0; native.EventCenter.AddEventListener('E', function() heard = heard + 1 end)");
        EventCenter.TriggerEvent("E");
        Run("native.EventCenter.TriggerEvent('E')");

        // One event came from C# and one from the script, so the handler counted 2. Script
        // integers arrive as long, hence 2L.
        Assert.Equal(2L, Run("return heard"));
        Assert.Equal(true, Run("return native.EventCenter.ContainsListener('E')"));
        Assert.Equal(true, Run("""
            local c = native.EventController()
            c:MarkAsPermanent('kept')
            c:AddEventListener('kept', function() end)
            c:AddEventListener('dropped', function() end)
            c:Cleanup()
            return c:ContainsEvent('kept') and not c:ContainsEvent('dropped')
            """));
    }

    [Fact]
    public void The_scripts_run_the_log_managers_per_frame_step()
    {
        Run("stepped = 0; native.LogManager.Instance.updateCallback = function() stepped = stepped + 1 end");
        Run("native.LogManager.Instance:Update()");
        Assert.Equal(1L, Run("return stepped"));
        Frames(1);
        Assert.Equal(2L, Run("return stepped"));
    }

    public override void Dispose()
    {
        // The callback is a script function, so it is let go while its environment still exists.
        LogManager.Instance.updateCallback = null;
        _env.Dispose();
        EventCenter.m_eventController = new EventController();
        base.Dispose();
    }
}
