using Engine;

namespace UI;

/// <summary>
/// The UI's camera. The UI lives in world space at <see cref="UnitsPerPixel"/> world units per
/// stage pixel: stage point (x, y) (origin top-left, y down) is the world point
/// (x × UnitsPerPixel, −y × UnitsPerPixel, 0), and the camera sees exactly the stage, so its
/// screen point of that world point is (x, screen height − y). It draws only the "UI" layer and
/// clears nothing.
/// </summary>
public sealed class StageCamera : MonoBehaviour
{
    public const float UnitsPerPixel = 0.01f;
    public const string LayerName = "UI";

    static StageCamera? _current;

    public Camera cachedCamera { get; private set; } = null!;

    /// <summary>The stage camera, made on first use and again after the scene was torn down.</summary>
    public static Camera main
    {
        get
        {
            if (!_current)
            {
                var go = new GameObject("Stage Camera");
                DontDestroyOnLoad(go);
                _current = go.AddComponent<StageCamera>();
            }
            return _current!.cachedCamera;
        }
    }

    /// <summary>The world point of a stage point.</summary>
    public static Vector3 StageToWorld(Vector2 stagePoint) =>
        new(stagePoint.x * UnitsPerPixel, -stagePoint.y * UnitsPerPixel, 0);

    protected override void Awake()
    {
        cachedCamera = gameObject.AddComponent<Camera>();
        cachedCamera.orthographic = true;
        cachedCamera.clearFlags = CameraClearFlags.Depth;
        cachedCamera.depth = 1;
        cachedCamera.nearClipPlane = -30;
        cachedCamera.farClipPlane = 30;
        int layer = LayerMask.NameToLayer(LayerName);
        cachedCamera.cullingMask = layer < 0 ? 0 : 1 << layer;
        FitScreen();
    }

    protected override void Update() => FitScreen();

    void FitScreen()
    {
        float halfW = Screen.width * 0.5f * UnitsPerPixel, halfH = Screen.height * 0.5f * UnitsPerPixel;
        cachedCamera.orthographicSize = halfH;
        transform.position = new Vector3(halfW, -halfH, 0);
        transform.rotation = Quaternion.identity;
    }
}
