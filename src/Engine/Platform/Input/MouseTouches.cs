namespace Engine;

/// <summary>
/// The touches a mouse stands for, on a device without a touch screen, made anew each frame from
/// the mouse's state:
/// <list type="bullet">
/// <item>the left button is finger 0 at the pointer;</item>
/// <item>a drag with the right button, or with the left one while Ctrl is held at the press, is a
/// pinch: finger 0 at the pointer and finger 1 mirrored about the press point; both go down once
/// the pointer is <see cref="PinchStartRadius"/> away from that point and lift with the button;</item>
/// <item>a turn of the wheel is a short pinch about the pointer: two fingers
/// <see cref="WheelPinchSpan"/> apart go down, spread (wheel up) or close (wheel down) by
/// <see cref="WheelPinchStep"/> per notch in the next frame, and lift in the first frame without
/// a turn.</item>
/// </list>
/// </summary>
public sealed class MouseTouches
{
    /// <summary>Pixels between the pointer and the press point before a pinch drag puts its fingers down, so they start a hand's span apart.</summary>
    public const float PinchStartRadius = 40f;

    /// <summary>Pixels between the two fingers of a wheel pinch when they go down.</summary>
    public const float WheelPinchSpan = 200f;

    /// <summary>Factor by which one wheel notch spreads (or, inverted, closes) a wheel pinch.</summary>
    public const float WheelPinchStep = 1.15f;

    enum Mode { None, OneFinger, PinchWaiting, Pinch, Wheel }

    Mode _mode;
    int _button;
    Vector2 _pressPoint;
    Touch _first, _second;
    float _wheelFactor = 1f;

    /// <summary>Appends this frame's touches made from <paramref name="mouse"/> to <paramref name="into"/>.</summary>
    public void Update(InputSnapshot mouse, float deltaTime, List<Touch> into)
    {
        var pointer = mouse.MousePosition;
        switch (_mode)
        {
            case Mode.None:
                Start(mouse, pointer, deltaTime, into);
                break;
            case Mode.OneFinger:
                Follow(ref _first, pointer, deltaTime);
                if (!mouse.MouseButtons[0]) Lift();
                into.Add(_first);
                break;
            case Mode.PinchWaiting:
                if (!mouse.MouseButtons[_button]) _mode = Mode.None;
                else if (Vector2.Distance(pointer, _pressPoint) >= PinchStartRadius) PinchDown(pointer, deltaTime, into);
                break;
            case Mode.Pinch:
                Follow(ref _first, pointer, deltaTime);
                Follow(ref _second, 2 * _pressPoint - pointer, deltaTime);
                if (!mouse.MouseButtons[_button]) Lift();
                into.Add(_first);
                into.Add(_second);
                break;
            case Mode.Wheel:
                _wheelFactor *= WheelFactor(mouse.Scroll.y);
                if (_wheelFactor != 1f)
                {
                    var centre = _pressPoint;
                    Follow(ref _first, centre + (_first.position - centre) * _wheelFactor, deltaTime);
                    Follow(ref _second, centre + (_second.position - centre) * _wheelFactor, deltaTime);
                    _wheelFactor = 1f;
                }
                else
                {
                    Follow(ref _first, _first.position, deltaTime);
                    Follow(ref _second, _second.position, deltaTime);
                    Lift();
                }
                into.Add(_first);
                into.Add(_second);
                break;
        }
    }

    void Start(InputSnapshot mouse, Vector2 pointer, float deltaTime, List<Touch> into)
    {
        bool ctrl = mouse.KeysDown.Contains(KeyCode.LeftControl) || mouse.KeysDown.Contains(KeyCode.RightControl);
        if (mouse.MouseButtons[0] && !ctrl)
        {
            _mode = Mode.OneFinger;
            _first = Down(0, pointer, deltaTime);
            into.Add(_first);
        }
        else if (mouse.MouseButtons[0] || mouse.MouseButtons[1])
        {
            _mode = Mode.PinchWaiting;
            _button = mouse.MouseButtons[0] ? 0 : 1;
            _pressPoint = pointer;
        }
        else if (mouse.Scroll.y != 0)
        {
            _mode = Mode.Wheel;
            _pressPoint = pointer;
            var half = new Vector2(WheelPinchSpan / 2, 0);
            _first = Down(0, pointer - half, deltaTime);
            _second = Down(1, pointer + half, deltaTime);
            _wheelFactor = WheelFactor(mouse.Scroll.y);
            into.Add(_first);
            into.Add(_second);
        }
    }

    void PinchDown(Vector2 pointer, float deltaTime, List<Touch> into)
    {
        _mode = Mode.Pinch;
        _first = Down(0, pointer, deltaTime);
        _second = Down(1, 2 * _pressPoint - pointer, deltaTime);
        into.Add(_first);
        into.Add(_second);
    }

    /// <summary>The fingers lift where they are this frame; the next frame starts afresh.</summary>
    void Lift()
    {
        _first.phase = _second.phase = TouchPhase.Ended;
        _mode = Mode.None;
    }

    static float WheelFactor(float notches) => notches == 0 ? 1f : MathF.Pow(WheelPinchStep, notches);

    static Touch Down(int finger, Vector2 at, float deltaTime) =>
        new() { fingerId = finger, position = at, phase = TouchPhase.Began, tapCount = 1, deltaTime = deltaTime };

    static void Follow(ref Touch touch, Vector2 to, float deltaTime)
    {
        touch.deltaPosition = to - touch.position;
        touch.phase = touch.deltaPosition.sqrMagnitude > 0 ? TouchPhase.Moved : TouchPhase.Stationary;
        touch.position = to;
        touch.deltaTime = deltaTime;
    }
}
