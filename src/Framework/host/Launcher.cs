using System.Collections;
using Engine;

namespace RuvoFramework;

/// <summary>
/// The persistent "Launcher" object's component: start-up, the entry latch checked on every fixed
/// step, and script restarts. Every component singleton lives under its object.
/// </summary>
public class Launcher : MonoBehaviour
{
    public static Launcher? S;

    // The core's singletons and network log reach the launcher and the Lua host through these; set
    // on the first touch of this class, which comes before any launcher exists.
    static Launcher()
    {
        SingletonHome.Parent = () => S is not null && S ? S.transform : null;
        NetLogOutput.HostScript = s => LuaVMManager.Instance.DoString(s);
    }

    /// <summary>Requested state; 1 asks for entry into the game logic.</summary>
    public int enterGameState;

    /// <summary>The state last taken over from <see cref="enterGameState"/>.</summary>
    public int GameState;

    public void Initialize()
    {
        S = this;
        DebugLog.showLog = true;
        Application.runInBackground = true;
        GraphicManager.Instance.OnInitialize();
        enterGameState = 0;
        GameState = 0;
        ResCollectMgr.InitWriteRes("", "", 0, 1);
        enterGameState = 1;
    }

    protected override void Start() => S = this;

    protected override void FixedUpdate()
    {
        if (enterGameState == GameState) return;
        GameState = enterGameState;
        enterGameState = 0;
        if (GameState == 1) EnterGameLogic();
    }

    public void EnterGameLogic() => LuaManager.Instance.OnInitialize();

    /// <summary>Restarts the scripts: one frame later the start-up runs again.</summary>
    public void ReStartLuaEnv() => StartCoroutine(LateInit());

    public IEnumerator LateInit()
    {
        yield return null;
        LuaManager.Instance.OnInitialize();
    }

    public void SetUserInfo(string userId, string name) { }

    public void ShowFAQs() { }
}
