/*
 * Runs Lua snippets against the bound resource manager and object pools, then checks from C# what
 * the callbacks received. Each test puts assets in place first, registers the bindings in a fresh
 * LuaEnv, runs the script and lets frames pass for the answers that do not come inside the call.
 * Lua globals such as got, held, copy and made carry results between the script and the
 * assertions, so later DoString calls must use the same environment.
 */
using Engine;
using RuvoFramework;
using Scripting;

namespace Framework.Tests.ResourceLoading;

/// <summary>The loaders and pools as the scripts call them through their bindings.</summary>
public class ScriptFacingTests : ResourceTestBase
{
    [Fact]
    public void Scripts_load_assets_and_take_pooled_copies_with_the_optional_arguments_left_out()
    {
        BuiltIn("Res/a.txt", "文字");
        BuiltInTemplate("Map/tree", "Tree");
        Lists([("Res", "p.ab", 2)]);
        Downloaded("Res/p", Pack().Text("p.txt", "pack"));
        using var env = new LuaEnv();
        ScriptBindings.Register(env);

        // Order in got shows timing: built-in assets and the pooled copy answer inside their
        // calls, while the pack text arrives last although it was requested before the pool was
        // used. The missing asset adds no entry. GetResNameByPath drops the folder and the last
        // extension only, so "a/b.c.d" gives "b.c".
        env.DoString("""
            got = {}
            local res = native.ResourceMgr.Instance
            res:Load("Res/a", function(a) got[#got + 1] = a.text end)
            res:Load("Res/missing", function(a) got[#got + 1] = "missing" end)
            res:LoadCB("Res/a", function(a, release) got[#got + 1] = tostring(release == nil) end)
            res:LoadCB("Res/p", function(a, release) got[#got + 1] = a.text; held = release end, true)
            res:LoadCB("Res/p")
            local pools = native.GamePoolManager.Instance
            pools:OnInitialize()
            pools:GetFromPool("Other", "Map/tree", function(go) got[#got + 1] = go.name; copy = go end, native.Vector3(1, 2, 3), false)
            got[#got + 1] = pools:GetResNameByPath("a/b.c.d")
            """);
        Frames(3);
        Assert.Equal("文字,true,tree(Clone),b.c,pack", env.DoString("return table.concat(got, ',')")[0]);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());     // the nil callback's share was let go at once

        // Calling held gives back the last share of the pack, which closes it. The returned copy
        // still exists but is inactive.
        env.DoString("held(); native.GamePoolManager.Instance:ReturnToPool(copy)");
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.False(((GameObject)env.DoString("return copy")[0]!).activeSelf);
    }

    [Fact]
    public void A_script_creates_a_pooled_object_under_a_parent_and_runs_the_texture_cache_step_statically()
    {
        BuiltInTemplate("Map/tree", "Tree");
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(10, 0, 0);
        using var env = new LuaEnv();
        ScriptBindings.Register(env);
        env.SetGlobal("parent", parent.transform);

        env.DoString("""
            native.GamePoolManager.Instance:OnInitialize()
            native.LuaUtils.CreateGameObject("Map/tree", parent, native.Vector3(1, 2, 3), function(go) made = go end)
            native.TextureManager.OnUpdate()
            """);
        Frames(2);
        var made = (GameObject)env.DoString("return made")[0]!;
        Assert.Equal("tree", made.name);
        Assert.True(made.activeSelf);
        Assert.Same(parent.transform, made.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), made.transform.position);
        // The requested position is a world position, so under a parent at x = 10 the local x is 1
        // - 10 = -9.
        Assert.Equal(new Vector3(-9, 2, 3), made.transform.localPosition);
    }
}
