using Engine;
using Framework.Tests.ResourceLoading;
using RuvoFramework;
using Scripting;

namespace Framework.Tests.Presentation;

/// <summary>
/// A fresh effect manager on a device of 2000 MB (idle expiry 60 s), configuration tables made by
/// a Lua environment of the test's own, effect templates in the built-in store, and the manager's
/// per-frame pass run after each engine frame, as the manager loop runs it.
/// </summary>
public abstract class EffectTestBase : ResourceTestBase
{
    protected readonly LuaEnv Lua = new();

    protected static EffectManager Fx => EffectManager.Instance;

    protected EffectTestBase()
    {
        EffectManager.Instance = null!;
        SystemInfo.systemMemorySize = 2000;
        Fx.OnInitialize();
    }

    protected LuaTable Config(string path, int lifetimeMs = 0, int fadeMs = 0, string id = "fx") =>
        (LuaTable)Lua.DoString($"return {{ ID = '{id}', realResname = '{path}', Lifetime = {lifetimeMs}, fadeOutTime = {fadeMs} }}")[0]!;

    /// <summary>An effect template: a sprite on the root, a child of sparks (a particle system) and a child line.</summary>
    protected void EffectTemplate(string path) => BuiltIn(path + ".template", """
        { "name": "Effect", "components": [ { "type": "Engine.SpriteRenderer" } ],
          "children": [
            { "name": "Sparks", "components": [ { "type": "Engine.ParticleSystem" }, { "type": "Engine.ParticleSystemRenderer" } ] },
            { "name": "Line", "components": [ { "type": "Engine.LineRenderer" } ] } ] }
        """);

    /// <summary>Creates an effect whose template is at hand or loads within the call, and answers it.</summary>
    protected EffectItem Create(string path, int lifetimeMs = 0, int fadeMs = 0, string id = "fx")
    {
        EffectItem? got = null;
        Fx.CreateFx(Config(path, lifetimeMs, fadeMs, id), Vector3.zero, Quaternion.identity, e => got = e);
        return got ?? throw new InvalidOperationException("no effect was handed over within the call");
    }

    /// <summary>Frames of <paramref name="dt"/> seconds, each followed by the manager's pass.</summary>
    protected void Step(int frames = 1, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++)
        {
            Frames(1, dt);
            Fx.OnUpdate();
        }
    }

    protected static LinkedList<EffectItem> List(string name) => Fx.cache[name];

    public override void Dispose()
    {
        EffectManager.Instance = null!;
        Lua.Dispose();
        base.Dispose();
    }
}
