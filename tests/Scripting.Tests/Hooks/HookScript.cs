using RuvoFramework;

namespace Scripting.Tests.Hooks;

/// <summary>Hook slots are process-wide: the tests that fill them run one at a time.</summary>
[CollectionDefinition("hook slots", DisableParallelization = true)]
public sealed class HookSlotCollection;

/// <summary>A Lua environment that sees the woven fixture classes; disposing it empties its hooks.</summary>
sealed class HookScript : IDisposable
{
    public HookScript()
    {
        Env.Register(typeof(Building).Assembly, "RuvoFramework");
        Env.Register(typeof(Outside.EventCenter));
    }

    public LuaEnv Env { get; } = new();

    public object?[] Run(string source) => Env.DoString(source);

    public T? Global<T>(string name) => Env.GetGlobal<T>(name);

    public void Dispose() => Env.Dispose();
}
