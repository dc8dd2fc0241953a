using Engine;
using RuvoFramework;

/// <summary>One registered per-frame callback.</summary>
public class LogicRun
{
    public Action? cb;
    public bool isRemove;

    // A script callback failing every frame is logged once, with the count of its repeats.
    internal readonly RepeatedError errors = new("[Error] ");
}

/// <summary>
/// Native per-frame callbacks, stepped once per frame by the frame loop. Outside the framework
/// namespace on purpose: its methods carry no hook slots.
/// </summary>
public class GameLogicMgr : SingletonComponent<GameLogicMgr>
{
    public readonly List<LogicRun> m_OnUpdate = new();
    public int curFrame;

    public void SetGameFrame(int frame)
    {
        if (frame == curFrame) return;
        curFrame = frame;
        Application.targetFrameRate = frame;
    }

    /// <summary>Adds a callback once; one marked for removal comes back to life in place.</summary>
    public void AddUpdate(Action? cb)
    {
        if (cb is null) return;
        var found = FindUpdate(cb);
        if (found is not null) found.isRemove = false;
        else m_OnUpdate.Add(new LogicRun { cb = cb });
    }

    /// <summary>Marks the callback; the next pass purges it.</summary>
    public void RemoveUpdate(Action? cb)
    {
        if (cb is null) return;
        foreach (var run in m_OnUpdate)
            if (run is not null && Equals(run.cb, cb)) { run.isRemove = true; return; }
    }

    /// <summary>The entry of an equal callback (same method, same target), marked ones included.</summary>
    public LogicRun? FindUpdate(Action cb)
    {
        foreach (var run in m_OnUpdate)
            if (run is not null && Equals(run.cb, cb)) return run;
        return null;
    }

    public void ClearAll()
    {
        foreach (var run in m_OnUpdate)
            if (run is not null) run.isRemove = true;
    }

    /// <summary>
    /// Purges marked entries, then runs the rest in order, each in its own guard. Entries added during
    /// the pass run in it; entries removed during it are skipped.
    /// </summary>
    public void LogicUpdate()
    {
        for (int i = m_OnUpdate.Count - 1; i >= 0; i--)
        {
            if (m_OnUpdate[i] is null || m_OnUpdate[i].isRemove)
            {
                m_OnUpdate[i]?.errors.End();
                m_OnUpdate.RemoveAt(i);
            }
        }
        for (int i = 0; i < m_OnUpdate.Count; i++)
        {
            var run = m_OnUpdate[i];
            if (run is null || run.isRemove) continue;
            try
            {
                run.cb?.Invoke();
                run.errors.Succeeded();
            }
            catch (Exception e)
            {
                if (run.errors.IsNew(e))
                    Engine.Debug.LogError("[Error] " + (RepeatedError.ScriptText(e) ?? e.StackTrace + "  " + e.Message));
            }
        }
    }

    /// <summary>The repeats of callbacks still failing at the end are logged too.</summary>
    protected override void OnDestroy()
    {
        foreach (var run in m_OnUpdate) run?.errors.End();
    }
}
