using Engine;
using RuvoFramework;

namespace Benchmarks;

static class QuietEngine
{
    /// <summary>A fresh engine loop with every log line dropped, its data folder under <paramref name="root"/>.</summary>
    public static void Start(string root)
    {
        EngineLoop.Reset();
        Engine.Debug.Sink = null;
        DebugLog.showLog = false;
        ResourceMgr.showResourceLog = false;
        Application.persistentDataPath = Path.Combine(root, "data");
    }
}
