namespace Engine;

/// <summary>
/// Mouse, keys and touches as the engine reports them for the current frame. The left mouse
/// button acts as one touch (finger 0), as on a phone.
/// </summary>
public static class Input
{
    static readonly InputSnapshot Previous = new();
    static readonly InputSnapshot Current = new();
    static Touch _touch;
    static bool _hasTouch;

    public static IInputSource Source { get; set; } = new VirtualInput();

    public static bool touchSupported => true;
    public static bool multiTouchEnabled { get; set; } = true;

    public static Vector3 mousePosition => Current.MousePosition;
    public static Vector2 mouseScrollDelta => Current.Scroll;

    public static bool GetMouseButton(int button) => InRange(button) && Current.MouseButtons[button];
    public static bool GetMouseButtonDown(int button) => InRange(button) && Current.MouseButtons[button] && !Previous.MouseButtons[button];
    public static bool GetMouseButtonUp(int button) => InRange(button) && !Current.MouseButtons[button] && Previous.MouseButtons[button];

    public static bool GetKey(KeyCode key) => Current.KeysDown.Contains(key);
    public static bool GetKeyDown(KeyCode key) => Current.KeysDown.Contains(key) && !Previous.KeysDown.Contains(key);
    public static bool GetKeyUp(KeyCode key) => !Current.KeysDown.Contains(key) && Previous.KeysDown.Contains(key);
    public static bool anyKey => Current.KeysDown.Count > 0 || Current.MouseButtons.Any(b => b);

    public static int touchCount => _hasTouch ? 1 : 0;
    public static Touch GetTouch(int index) =>
        _hasTouch && index == 0 ? _touch : throw new ArgumentOutOfRangeException(nameof(index));
    public static Touch[] touches => _hasTouch ? new[] { _touch } : Array.Empty<Touch>();

    public static float compassHeading => Current.CompassHeading;
    public static bool compassEnabled { get; set; }

    static bool InRange(int b) => b >= 0 && b < 3;

    /// <summary>Reads the devices; called by the engine loop at the start of every frame.</summary>
    internal static void BeginFrame()
    {
        Current.CopyTo(Previous);
        Source.Read(Current);
        UpdateTouch();
    }

    static void UpdateTouch()
    {
        bool down = Current.MouseButtons[0], wasDown = Previous.MouseButtons[0];
        var pos = Current.MousePosition;
        if (down && !wasDown)
        {
            _hasTouch = true;
            _touch = new Touch { fingerId = 0, position = pos, phase = TouchPhase.Began, tapCount = 1 };
        }
        else if (down)
        {
            var delta = pos - _touch.position;
            _touch.deltaPosition = delta;
            _touch.phase = delta.sqrMagnitude > 0 ? TouchPhase.Moved : TouchPhase.Stationary;
            _touch.position = pos;
        }
        else if (wasDown)
        {
            _touch.deltaPosition = pos - _touch.position;
            _touch.position = pos;
            _touch.phase = TouchPhase.Ended;
        }
        else _hasTouch = false;
        _touch.deltaTime = Time.unscaledDeltaTime;
    }

    internal static void Reset()
    {
        Previous.KeysDown.Clear();
        Current.KeysDown.Clear();
        Array.Clear(Previous.MouseButtons);
        Array.Clear(Current.MouseButtons);
        _hasTouch = false;
        Source = new VirtualInput();
    }
}
