using Engine;
using RuvoFramework;
using UI;

namespace Framework.Tests.Core.Log;

/// <summary>
/// A started log manager's world: this thread as the main thread, the game's own store (for the
/// log window's package), a data folder of its own, a virtual mouse and a clock of local time.
/// </summary>
public abstract class LogTestBase : FrameworkTestBase
{
    protected readonly VirtualInput Mouse = new();
    protected readonly FixedTime Now = new(new DateTime(2024, 3, 5, 10, 20, 30));
    protected readonly string DataFolder = Path.Combine(Path.GetTempPath(), "log-tests-" + Guid.NewGuid().ToString("N"));

    protected LogTestBase()
    {
        Engine.Debug.SetMainThread();
        Input.Source = Mouse;
        Resources.StoreRoot = GameFolder();
        Application.persistentDataPath = DataFolder;
        WallClock.Provider = Now;
        UIPackage.RemoveAllPackages();
        GRoot.inst.RemoveChildren(dispose: true);
        DebugLog.showLog = false;
    }

    protected static LogManager StartLog()
    {
        var manager = LogManager.Instance;
        manager.OnInitialize();
        return manager;
    }

    protected static ScreenOutput Window(LogManager manager) => (ScreenOutput)manager.logOutputList!.Single();

    /// <summary>The log window's list as the UI holds it, when the window is built.</summary>
    protected static GList? ShownList() => GRoot.inst.GetChild("ScreenLog")?.asCom?.GetChild("List")?.asList;

    protected static string RowText(GList list, int index) =>
        list.rowObjects.Single(r => list.ChildIndexToItemIndex(r) == index).asCom!.GetChild("Text")!.text;

    /// <summary>Clicks at a point of the screen (top-left origin), one frame down and one up.</summary>
    protected void Click(float x, float y)
    {
        Mouse.State.MousePosition = new Vector2(x, Engine.Screen.height - y);
        Mouse.State.MouseButtons[0] = true;
        Frames(1);
        Mouse.State.MouseButtons[0] = false;
        Frames(1);
    }

    static string GameFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "game", "UI", "ScreenLog", "ScreenLog.json")))
                return Path.Combine(dir.FullName, "game");
        throw new DirectoryNotFoundException("The game folder is not above the test program");
    }

    public override void Dispose()
    {
        if (LogManager.Instance is { } manager) manager.OnDestruct();
        GRoot.inst.RemoveChildren(dispose: true);
        UIPackage.RemoveAllPackages();
        WallClock.Provider = TimeProvider.System;
        Resources.StoreRoot = "";
        DebugLog.showLog = false;
        base.Dispose();
        Application.Reset();
        if (Directory.Exists(DataFolder)) Directory.Delete(DataFolder, recursive: true);
    }
}

/// <summary>A wall clock that shows a set local time.</summary>
public sealed class FixedTime : TimeProvider
{
    public FixedTime(DateTime local) => Local = local;

    public DateTime Local { get; set; }

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(Local, DateTimeKind.Utc));
}
