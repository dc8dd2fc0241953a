using Engine;
using RuvoFramework;

namespace Framework.Tests.Host;

/// <summary>
/// A game started as the program starts it, on a built-in store and a data folder of its own:
/// Lua modules are packed as the store packer packs them. Frames are driven by the test.
/// </summary>
public abstract class GameFixture : FrameworkTestBase
{
    protected readonly string Root = Directory.CreateTempSubdirectory("ruvo-game-").FullName;
    protected string Store => Path.Combine(Root, "store");
    protected readonly List<string> Logs = new();

    /// <summary>An entry module with every function, recording calls into the global "calls".</summary>
    protected const string RecordingModule = @"
calls = {}
local function record(name) calls[#calls + 1] = name; native.DebugLog.Log('lua:' .. name) end
function initialize() record('initialize') end
function update() record('update') end
function fixedUpdate() end
function onReceiveMsg(msg) record('msg:' .. msg) end
function dispatcher(id, value) record('dispatch:' .. id) end
function onAppFocus() record('focus') end
function onAppUnFocus() record('unfocus') end
function onAppPause() record('pause') end
function onAppUnPause() record('unpause') end
function onLuaDestroy() record('destroy') end
";

    protected GameFixture()
    {
        Directory.CreateDirectory(Store);
        Resources.StoreRoot = Store;
        Application.persistentDataPath = Path.Combine(Root, "data");
        WriteText("clientVersion.txt", "Dev.full.100.7.100");
        WriteText("serverTag.txt", "test");
        // Nothing listens here: every check attempt fails at once.
        LuaUtils.InfoServerAddress = LuaUtils.AndroidInfoServerAddress = "http://127.0.0.1:9/";
        Engine.Debug.logMessageReceived += Record;
    }

    void Record(string message, string trace, LogType type) => Logs.Add(message);

    protected void WriteText(string relative, string text)
    {
        var path = Path.Combine(Store, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>A Lua module as the built-in store holds it.</summary>
    protected void WriteModule(string name, string source)
    {
        var path = Path.Combine(Store, "Lua", name.Replace('.', '/') + ".lua.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, StorePacker.Packer.EncodeChunk(System.Text.Encoding.UTF8.GetBytes(source)));
    }

    /// <summary>Loads a first scene holding the entry component, as the program does.</summary>
    protected void Launch()
    {
        SceneManager.AddBuildScene("Start", _ => new GameObject("Main").AddComponent<Main>());
        SceneManager.LoadScene(0);
    }

    /// <summary>Runs frames until the managers have started.</summary>
    protected void RunUntilStarted() =>
        FramesUntil(() => LuaManager.m_isInitialized, describe: () => "the managers did not start: " + string.Join(" | ", Logs));

    protected object?[] Lua(string code) => LuaVMManager.Instance.DoString(code);

    protected string Calls() => (string)Lua("return table.concat(calls, ',')")[0]!;

    public override void Dispose()
    {
        EngineLoop.Shutdown();
        LuaManager.m_isInitialized = false;
        Engine.Debug.logMessageReceived -= Record;
        base.Dispose();
        PlayerPrefs.Close();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
