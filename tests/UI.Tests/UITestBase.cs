using Engine;
using UI;

namespace UI.Tests;

[CollectionDefinition("UI", DisableParallelization = true)]
public sealed class UICollection { }

/// <summary>A fresh engine and UI per test, a package store in a temporary folder, and a virtual mouse.</summary>
[Collection("UI")]
public abstract class UITestBase : IDisposable
{
    protected readonly VirtualInput Mouse = new();
    readonly string _store = Path.Combine(Path.GetTempPath(), "ui-tests-" + Guid.NewGuid().ToString("N"));

    protected UITestBase()
    {
        EngineLoop.Reset();
        Engine.Debug.Sink = null;
        Screen.Reset();
        UIPackage.RemoveAllPackages();
        Timers.inst.Clear();
        GRoot.inst.RemoveChildren(dispose: true);
        Input.Source = Mouse;
        Directory.CreateDirectory(_store);
        Resources.StoreRoot = _store;
    }

    /// <summary>Writes a package description into the store at resource path <paramref name="path"/>.</summary>
    protected void Store(string path, string json)
    {
        var file = Path.Combine(_store, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        Resources.StoreRoot = _store;
    }

    protected static void Frame() => EngineLoop.Step(1f / 30f);

    /// <summary>Moves the mouse to a stage point (top-left origin) and runs a frame.</summary>
    protected void MoveTo(float x, float y, bool down)
    {
        Mouse.State.MousePosition = new Vector2(x, Screen.height - y);
        Mouse.State.MouseButtons[0] = down;
        Frame();
    }

    protected void Click(float x, float y)
    {
        MoveTo(x, y, false);
        MoveTo(x, y, true);
        MoveTo(x, y, false);
    }

    public void Dispose()
    {
        GRoot.inst.RemoveChildren(dispose: true);
        UIPackage.RemoveAllPackages();
        Timers.inst.Clear();
        EngineLoop.Reset();
        Resources.StoreRoot = "";
        Directory.Delete(_store, recursive: true);
    }
}

/// <summary>Records what the UI draws, with the clip area in force for each text.</summary>
public sealed class RecordingContext : IDrawContext
{
    readonly Stack<Rect> _clips = new();

    public readonly List<(string text, Vector2 at, Color color, Rect? clip)> Texts = new();
    public readonly List<(Rect area, Color color)> Fills = new();

    public int Width => Screen.width;
    public int Height => Screen.height;

    public void DrawTexture(Texture2D texture, Rect source, Rect destination, Vector2 pivot, float rotation, Color tint) { }
    public void FillRect(Rect area, Color color) => Fills.Add((area, color));
    public void OutlineRect(Rect area, float thickness, Color color) { }
    public void DrawText(string text, Vector2 topLeft, float size, Color color) =>
        Texts.Add((text, topLeft, color, _clips.Count > 0 ? _clips.Peek() : null));
    public Vector2 MeasureText(string text, float size) => new(text.Length * size / 2, size * text.Split('\n').Length);
    public void PushClip(Rect area) => _clips.Push(area);
    public void PopClip() => _clips.Pop();
}
