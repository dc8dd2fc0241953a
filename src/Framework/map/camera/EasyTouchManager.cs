using Engine;

namespace RuvoFramework;

/// <summary>
/// Hands raw single-finger touches to the scripts with their screen positions, decides clicks and
/// double clicks, reports two-finger frames, raises a per-frame callback and, on Android, the
/// Escape and Home keys; it also offers the scripts ray casts into the scene.
/// </summary>
public class EasyTouchManager : SingletonComponent<EasyTouchManager>, IManager
{
    /// <summary>Reach of the single-hit ray casts, in world units.</summary>
    const float RayReach = 1000f;

    /// <summary>Touch dispatch on; set by <see cref="AddCallBack"/>, cleared by <see cref="ClearCallBack"/>.</summary>
    public bool EnableTouch;
    public Ray m_ray;
    public RaycastHit m_hit;
    public RaycastHit m_directionhit;
    public Vector3 dirHitPoint;
    /// <summary>The camera screen rays start from.</summary>
    public Camera? sceneCam;
    public Action<Vector3>? OnTouchDown;
    public Action<Vector3>? OnTouchPress;
    public Action<Vector3>? OnTouchUp;
    public Action<Vector3>? OnTouchClick;
    public Action<Vector3>? OnTouchDoubleClick;
    public Action<Touch, Touch>? OnMulitTouch;
    public Action<float>? OnMouseScroll;
    public Action? OnTouchUpdate;
    public Action? OnAndroidEscape;
    public Action? OnAndroidHome;
    public float lastClickTime;
    public float lastTouchDownTime;
    public Vector3 lastTouchDownPos;
    /// <summary>A click moves less than this many pixels between touch-down and release.</summary>
    public float clickDeltaDis = 0.5f;
    /// <summary>A click is released less than this many seconds after its touch-down.</summary>
    public float clickTimeInterval = 0.25f;
    /// <summary>A double click comes less than this many seconds after the previous click.</summary>
    public float doubleClickTimeInterval = 0.2f;
    public float delay = 200;
    public float status;

    public void AddCallBack(Action<Vector3>? OnTouchDown, Action<Vector3>? OnTouchPress, Action<Vector3>? OnTouchUp)
    {
        this.OnTouchDown = OnTouchDown;
        this.OnTouchPress = OnTouchPress;
        this.OnTouchUp = OnTouchUp;
        EnableTouch = true;
    }

    /// <summary>Drops all ten callbacks and switches dispatch off.</summary>
    public void ClearCallBack()
    {
        OnTouchDown = OnTouchPress = OnTouchUp = OnTouchClick = OnTouchDoubleClick = null;
        OnMulitTouch = null;
        OnMouseScroll = null;
        OnTouchUpdate = OnAndroidEscape = OnAndroidHome = null;
        EnableTouch = false;
    }

    /// <summary>The manager start: drops every callback of the previous scripts.</summary>
    public void OnInitialize() => ClearCallBack();

    /// <summary>The frame step: the Android keys (also while dispatch is off), then the touches by their count.</summary>
    public void OnUpdate()
    {
        if (Application.platform == RuntimePlatform.Android)
        {
            if (Input.GetKeyUp(KeyCode.Escape)) OnAndroidEscape?.Invoke();
            if (Input.GetKeyUp(KeyCode.Home)) OnAndroidHome?.Invoke();
        }
        if (!EnableTouch) return;
        OnTouchUpdate?.Invoke();
        FindCamera();
        int count = Input.touchCount;
        if (count == 1)
        {
            var touch = Input.GetTouch(0);
            Vector3 pos = touch.position;
            switch (touch.phase)
            {
                case TouchPhase.Began: TouchDown(pos); break;
                case TouchPhase.Ended: Release(pos); break;
                case TouchPhase.Moved or TouchPhase.Stationary: OnTouchPress?.Invoke(pos); break;
            }
        }
        else if (count >= 2) OnMulitTouch?.Invoke(Input.GetTouch(0), Input.GetTouch(1));
    }

    public void OnDestruct() { }

    void TouchDown(Vector3 pos)
    {
        FindCamera();
        lastTouchDownTime = Time.realtimeSinceStartup;
        lastTouchDownPos = pos;
        OnTouchDown?.Invoke(pos);
    }

    /// <summary>The release, then the click test: quick and still; a click soon after the previous one is also a double click.</summary>
    void Release(Vector3 pos)
    {
        OnTouchUp?.Invoke(pos);
        float now = Time.realtimeSinceStartup;
        if (now - lastTouchDownTime >= clickTimeInterval || Vector3.Distance(pos, lastTouchDownPos) >= clickDeltaDis) return;
        OnTouchClick?.Invoke(lastTouchDownPos);
        if (now - lastClickTime < doubleClickTimeInterval) OnTouchDoubleClick?.Invoke(lastTouchDownPos);
        lastClickTime = now;
    }

    /// <summary>The desktop counterpart of the touch step (the frame step does not call it): the left button, else the wheel.</summary>
    public void UpdateMouse()
    {
        Vector3 pos = Input.mousePosition;
        if (Input.GetMouseButtonDown(0)) TouchDown(pos);
        else if (Input.GetMouseButtonUp(0)) Release(pos);
        else if (Input.GetMouseButton(0)) OnTouchPress?.Invoke(pos);
        else UpdateMouseScroll();
    }

    /// <summary>Reports the wheel (also when still) while the mouse lies on the screen.</summary>
    public void UpdateMouseScroll()
    {
        FindCamera();
        var mouse = Input.mousePosition;
        if (mouse.x >= 0 && mouse.x <= Screen.width && mouse.y >= 0 && mouse.y <= Screen.height)
            OnMouseScroll?.Invoke(Input.mouseScrollDelta.y);
    }

    public void SetSceneCam(Camera? cam) => sceneCam = cam;

    public void FindCamera()
    {
        if (!sceneCam) sceneCam = Camera.main;
    }

    /// <summary>A missing layer name's index, -1, selects bit 31 like any index taken modulo 32.</summary>
    static int MaskOf(int layer) => 1 << (layer & 31);

    /// <summary>The object of the first collider on the layer under the screen point, within 1000 units of the scene camera.</summary>
    public GameObject? GetHitGameObject(Vector3 pos, int selectlayer)
    {
        if (!sceneCam) return null;
        m_ray = sceneCam!.ScreenPointToRay(pos);
        return Physics.Raycast(m_ray, out m_hit, RayReach, MaskOf(selectlayer)) ? m_hit.collider!.gameObject : null;
    }

    /// <summary>The world point of that hit; (0, 0, 0) and a warning when nothing is hit.</summary>
    public Vector3 GetHitPosition(Vector3 pos, int selectlayer)
    {
        if (sceneCam)
        {
            m_ray = sceneCam!.ScreenPointToRay(pos);
            if (Physics.Raycast(m_ray, out m_hit, RayReach, MaskOf(selectlayer))) return m_hit.point;
        }
        Debug.LogWarning("什么都没碰到");
        return Vector3.zero;
    }

    /// <summary>The objects of every collider on the layer under the screen point; none (never an empty list) when nothing is hit.</summary>
    public List<GameObject>? GetScreenHitGameObjects(Vector3 pos, float maxdistance, int selectlayer) =>
        sceneCam ? HitObjects(sceneCam!.ScreenPointToRay(pos), maxdistance, selectlayer) : null;

    /// <summary>The same along a ray from a world point; also none without the scene camera, though it is not used.</summary>
    public List<GameObject>? GetHitGameObjects(Vector3 beginpos, Vector3 direction, float maxdistance, int selectlayer) =>
        sceneCam ? HitObjects(new Ray(beginpos, direction), maxdistance, selectlayer) : null;

    static List<GameObject>? HitObjects(Ray ray, float maxdistance, int layer)
    {
        var hits = Physics.RaycastAll(ray, maxdistance, MaskOf(layer));
        if (hits.Length == 0) return null;
        var objects = new List<GameObject>(hits.Length);
        foreach (var hit in hits) objects.Add(hit.collider!.gameObject);
        return objects;
    }

    /// <summary>Casts a ray within 1000 units on the layer; a hit's point goes into <see cref="dirHitPoint"/>.</summary>
    public bool RaycastToDest(Vector3 origin, Vector3 directon, int selectlayer)
    {
        if (!Physics.Raycast(new Ray(origin, directon), out m_directionhit, RayReach, MaskOf(selectlayer))) return false;
        dirHitPoint = m_directionhit.point;
        return true;
    }

    protected override void OnDestroy() => ClearCallBack();
}
