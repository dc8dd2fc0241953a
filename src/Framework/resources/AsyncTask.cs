namespace RuvoFramework;

/// <summary>A loading task's progress: 1 means finished.</summary>
public delegate float LoadSuccessCallback();

/// <summary>One loading task run by every scene switch: its start action (also its key), its progress query and its weight.</summary>
public class AsyncTask
{
    public Action? OnBeginTask;
    public LoadSuccessCallback? loadSucCallback;
    public int TaskWeight = 1;

    public AsyncTask(Action? task, LoadSuccessCallback? callback, int weight = 1)
    {
        OnBeginTask = task;
        loadSucCallback = callback;
        TaskWeight = weight;
    }

    /// <summary>Forgets the start action and the progress query.</summary>
    public void Destroy()
    {
        OnBeginTask = null;
        loadSucCallback = null;
    }
}
