namespace RuvoFramework;

/// <summary>
/// An output that hands records to a worker thread of its own. The main thread appends to the
/// waiting queue under the lock and wakes the worker; the worker swaps the queues and works
/// through its own one outside the lock. Closing lets the worker finish every record given
/// before, then end.
/// </summary>
public abstract class ThreadedLogOutput : ILogOutput
{
    protected Queue<LogManager.LogData> mWaitingLogQueue = new();
    protected Queue<LogManager.LogData> mWritingLogQueue = new();
    protected readonly object mLogLock = new();
    readonly Thread _worker;
    bool _running;

    protected ThreadedLogOutput(string threadName)
    {
        _running = true;
        _worker = new Thread(Work) { IsBackground = true, Name = threadName };
    }

    /// <summary>Starts the worker; the derived constructor calls it once it is ready for records.</summary>
    protected void StartWorker() => _worker.Start();

    /// <summary>The threshold this output applies.</summary>
    protected abstract LogLevel Threshold { get; }

    /// <summary>Whether a record at the threshold is taken; runs on the main thread before queueing.</summary>
    protected virtual bool Accept(LogManager.LogData data) => true;

    /// <summary>Handles one record on the worker thread.</summary>
    protected abstract void Handle(LogManager.LogData data);

    /// <summary>Runs on the worker thread after its last record.</summary>
    protected virtual void Finish() { }

    public void Log(LogManager.LogData data)
    {
        if (data.Level < Threshold || !Accept(data)) return;
        lock (mLogLock)
        {
            if (!_running) return;
            mWaitingLogQueue.Enqueue(data);
            Monitor.Pulse(mLogLock);
        }
    }

    public int GetErrorNum() => 0;

    public void Close()
    {
        lock (mLogLock)
        {
            if (!_running) return;
            _running = false;
            Monitor.Pulse(mLogLock);
        }
        if (_worker.IsAlive && _worker != Thread.CurrentThread) _worker.Join();
    }

    void Work()
    {
        try
        {
            while (true)
            {
                while (mWritingLogQueue.TryDequeue(out var data))
                {
                    try { Handle(data); }
                    catch (Exception e)
                    {
                        // Stop first: the line below is itself a record that would come back here.
                        lock (mLogLock) _running = false;
                        mWaitingLogQueue.Clear();
                        mWritingLogQueue.Clear();
                        Engine.Debug.LogError($"{GetType().Name} stops taking records: {e.Message}");
                        return;
                    }
                }
                lock (mLogLock)
                {
                    while (mWaitingLogQueue.Count == 0 && _running) Monitor.Wait(mLogLock);
                    // Records given before Close are still handled; the worker ends once none wait.
                    if (mWaitingLogQueue.Count == 0) break;
                    (mWaitingLogQueue, mWritingLogQueue) = (mWritingLogQueue, mWaitingLogQueue);
                }
            }
        }
        finally { Finish(); }
    }
}
