namespace Engine;

/// <summary>
/// Work that finishes on a later frame (asset loads, scene loads, asset unloading). The engine loop
/// advances every pending operation once per frame, before the per-frame steps; an operation never
/// completes in the frame that started it, so callers can always attach their completion first.
/// </summary>
public class AsyncOperation
{
    static readonly List<AsyncOperation> Pending = new();
    static readonly List<AsyncOperation> Stepping = new();

    Action<AsyncOperation>? _completed;
    readonly int _startFrame;

    public bool isDone { get; private set; }
    public float progress { get; protected set; }
    public int priority { get; set; }
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Raised once when the operation is done; added after that, it runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add { if (isDone) value(this); else _completed += value; }
        remove { _completed -= value; }
    }

    protected AsyncOperation()
    {
        _startFrame = Time.frameCount;
        Pending.Add(this);
    }

    /// <summary>Advances the operation; called once per frame from the frame after it started.</summary>
    protected virtual void Step() => Complete();

    protected void Complete()
    {
        if (isDone) return;
        isDone = true;
        progress = 1f;
        var done = _completed;
        _completed = null;
        done?.Invoke(this);
    }

    /// <summary>An operation that is done on the next frame with no work of its own.</summary>
    public static AsyncOperation NextFrame() => new AsyncOperation();

    internal static void StepAll()
    {
        Stepping.Clear();
        Stepping.AddRange(Pending);
        foreach (var op in Stepping)
        {
            if (op.isDone || op._startFrame == Time.frameCount) continue;
            try { op.Step(); }
            catch (Exception e) { Debug.LogException(e); op.Complete(); }
        }
        Pending.RemoveAll(op => op.isDone);
    }

    internal static void ClearAll() => Pending.Clear();
}
