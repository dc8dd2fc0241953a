using System.Globalization;
using Engine;

namespace RuvoFramework;

/// <summary>
/// Listens to the engine log, turns every message into a <see cref="LogData"/> record and hands it
/// to the outputs (the on-screen log window by default). Records from other threads wait in a
/// queue for the next per-frame step, so outputs and script callbacks run on the main thread only.
/// A record raised while another is being delivered waits its turn instead of nesting.
/// </summary>
public partial class LogManager : SingletonComponent<LogManager>, IManager
{
    public delegate void OnGUICallback();

    public LogLevel uiOutputLogLevel = LogLevel.ERROR;
    public LogLevel fileOutputLogLevel = LogLevel.ERROR;
    public LogLevel netOutputLogLevel = LogLevel.ERROR;

    /// <summary>Engine log type to level; made by the first initialisation, which it marks.</summary>
    public Dictionary<LogType, LogLevel>? logTypeLevelDict;

    public OnGUICallback? onGUICallback;
    public OnGUICallback? updateCallback;
    public List<ILogOutput>? logOutputList;
    public int mainThreadID = -1;

    /// <summary>Run by the on-screen window after it takes an error record and after it is cleared.</summary>
    public Action? ErrorTriggle;

    readonly Queue<LogData> threadLogQueue = new();
    readonly object threadLogLock = new();
    readonly Queue<(LogData record, bool screenOnly)> _delivery = new();
    bool _delivering, _hooked;
    Action? _failedTriggle;

    public void OnInitialize()
    {
        if (logTypeLevelDict is null)
        {
            logTypeLevelDict = new Dictionary<LogType, LogLevel>
            {
                [LogType.Error] = LogLevel.ERROR,
                [LogType.Assert] = LogLevel.ASSERT,
                [LogType.Warning] = LogLevel.WARNING,
                [LogType.Log] = LogLevel.LOG,
                [LogType.Exception] = LogLevel.ERROR,
            };
            uiOutputLogLevel = fileOutputLogLevel = netOutputLogLevel = LogLevel.ERROR;
            mainThreadID = Environment.CurrentManagedThreadId;
            logOutputList = new List<ILogOutput> { new ScreenOutput() };
        }
        // A start without a teardown in between must not listen twice: every message would arrive twice.
        if (_hooked) return;
        Engine.Debug.logMessageReceived += OnMainThreadLog;
        Engine.Debug.logMessageReceivedThreaded += OnAnyThreadLog;
        _hooked = true;
    }

    public void OnUpdate() { }

    public void OnDestruct()
    {
        RemoveHooks();
        if (logOutputList is not null)
            foreach (var output in logOutputList.ToList()) output.Close();
        ErrorTriggle = null;
    }

    void RemoveHooks()
    {
        Engine.Debug.logMessageReceived -= OnMainThreadLog;
        Engine.Debug.logMessageReceivedThreaded -= OnAnyThreadLog;
        _hooked = false;
    }

    /// <summary>Makes a record of an engine message and gives it to every output.</summary>
    public void Output(string log, string track, LogType type)
    {
        var table = logTypeLevelDict ?? throw new InvalidOperationException("The log manager has not been initialised");
        Deliver(MakeRecord(log, track, table[type]), screenOnly: false);
    }

    /// <summary>Makes a record of the given level, unchanged, for the on-screen windows only.</summary>
    public void OutputToScreen(string log, string track, LogLevel level) => Deliver(MakeRecord(log, track, level), screenOnly: true);

    /// <summary>Shows every hidden on-screen window and hides every shown one.</summary>
    public void OpenScreenOutLog()
    {
        if (logOutputList is null) return;
        foreach (var output in logOutputList.ToList())
            if (output is ScreenOutput screen) screen.SetVisible(!screen.visible);
    }

    public int GetErrorNum()
    {
        if (logOutputList is null) return 0;
        int sum = 0;
        foreach (var output in logOutputList) sum += output.GetErrorNum();
        return sum;
    }

    protected override void Update()
    {
        DeliverThreadLogs();
        updateCallback?.Invoke();
    }

    protected override void OnGUI() => onGUICallback?.Invoke();

    /// <summary>A destroyed manager no longer listens, whether or not it was torn down first.</summary>
    protected override void OnDestroy() => RemoveHooks();

    /// <summary>Runs <see cref="ErrorTriggle"/>; a failing one is logged the first time only, since that log line is an error that runs it again.</summary>
    internal void RunErrorTriggle()
    {
        var trigger = ErrorTriggle;
        if (trigger is null) return;
        try { trigger(); }
        catch (Exception e)
        {
            if (Equals(_failedTriggle, trigger)) return;
            _failedTriggle = trigger;
            Engine.Debug.LogError("ErrorTriggle failed: " + e.Message);
        }
    }

    static LogData MakeRecord(string log, string track, LogLevel level) => new()
    {
        Log = log ?? "",
        Track = track ?? "",
        Level = level,
        recordTime = WallClock.Now.ToString(CultureInfo.CurrentCulture),
    };

    void OnMainThreadLog(string condition, string stackTrace, LogType type)
    {
        if (Environment.CurrentManagedThreadId == mainThreadID) Output(condition, stackTrace, type);
    }

    void OnAnyThreadLog(string condition, string stackTrace, LogType type)
    {
        // The main thread's messages come through the other hook.
        if (Environment.CurrentManagedThreadId == mainThreadID) return;
        var record = MakeRecord(condition, stackTrace, logTypeLevelDict![type]);
        lock (threadLogLock) threadLogQueue.Enqueue(record);
    }

    void DeliverThreadLogs()
    {
        LogData[] waiting;
        lock (threadLogLock)
        {
            if (threadLogQueue.Count == 0) return;
            waiting = threadLogQueue.ToArray();
            threadLogQueue.Clear();
        }
        foreach (var record in waiting) Deliver(record, screenOnly: false);
    }

    void Deliver(LogData record, bool screenOnly)
    {
        _delivery.Enqueue((record, screenOnly));
        if (_delivering) return;
        _delivering = true;
        try
        {
            while (_delivery.TryDequeue(out var next))
            {
                var outputs = logOutputList;
                if (outputs is null) continue;
                for (int i = 0; i < outputs.Count; i++)
                    if (!next.screenOnly || outputs[i].GetType() == typeof(ScreenOutput)) outputs[i].Log(next.record);
            }
        }
        finally { _delivering = false; }
    }
}
