namespace Engine;

/// <summary>Callbacks run in the order they were added; a callback already listed is not added again.</summary>
public sealed class TweenCallbackList
{
    readonly List<Action> _callbacks = new();

    public int Count => _callbacks.Count;

    public void Add(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!_callbacks.Contains(callback)) _callbacks.Add(callback);
    }

    public bool Remove(Action callback) => _callbacks.Remove(callback);

    public bool Contains(Action callback) => _callbacks.Contains(callback);

    public void Clear() => _callbacks.Clear();

    /// <summary>Runs every callback listed when the run begins, in order.</summary>
    public void Execute()
    {
        foreach (var callback in _callbacks.ToArray()) callback();
    }
}
