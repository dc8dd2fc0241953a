using Engine;

namespace RuvoFramework;

/// <summary>
/// The swipe-slicing game: a fast enough pointer passing over a target's screen circle cuts the
/// target along the pointer's path, a trail follows the pointer over the "VUI" surface, and the
/// scripts' callback learns the number of pieces when the button is let go after a cut.
/// </summary>
public class SwipeSlicerMgr : MonoBehaviour
{
    const int MouseKey = -1;
    const float TrailRayLength = 1000;

    public bool EnableSlice;
    public Camera? sliceCam;

    /// <summary>Screen pixels a second of unscaled time the pointer must beat to cut.</summary>
    public float minimumSpeedForSlicing = 1;
    public float cooldownTime = 0.1f;

    /// <summary>Per pointer (finger id, -1 for the mouse), its screen position in the last frame it was seen.</summary>
    public Dictionary<int, Vector2> priorPositionByIndex = new();

    /// <summary>Per pointer, the seconds left before it may cut again.</summary>
    public Dictionary<int, float> cooldownClockByTouchIndex = new();

    public Action<int>? TNCallback;
    public GameObject? TrainGo;
    public bool hasSliced;

    // Settings the scripts may set; the game reads none of them.
    public int sampleCount = 3;
    public int raycastCount = 5;
    public float SliceLifeInterval = 0.1f;
    public float m_DisablePercent = 0.6f;
    public float DisablePercent { get => m_DisablePercent; set => m_DisablePercent = value; }

    public Vector3 lastTouchDownPos;
    public float touchdis;

    readonly List<int> _active = new();

    protected override void Awake() => InitBaseData();

    /// <summary>Cuts are done within the slicer's call, so the pieces are targets before the next target is cut.</summary>
    public void InitBaseData() => MeshSlicer.Instance.workMode = SliceWorkMode.Synchronous;

    public void AddSliceCB(Action<int>? cb)
    {
        TNCallback = cb;
        hasSliced = false;
    }

    public void ClearSlickCB() => TNCallback = null;

    public void DestroyTargets()
    {
        TNCallback = null;
        while (SliceTarget.Targets.Count > 0)
        {
            var first = SliceTarget.Targets[0];
            SliceTarget.Targets.RemoveAt(0);
            if (first) Destroy(first.gameObject);
        }
        SliceTarget.Targets.Clear();
    }

    // Touches the engine makes from the mouse are the mouse's, not a touch screen's.
    static int ScreenTouches => Input.mouseMakesTouches ? 0 : Input.touchCount;

    protected override void Update()
    {
        if (!EnableSlice) return;
        bool touching = ScreenTouches > 0;
        bool mouseActive = !touching && (Input.GetMouseButton(0) || Input.GetButton("Fire1"));
        _active.Clear();
        if (touching || mouseActive)
        {
            var targets = SliceTarget.Targets.ToList();
            var circles = DeriveCirclesFromTargets(targets);
            if (touching)
                for (int i = 0; i < Input.touchCount; i++)
                {
                    var touch = Input.GetTouch(i);
                    if (touch.phase != TouchPhase.Moved) continue;
                    ProcessInput(touch.fingerId, touch.position, targets, circles);
                    _active.Add(touch.fingerId);
                    break;
                }
            if (mouseActive)
            {
                var mouse = Input.mousePosition;
                ProcessInput(MouseKey, new Vector2(mouse.x, mouse.y), targets, circles);
                _active.Add(MouseKey);
            }
        }
        foreach (var key in priorPositionByIndex.Keys.ToList())
            if (!_active.Contains(key)) priorPositionByIndex.Remove(key);
        foreach (var key in cooldownClockByTouchIndex.Keys.ToList())
        {
            float remaining = cooldownClockByTouchIndex[key] - Time.unscaledDeltaTime;
            if (remaining < 0) cooldownClockByTouchIndex.Remove(key);
            else cooldownClockByTouchIndex[key] = remaining;
        }
    }

    /// <summary>Per target, its circle on the screen: centre x, centre y and radius.</summary>
    public List<Vector3> DeriveCirclesFromTargets(List<SliceTarget> targets)
    {
        var circles = new List<Vector3>(targets.Count);
        if (sliceCam is not { } cam || !cam) return circles;
        var eye = cam.transform.position;
        foreach (var target in targets)
        {
            var p = target.transform.position;
            var across = Quaternion.LookRotation(p - eye, Vector3.up) * Vector3.up;
            var size = target.GetComponent<Collider>() is { } collider ? collider.bounds.size : Vector3.zero;
            float r = 1.5f * MathF.Max(size.x, MathF.Max(size.y, size.z));
            var centre = cam.WorldToScreenPoint(p);
            var edge = cam.WorldToScreenPoint(p + across * r);
            circles.Add(new Vector3(centre.x, centre.y, (centre - edge).magnitude));
        }
        return circles;
    }

    public void ProcessInput(int key, Vector2 current, List<SliceTarget> targets, List<Vector3> circles)
    {
        float dt = Time.unscaledDeltaTime;
        // A frame that took no time gives the pointer no speed (rather than an endless one).
        if (priorPositionByIndex.TryGetValue(key, out var prior) && !cooldownClockByTouchIndex.ContainsKey(key) && dt > 0
            && sliceCam is { } cam && cam)
        {
            float speed = (current - prior).magnitude / dt;
            if (speed > minimumSpeedForSlicing)
            {
                var hits = new List<SliceTarget>();
                for (int i = 0; i < targets.Count && i < circles.Count; i++)
                {
                    var c = circles[i];
                    float dx = current.x - c.x, dy = current.y - c.y;
                    if (dx * dx + dy * dy < c.z * c.z) hits.Add(targets[i]);
                }
                if (hits.Count > 0)
                {
                    Cut(hits, cam, current, prior);
                    cooldownClockByTouchIndex[key] = cooldownTime;
                }
            }
        }
        priorPositionByIndex[key] = current;
    }

    /// <summary>Cuts each hit along the swipe; the targets that were not there before are the pieces.</summary>
    static void Cut(List<SliceTarget> hits, Camera cam, Vector2 current, Vector2 prior)
    {
        var before = new HashSet<SliceTarget>(SliceTarget.Targets);
        foreach (var hit in hits)
            if (hit)
                MeshSlicer.Instance.SliceByLine(hit.gameObject, cam, new Vector3(current.x, current.y, 0),
                    new Vector3(prior.x, prior.y, 0), true);
        foreach (var target in SliceTarget.Targets)
            if (!before.Contains(target)) target.IsPiece = true;
    }

    protected override void LateUpdate()
    {
        if (!EnableSlice) return;
        bool moving;
        Vector2 pointer = default;
        if (Application.platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer)
        {
            moving = false;
            for (int i = 0; i < Input.touchCount && !moving; i++)
            {
                var touch = Input.GetTouch(i);
                if (touch.phase != TouchPhase.Moved) continue;
                moving = true;
                pointer = touch.position;
            }
        }
        else
        {
            moving = Input.GetMouseButton(0) && ScreenTouches == 0;
            pointer = Input.mousePosition;
        }

        if (TrainGo is { } trail && trail)
        {
            if (moving)
            {
                if (sliceCam is { } cam && cam
                    && Physics.Raycast(cam.ScreenPointToRay(pointer), out var hit, TrailRayLength, LayerMask.GetMask("VUI")))
                {
                    trail.transform.position = hit.point;
                    if (!trail.activeSelf) trail.SetActive(true);
                }
            }
            else if (trail.activeSelf) trail.SetActive(false);
        }
        UpdateChildPos();
    }

    /// <summary>
    /// Once a cut has made pieces, every piece but the lowest rises. Only pieces count: targets not
    /// cut yet stay whole and in place, so several targets on the screen are no cut.
    /// </summary>
    public void UpdateChildPos()
    {
        var targets = SliceTarget.Targets;
        int n = targets.Count;
        var pieces = targets.Where(t => t.IsPiece).ToList();
        if (pieces.Count >= 2)
        {
            hasSliced = true;
            foreach (var piece in pieces) piece.isBtm = false;
            var bottom = pieces[0];
            foreach (var piece in pieces)
                if (piece.SMRenderer is { } mine && mine && bottom.SMRenderer is { } low && low
                    && mine.bounds.center.y < low.bounds.center.y)
                    bottom = piece;
            bottom.isBtm = true;
        }
        if (hasSliced && Input.GetMouseButtonUp(0) && TNCallback is { } callback)
        {
            TNCallback = null;
            callback(n);
        }
    }

    /// <summary>Where a press starts: the distance moved since is measured from here.</summary>
    public void TouchDownLogic(Vector3 pos)
    {
        touchdis = 0;
        lastTouchDownPos = pos;
    }

    // Hook points for the scripts: nothing of the game's own runs in them.
    public void TouchUpLogic(Vector3 pos) { }
    public void TouchPressLogic(Vector3 pos) { }
    public void MultiTouchPressLogic() { }

    /// <summary>Mouse button 0 to the hook points; the game's steps do not call it.</summary>
    public void UpdateMouse()
    {
        var pos = Input.mousePosition;
        if (Input.GetMouseButtonDown(0)) TouchDownLogic(pos);
        else if (Input.GetMouseButton(0)) TouchPressLogic(pos);
        else if (Input.GetMouseButtonUp(0)) TouchUpLogic(pos);
    }

    /// <summary>One touch's phases, or two and more touches, to the hook points; the game's steps do not call it.</summary>
    public void UpdateTouch()
    {
        if (Input.touchCount >= 2)
        {
            MultiTouchPressLogic();
            return;
        }
        if (Input.touchCount != 1) return;
        var touch = Input.GetTouch(0);
        Vector3 pos = touch.position;
        switch (touch.phase)
        {
            case TouchPhase.Began: TouchDownLogic(pos); break;
            case TouchPhase.Moved or TouchPhase.Stationary: TouchPressLogic(pos); break;
            case TouchPhase.Ended: TouchUpLogic(pos); break;
        }
    }
}
