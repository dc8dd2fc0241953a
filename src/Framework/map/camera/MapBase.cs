using Engine;

namespace RuvoFramework;

/// <summary>
/// The map camera controller both maps derive from. It owns the view of a map (a 2D zoom camera
/// and the engine camera on the same object) and reads the touches every frame: one finger gives a
/// touch-down, presses that drag the map and a touch-up that may be a tap; two fingers pinch the
/// zoom; without fingers the zoom springs back into its rest band; a fling glides on with decaying
/// speed. What a touch-down or a tap means is for the subclasses (the virtual steps below, in
/// their slot order). Placement, focus glides and screen queries are in the other files of the class.
/// </summary>
public partial class MapBase : MonoBehaviour
{
    /// <summary>Pixels a single touch may move between down and up and still be a tap.</summary>
    public const float TapDistance = 20f;

    /// <summary>Target frame rates: smooth while the view glides, frugal at rest.</summary>
    public const int MovingFrameRate = 60, RestingFrameRate = 30;

    public TouchMapType touchMapType = TouchMapType.No_Input;
    public TouchCountType touchCountType = TouchCountType.SingleTouch;
    public PreTouchType preTouchType = PreTouchType.TouchEnd;
    public GameObject? MapRoot;
    /// <summary>The box the inertia keeps in view.</summary>
    public Collider? VisibleArea;
    PanGesture? panGesture;
    public int TapToCenterLayerMask = Physics.AllLayers;
    /// <summary>Inertia in map units per second.</summary>
    public Vector3 velocity;
    /// <summary>Factor applied to <see cref="velocity"/> at every late step.</summary>
    public float Dampening = 0.8f;
    /// <summary>The zoom spring is requested or running; no touch is dispatched meanwhile.</summary>
    public bool lockScorll;
    public Action? zoomEndCb;
    public MapAutoMoveData autoMoveData = new();
    /// <summary>The touch-projection object under the map root that turns screen points into map points.</summary>
    public GameObject? input;
    public ZoomCamera2D? sceneCamera;
    public Camera? EngineCamera;
    /// <summary>Taps and touch-downs are processed only while true.</summary>
    public bool MapTouchEnable;
    public Vector3 touchDownScreenPos;
    public Vector3 touchUpScreenPos;
    /// <summary>Pixels between the two fingers at the previous two-finger frame.</summary>
    public float preTouchDis;
    /// <summary>Extra spring speed gathered while the spring runs.</summary>
    public float accelerated;
    public Vector3 preTouchPosition;
    public sGridIndex pressBuildOffset;
    public Action<int>? onBuildClicked;
    public Action<int, bool>? onBuildInScreen;
    public Action? OnMapClick;
    public float keydowntime;
    public float keyuptime;
    /// <summary>The last spring step moved the zoom.</summary>
    public bool isUpdateKickBack;
    public bool lockMove;
    public bool lockMapScale;
    public Action? cameraEndCb;
    public Vector3 camBeginPos;
    public Vector3 buildpos;
    public float fcTime = 0.8f;
    public float fcUpTime;
    public float zoomSpeed;
    public float updateZoom;
    /// <summary>The edges of the rest band as last computed.</summary>
    public float maxzoom;
    public float minzoom;

    public PanGesture? PanGesture
    {
        get => panGesture;
        set => panGesture = value;
    }

    public ZoomCamera2D? SceneCamera => sceneCamera;
    public Camera? engineCamera => EngineCamera;

    protected override void Update() => OnUpdate();
    protected override void LateUpdate() => OnLateUpdate();

    // The virtual steps, in slot order.

    /// <summary>Registers a new pan recogniser (one left over from an entry without an exit is taken out first).</summary>
    public virtual void Init()
    {
        ReleasePanGesture();
        panGesture = new PanGesture();
        panGesture.StateChanged += PanGesture_Updated;
        Gestures.Add(panGesture);
    }

    /// <summary>Takes the pan recogniser out of the gesture kit and a running glide step out of the per-frame list.</summary>
    public virtual void Destroy()
    {
        ReleasePanGesture();
        StopFocusStep();
    }

    public virtual void OnUpdate() => UpdateTouch();

    public virtual void ProcessTouchDownLogic(Vector3 pos) { }

    public virtual void ProcessClickLogic(Vector3 pos) { }

    /// <summary>Starts the fling record at a finger that rests.</summary>
    public virtual void ProcessStationary(Vector3 pos)
    {
        autoMoveData.touchBeganPosition = pos;
        autoMoveData.touchBeganTime = Time.realtimeSinceStartup;
    }

    public virtual void ProcessPress(Vector3 pos)
    {
        if (touchMapType != TouchMapType.No_Input && touchCountType != TouchCountType.MultiTouch) ProcessMapMove(pos);
    }

    public virtual void OnLateUpdate() => UpdateInertia();

    public virtual void ProcessMapMove(Vector3 pos) => DragStep(pos);

    public virtual void ProcessTouchUpLogic(Vector3 pos) => TouchUpStep(pos);

    public virtual void ProcessOutMapControl(Vector3 pos)
    {
        preTouchPosition = pos;
        touchMapType = TouchMapType.Touch_Map;
    }

    public virtual void FixCameraPos(float orix, float oriy) => ClampCamera(orix, oriy);

    /// <summary>Lets go of the map: its callbacks, root and cameras, the pan recogniser and a running glide step.</summary>
    public virtual void ExitMap()
    {
        onBuildClicked = null;
        onBuildInScreen = null;
        OnMapClick = null;
        MapRoot = null;
        sceneCamera = null;
        EngineCamera = null;
        ReleasePanGesture(keep: true);
        StopFocusStep();
    }

    public virtual void ResetState() { }

    /// <summary>The 2D camera's zoom factor, or 1 without a camera.</summary>
    public float GetCameraZoom() => sceneCamera ? sceneCamera!.ZoomFactor : 1f;

    /// <summary>Gives the 2D camera the screen's size as its native resolution.</summary>
    public void SerResolution()
    {
        if (!sceneCamera) return;
        sceneCamera!.nativeResolutionWidth = Screen.width;
        sceneCamera.nativeResolutionHeight = Screen.height;
    }

    /// <summary>Empty: the slot where a script hook can act on <see cref="autoMoveData"/> every frame.</summary>
    public void ProcessMapAutoMove() { }

    /// <summary>A new empty object under <paramref name="parent"/> at its origin: the pieces a map adds to its scene.</summary>
    protected static GameObject NewChild(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = Vector3.zero;
        return go;
    }

    void ReleasePanGesture(bool keep = false)
    {
        if (panGesture is null) return;
        panGesture.StateChanged -= PanGesture_Updated;
        Gestures.Remove(panGesture);
        if (!keep) panGesture = null;
    }
}
