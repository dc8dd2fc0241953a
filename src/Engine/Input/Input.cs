namespace Engine;

/// <summary>
/// Mouse, keys and touches as the engine reports them for the current frame. A device with a touch
/// screen reports its fingers; otherwise the mouse makes them (see <see cref="MouseTouches"/>:
/// the left button is finger 0, as on a phone).
/// </summary>
public static class Input
{
    static readonly InputSnapshot Previous = new();
    static readonly InputSnapshot Current = new();
    static readonly List<Touch> Fingers = new();
    static MouseTouches _mouseTouches = new();
    static PointerScript? _played;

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

    /// <summary>
    /// The named buttons of the project's input settings: "Fire1" is the left mouse button or the
    /// left Ctrl key. Another name is an error.
    /// </summary>
    public static bool GetButton(string buttonName) => buttonName switch
    {
        "Fire1" => GetMouseButton(0) || GetKey(KeyCode.LeftControl),
        _ => throw new ArgumentException($"The input button \"{buttonName}\" is not set up", nameof(buttonName)),
    };

    public static int touchCount => Fingers.Count;

    /// <summary>True when this frame's touches are made from the mouse: the device has no touch screen.</summary>
    public static bool mouseMakesTouches => !Current.TouchScreen;

    public static Touch GetTouch(int index) =>
        index >= 0 && index < Fingers.Count ? Fingers[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>A copy of this frame's touches; <see cref="GetTouch"/> reads one without copying.</summary>
    public static Touch[] touches => Fingers.ToArray();

    public static float compassHeading => Current.CompassHeading;
    public static bool compassEnabled { get; set; }

    static bool InRange(int b) => b >= 0 && b < 3;

    /// <summary>
    /// Plays a pointer script (see <see cref="PointerScript"/>; its first frame is the next one)
    /// over the device's pointer: a demonstration swipe or drag. Once its last key frame has been
    /// read the device has the pointer again. A script already playing is replaced; a text that
    /// is not a pointer script fails and leaves the pointer as it is.
    /// </summary>
    public static void PlayPointer(string script) => _played = PointerScript.Parse(script ?? "", "played");

    /// <summary>True while a played pointer script has key frames ahead.</summary>
    public static bool pointerPlaying => _played is not null;

    /// <summary>Reads the devices; called by the engine loop at the start of every frame.</summary>
    internal static void BeginFrame()
    {
        Current.CopyTo(Previous);
        Source.Read(Current);
        if (_played is { } played)
        {
            played.Read(Current);
            if (played.Finished) _played = null;
        }
        Fingers.Clear();
        if (Current.TouchScreen) Fingers.AddRange(Current.Touches);
        else _mouseTouches.Update(Current, Time.unscaledDeltaTime, Fingers);
    }

    internal static void Reset()
    {
        Previous.KeysDown.Clear();
        Current.KeysDown.Clear();
        Array.Clear(Previous.MouseButtons);
        Array.Clear(Current.MouseButtons);
        Previous.Touches.Clear();
        Current.Touches.Clear();
        Previous.TouchScreen = Current.TouchScreen = false;
        Fingers.Clear();
        _mouseTouches = new MouseTouches();
        _played = null;
        Source = new VirtualInput();
    }
}
