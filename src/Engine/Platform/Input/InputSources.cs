namespace Engine;

/// <summary>What the input devices report at the start of a frame. Positions from the bottom-left.</summary>
public sealed class InputSnapshot
{
    public Vector2 MousePosition;
    public Vector2 Scroll;
    public readonly bool[] MouseButtons = new bool[3];
    public readonly HashSet<KeyCode> KeysDown = new();
    public float CompassHeading;

    /// <summary>
    /// True when the device has a touch screen that reports <see cref="Touches"/> itself; otherwise
    /// the engine makes touches from the mouse (see <see cref="MouseTouches"/>).
    /// </summary>
    public bool TouchScreen;

    /// <summary>The fingers of a touch screen this frame, as the device reports them.</summary>
    public readonly List<Touch> Touches = new();

    public void CopyTo(InputSnapshot other)
    {
        other.MousePosition = MousePosition;
        other.Scroll = Scroll;
        Array.Copy(MouseButtons, other.MouseButtons, 3);
        other.KeysDown.Clear();
        // The set's own enumerator: a copy every frame must not allocate.
        foreach (var key in KeysDown) other.KeysDown.Add(key);
        other.CompassHeading = CompassHeading;
        other.TouchScreen = TouchScreen;
        other.Touches.Clear();
        other.Touches.AddRange(Touches);
    }
}

/// <summary>A device backend read once per frame.</summary>
public interface IInputSource
{
    void Read(InputSnapshot into);
}

/// <summary>Input set by code: tests and the headless program. Touches are fed by setting <see cref="InputSnapshot.TouchScreen"/>.</summary>
public sealed class VirtualInput : IInputSource
{
    public readonly InputSnapshot State = new();

    public void Read(InputSnapshot into)
    {
        State.CopyTo(into);
        State.Scroll = Vector2.zero;   // scrolling is a per-frame amount
    }
}
