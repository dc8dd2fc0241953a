namespace Engine;

/// <summary>What the input devices report at the start of a frame. Positions from the bottom-left.</summary>
public sealed class InputSnapshot
{
    public Vector2 MousePosition;
    public Vector2 Scroll;
    public readonly bool[] MouseButtons = new bool[3];
    public readonly HashSet<KeyCode> KeysDown = new();
    public float CompassHeading;

    public void CopyTo(InputSnapshot other)
    {
        other.MousePosition = MousePosition;
        other.Scroll = Scroll;
        Array.Copy(MouseButtons, other.MouseButtons, 3);
        other.KeysDown.Clear();
        other.KeysDown.UnionWith(KeysDown);
        other.CompassHeading = CompassHeading;
    }
}

/// <summary>A device backend read once per frame.</summary>
public interface IInputSource
{
    void Read(InputSnapshot into);
}

/// <summary>Input set by code: tests and the headless program.</summary>
public sealed class VirtualInput : IInputSource
{
    public readonly InputSnapshot State = new();

    public void Read(InputSnapshot into)
    {
        State.CopyTo(into);
        State.Scroll = Vector2.zero;   // scrolling is a per-frame amount
    }
}
