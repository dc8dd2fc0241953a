using Engine;
using RuvoFramework;
using Scripting;

namespace Framework.Tests.Platform;

/// <summary>The bridges on a fresh engine with a fake phone platform; the engine log is recorded.</summary>
public abstract class PlatformTestBase : FrameworkTestBase
{
    protected const string Player = PhonePlatform.PlayerClassName;

    protected readonly FakePhonePlatform Phone = new();
    protected readonly List<(LogType type, string text)> Logs = new();

    protected PlatformTestBase()
    {
        Engine.Debug.SetMainThread();
        Engine.Debug.logMessageReceived += Record;
        PhonePlatform.Backend = Phone;
    }

    void Record(string message, string trace, LogType type) => Logs.Add((type, message));

    protected IEnumerable<string> LogTexts => Logs.Select(l => l.text);

    /// <summary>A platform message as the phone sends it, delivered at the next frame.</summary>
    protected void Answer(string objectName, string method, string text)
    {
        MessageRouter.Send(objectName, method, text);
        Frames(1);
    }

    /// <summary>The calls the platform took since the last look, which are then forgotten.</summary>
    protected PlatformCall[] TakeCalls()
    {
        var calls = Phone.Calls.ToArray();
        Phone.ClearCalls();
        return calls;
    }

    /// <summary>The arguments with the current activity shown as the text "activity".</summary>
    protected object?[] Shown(PlatformCall call) =>
        call.Args.Select(a => a is PlatformObject o && o.SameAs(Phone.Activity) ? "activity" : a).ToArray();

    /// <summary>An environment of the scripts with the framework's classes, for hooks that supply a platform call.</summary>
    protected static LuaEnv Scripts()
    {
        var env = new LuaEnv();
        ScriptBindings.Register(env);
        return env;
    }

    public override void Dispose()
    {
        Engine.Debug.logMessageReceived -= Record;
        base.Dispose();
    }
}
