namespace RuvoFramework;

/// <summary>
/// The loading tasks the scripts registered, in registration order; every scene switch runs them
/// all, one after the other, and weighs its progress by their weights.
/// </summary>
public class AsyncLoader : SingletonComponent<AsyncLoader>
{
    public Dictionary<Action, AsyncTask> AsyncTaskMap = new();

    public Dictionary<Action, AsyncTask> Tasks => AsyncTaskMap;

    public int TaskCount => AsyncTaskMap.Count;

    public int TotalTaskWeights => AsyncTaskMap.Values.Sum(t => t.TaskWeight);

    /// <summary>Registers a task under its start action; a start action registered before keeps its task.</summary>
    public void RegistTaskList(Action task, LoadSuccessCallback loadsuc, int weight)
    {
        if (!AsyncTaskMap.ContainsKey(task)) AsyncTaskMap[task] = new AsyncTask(task, loadsuc, weight);
    }

    public void OnUnRegistTask(Action task)
    {
        if (!AsyncTaskMap.Remove(task, out var removed)) return;
        removed.Destroy();
    }

    /// <summary>The task's progress, or 0 when it is not registered or has no query.</summary>
    public float GetTaskLoadSuc(Action? task)
    {
        if (task is null || !AsyncTaskMap.TryGetValue(task, out var registered) || registered.loadSucCallback is null) return 0;
        return registered.loadSucCallback();
    }

    public void ClearTasks()
    {
        foreach (var task in AsyncTaskMap.Values) task.Destroy();
        AsyncTaskMap.Clear();
    }

    public void OnDestruct() => ClearTasks();
}
