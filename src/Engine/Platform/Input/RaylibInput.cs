using Raylib_cs;

namespace Engine;

/// <summary>
/// Mouse and keyboard of the window, with the screen origin moved to the bottom-left. The launch
/// setting "pointer" names a <see cref="PointerScript"/> file that plays the pointer in place of
/// the mouse; the keyboard stays live.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    /// <summary>The launch setting that names a pointer script.</summary>
    public const string PointerSetting = "pointer";

    static readonly (KeyboardKey from, KeyCode to)[] Keys = BuildKeyMap();

    readonly PointerScript? _pointer = LoadPointerScript();

    public void Read(InputSnapshot into)
    {
        into.KeysDown.Clear();
        foreach (var (from, to) in Keys)
            if (Raylib.IsKeyDown(from)) into.KeysDown.Add(to);
        if (_pointer is not null)
        {
            _pointer.Read(into);
            return;
        }
        var m = Raylib.GetMousePosition();
        into.MousePosition = new Vector2(m.X, Raylib.GetScreenHeight() - m.Y);
        var wheel = Raylib.GetMouseWheelMoveV();
        into.Scroll = new Vector2(wheel.X, wheel.Y);
        into.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        into.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        into.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
    }

    /// <summary>The script the launch setting names; a script that cannot be read is reported and the mouse used.</summary>
    static PointerScript? LoadPointerScript()
    {
        var path = LaunchSettings.Get(PointerSetting);
        if (path.Length == 0) return null;
        try { return PointerScript.Parse(File.ReadAllText(path), path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogError($"The pointer script {path} cannot be used, the mouse is: {e.Message}");
            return null;
        }
    }

    static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return map.ToArray();
    }
}
