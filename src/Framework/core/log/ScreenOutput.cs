using UI;

namespace RuvoFramework;

/// <summary>
/// The on-screen log window: the latest records at or above the window threshold and, on a switch,
/// the latest errors. Records are kept from the start whether or not the window is built; the
/// window is built from its UI package on first show and drawn over the game's UI.
/// </summary>
public class ScreenOutput : ILogOutput
{
    public const string PackagePath = "UI/ScreenLog/ScreenLog";

    public int maxLogNum = 200;
    public List<LogManager.LogData> logs = new();
    readonly List<LogManager.LogData> _errorLogs = new();

    /// <summary>Whether the window is meant to be shown; it survives the window being disposed.</summary>
    public bool visible;

    /// <summary>Whether the window lists only the errors.</summary>
    public bool showError { get; set; }

    GComponent? _window;
    GList? _list;
    GButton? _closeBtn, _clearBtn, _errorBtn;
    readonly ListItemRenderer _renderRow;
    readonly EventCallback0 _onClose, _onClear, _onError;

    public ScreenOutput()
    {
        _renderRow = RenderRow;
        _onClose = () => SetVisible(false);
        _onClear = Clear;
        _onError = SwitchList;
    }

    List<LogManager.LogData> ShownList => showError ? _errorLogs : logs;

    public void Log(LogManager.LogData data)
    {
        var manager = LogManager.Instance;
        if (data.Level < manager.uiOutputLogLevel) return;
        Append(logs, data);
        if (_window is not null && visible && !showError) ShowRows(logs);
        if (data.Level != LogLevel.ERROR) return;
        Append(_errorLogs, data);
        if (_window is not null && visible && showError) ShowRows(_errorLogs);
        manager.RunErrorTriggle();
    }

    public int GetErrorNum() => _errorLogs.Count;

    public void Close()
    {
        if (_window is null) return;
        _list!.itemRenderer = null;
        _closeBtn!.onClick.Remove(_onClose);
        _clearBtn!.onClick.Remove(_onClear);
        _window.Dispose();
        _window = null;
        _list = null;
        _closeBtn = _clearBtn = _errorBtn = null;
    }

    public void SetVisible(bool v)
    {
        visible = v;
        if (_window is not null) _window.visible = v;
        else Build();
        if (v) ShowRows(ShownList);
    }

    void Append(List<LogManager.LogData> list, LogManager.LogData data)
    {
        list.Add(data);
        if (list.Count > maxLogNum) list.RemoveAt(0);
    }

    void ShowRows(List<LogManager.LogData> list)
    {
        _list!.numItems = list.Count;
        if (list.Count > 0) _list.ScrollToView(list.Count - 1);
    }

    void Build()
    {
        UIPackage.AddPackage(PackagePath);
        var window = UIPackage.CreateObject("ScreenLog", "ScreenLog")?.asCom
            ?? throw new InvalidOperationException($"The UI package {PackagePath} has no component ScreenLog in package ScreenLog");
        try
        {
            var list = window.GetChild("List")?.asList ?? throw Missing("a list \"List\"");
            var closeBtn = Button(window, "CloseBtn");
            var clearBtn = Button(window, "ClearBtn");
            var errorBtn = Button(window, "ErrorBtn");
            CheckRowTemplate(list);

            window.sortingOrder = 3000;
            GRoot.inst.AddChild(window);
            list.SetVirtual();
            list.itemRenderer = _renderRow;
            closeBtn.onClick.Add(_onClose);
            clearBtn.onClick.Add(_onClear);
            errorBtn.onClick.Add(_onError);
            window.visible = visible;
            (_window, _list, _closeBtn, _clearBtn, _errorBtn) = (window, list, closeBtn, clearBtn, errorBtn);
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    static GButton Button(GComponent window, string name) =>
        window.GetChild(name)?.asButton ?? throw Missing($"a button \"{name}\"");

    /// <summary>The rows are filled while records arrive, so a template the renderer cannot fill is refused when the window is built.</summary>
    static void CheckRowTemplate(GList list)
    {
        var row = list.CreateItem();
        try
        {
            if (row.asCom?.GetController("LogLevel") is null) throw Missing("a row with the controller \"LogLevel\"");
            if (row.asCom.GetChild("Text") is null) throw Missing("a row with the text \"Text\"");
        }
        finally { row.Dispose(); }
    }

    static InvalidOperationException Missing(string what) =>
        new($"The log window of the UI package {PackagePath} lacks {what}");

    void RenderRow(int index, GObject item)
    {
        var shown = ShownList;
        if (index < 0 || index >= shown.Count) return;
        var record = shown[index];
        var row = item.asCom!;
        var level = row.GetController("LogLevel")!;
        // Scripts may pass any number as a level; the pages cover the known ones.
        level.selectedIndex = Math.Clamp((int)record.Level, 0, level.pageCount - 1);
        row.GetChild("Text")!.text = string.Format("{0}\t{1}\n", record.Log, record.Track);
    }

    void Clear()
    {
        logs.Clear();
        _errorLogs.Clear();
        if (_list is not null) _list.numItems = 0;
        LogManager.Instance.RunErrorTriggle();
    }

    void SwitchList()
    {
        showError = !showError;
        if (_list is not null) _list.numItems = ShownList.Count;
    }
}
