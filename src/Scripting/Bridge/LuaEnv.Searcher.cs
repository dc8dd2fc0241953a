using KeraLua;

namespace Scripting;

// Finding scripts for require: the loaders and the searcher that asks them.
public sealed partial class LuaEnv
{
    /// <summary>Adds a script loader; loaders are asked in the order added, after the preloaded native modules and before Lua's own searchers.</summary>
    public void AddLoader(ScriptLoader loader)
    {
        lock (Sync) _loaders.Add(loader);
    }

    void InstallSearcher()
    {
        var L = _L;
        L.GetSubTable((int)LuaRegistry.Index, "_LOADED");
        L.PushString("package");
        L.RawGet(-2);
        L.PushString("searchers");
        L.RawGet(-2);
        var searchers = L.GetTop();
        // Insert at 2: after the preload searcher, before Lua's file searchers.
        for (var i = (int)L.RawLen(searchers); i >= 2; i--)
        {
            L.RawGetInteger(searchers, i);
            L.RawSetInteger(searchers, i + 1);
        }
        PushFunction(L, Search);
        L.RawSetInteger(searchers, 2);
        L.Pop(3);
    }

    int Search(Lua L)
    {
        var name = LuaValues.ReadString(L, 1) ?? "";
        ScriptLoader[] loaders;
        lock (Sync) loaders = _loaders.ToArray();
        foreach (var loader in loaders)
        {
            var chunk = loader(name);
            if (chunk == null) continue;
            if (L.LoadBuffer(WithoutBom(chunk.Source), chunk.ChunkName, "t") != LuaStatus.OK)
                return NativeFunctions.PushError(L, $"error loading module '{name}': {LuaValues.ReadString(L, -1)}");
            NativeFunctions.PushText(L, chunk.ChunkName);
            return 2;
        }
        NativeFunctions.PushText(L, $"\n\tno script loader has '{name}'");
        return 1;
    }
}
