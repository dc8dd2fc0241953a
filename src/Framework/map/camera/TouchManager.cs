using Engine;

namespace RuvoFramework;

/// <summary>
/// A ray-cast selector for the scripts: a touch-down picks the object under the finger on
/// <see cref="SelectObjectLayer"/>; presses and the release are reported while the finger is over
/// <see cref="FirePressLayer"/>. Only single touches count.
/// </summary>
public class TouchManager : SingletonComponent<TouchManager>, IManager
{
    /// <summary>Reach of the selector's rays from the main camera, in world units.</summary>
    const float RayReach = 100f;

    public bool EnableTouch;
    public GameObject? selectObject;
    public Ray m_ray;
    public RaycastHit m_hit;
    public int SelectObjectLayer = LayerMask.NameToLayer("Actor");
    public int FirePressLayer = LayerMask.NameToLayer("Map");
    public Vector3 lastposition;
    public Action<GameObject?, Vector3>? OnTouchDown;
    /// <summary>The picked object, the finger's velocity in pixels per second, its screen position and the world point under it.</summary>
    public Action<GameObject?, Vector3, Vector2, Vector3>? OnTouchPress;
    public Action<GameObject?, Vector3>? OnTouchUp;

    public void AddCallBack(Action<GameObject?, Vector3>? OnTouchDown, Action<GameObject?, Vector3, Vector2, Vector3>? OnTouchPress,
        Action<GameObject?, Vector3>? OnTouchUp)
    {
        this.OnTouchDown = OnTouchDown;
        this.OnTouchPress = OnTouchPress;
        this.OnTouchUp = OnTouchUp;
        EnableTouch = true;
    }

    public void ClearCallBack()
    {
        selectObject = null;
        OnTouchDown = null;
        OnTouchPress = null;
        OnTouchUp = null;
        EnableTouch = false;
    }

    /// <summary>The manager start: forgets the picked object. Callbacks of scripts torn down since are inert by the bridge's rule.</summary>
    public void OnInitialize() => selectObject = null;

    public void OnUpdate()
    {
        if (!EnableTouch || Input.touchCount != 1) return;
        var touch = Input.GetTouch(0);
        Vector3 pos = touch.position;
        switch (touch.phase)
        {
            case TouchPhase.Began: TouchDown(pos); break;
            case TouchPhase.Ended: Release(pos); break;
            case TouchPhase.Moved or TouchPhase.Stationary: Press(pos); break;
        }
    }

    public void OnDestruct() { }

    /// <summary>The desktop counterpart of the frame step (nothing calls it): the left button as a finger.</summary>
    public void UpdateMouse()
    {
        Vector3 pos = Input.mousePosition;
        if (Input.GetMouseButtonDown(0)) TouchDown(pos);
        else if (Input.GetMouseButtonUp(0)) Release(pos);
        else if (Input.GetMouseButton(0)) Press(pos);
    }

    void TouchDown(Vector3 pos)
    {
        selectObject = null;
        if (CastFromMainCamera(pos, SelectObjectLayer))
        {
            selectObject = m_hit.collider!.gameObject;
            OnTouchDown?.Invoke(selectObject, pos);
        }
        lastposition = pos;
    }

    void Press(Vector3 pos)
    {
        float dt = Time.deltaTime;
        // A frame without game time (a paused game) gives no speed rather than an endless one.
        var v = dt > 0 ? (pos - lastposition) / dt : Vector3.zero;
        if (selectObject && CastFromMainCamera(pos, FirePressLayer))
            OnTouchPress?.Invoke(selectObject, new Vector3(v.x, v.y, 0), new Vector2(pos.x, pos.y), m_hit.point);
        lastposition = pos;
    }

    void Release(Vector3 pos)
    {
        if (CastFromMainCamera(pos, FirePressLayer)) OnTouchUp?.Invoke(selectObject, pos);
    }

    bool CastFromMainCamera(Vector3 pos, int layer)
    {
        var camera = Camera.main;
        if (camera is null) return false;
        m_ray = camera.ScreenPointToRay(pos);
        return Physics.Raycast(m_ray, out m_hit, RayReach, 1 << (layer & 31));
    }

    protected override void OnDestroy() => ClearCallBack();
}
