using Engine;

namespace UI;

/// <summary>
/// The engine side of the UI: every frame it sizes the root to the screen, runs the UI timers and
/// turns the mouse into hovering, clicks, wheel scrolling and drag scrolling of lists; the window
/// draws the root through it over every camera.
/// </summary>
public sealed class Stage : MonoBehaviour
{
    const float DragThreshold = 6;
    const float WheelStep = 60;

    readonly Action<IDrawContext> _draw = context => GRoot.inst.DrawAll(context);
    Vector2 _pressAt, _last;
    GList? _dragList;
    bool _dragging;

    public static Stage? Current { get; private set; }

    /// <summary>The object under the pointer this frame.</summary>
    public GObject? hovered { get; private set; }

    /// <summary>The object the button went down on, while it is held.</summary>
    public GObject? pressed { get; private set; }

    /// <summary>Whether the pointer is over the UI rather than the game.</summary>
    public bool isTouchOnUI => hovered is not null;

    /// <summary>The volume of every sound the UI plays, 0 to 1.</summary>
    public static float soundVolume { get; set; } = 1f;

    /// <summary>Plays a sound at a volume; the engine's audio sets it, and without one the UI is silent.</summary>
    public static Action<Engine.AudioClip, float>? soundOutput { get; set; }

    /// <summary>Plays a UI sound once at <paramref name="volumeScale"/> of the stage's sound volume.</summary>
    public static void PlayOneShotSound(NAudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !clip.nativeClip || soundVolume <= 0) return;
        soundOutput?.Invoke(clip.nativeClip, soundVolume * volumeScale);
    }

    internal static void Ensure()
    {
        if (Current) return;
        var go = new GameObject("Stage");
        DontDestroyOnLoad(go);
        Current = go.AddComponent<Stage>();
    }

    protected override void OnEnable() => ScreenOverlay.Add(_draw);
    protected override void OnDisable() => ScreenOverlay.Remove(_draw);

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    protected override void Update()
    {
        var root = GRoot.inst;
        root.SetSize(Screen.width, Screen.height);
        Timers.inst.Advance(Time.unscaledDeltaTime);
        HandlePointer(root);
    }

    void HandlePointer(GRoot root)
    {
        var mouse = Input.mousePosition;
        var point = new Vector2(mouse.x, Screen.height - mouse.y);
        hovered = root.ObjectAt(point);

        var wheel = Input.mouseScrollDelta.y;
        if (wheel != 0 && NearestList(hovered) is { } wheelList) wheelList.scrollY -= wheel * WheelStep;

        if (Input.GetMouseButtonDown(0))
        {
            pressed = hovered;
            _pressAt = _last = point;
            _dragList = NearestList(hovered);
            _dragging = false;
        }
        else if (Input.GetMouseButton(0) && pressed is not null)
        {
            if (_dragList is not null)
            {
                if (!_dragging && Math.Abs(point.y - _pressAt.y) > DragThreshold) _dragging = true;
                if (_dragging) _dragList.scrollY += _last.y - point.y;
            }
            _last = point;
        }
        else if (Input.GetMouseButtonUp(0))
        {
            var target = _dragging ? null : ClickTarget(pressed);
            pressed = null;
            _dragList = null;
            _dragging = false;
            if (target is not null && IsWithin(hovered, target))
            {
                if (target is GButton) PlayOneShotSound(UIConfig.buttonSound, UIConfig.buttonSoundVolumeScale);
                target.onClick.Call();
            }
        }
    }

    static GList? NearestList(GObject? o)
    {
        for (; o is not null; o = o.parent)
            if (o is GList list) return list;
        return null;
    }

    /// <summary>The pressed object or its nearest ancestor that handles clicks.</summary>
    static GObject? ClickTarget(GObject? o)
    {
        for (; o is not null; o = o.parent)
            if (!o.onClick.isEmpty) return o;
        return null;
    }

    static bool IsWithin(GObject? o, GObject ancestor)
    {
        for (; o is not null; o = o.parent)
            if (o == ancestor) return true;
        return false;
    }
}
