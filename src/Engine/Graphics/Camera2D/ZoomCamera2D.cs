namespace Engine;

/// <summary>
/// The 2D camera kit's camera: drives the orthographic engine camera on the same object from a zoom
/// factor. At zoom 1 the view is <see cref="nativeResolutionHeight"/> native pixels tall, each
/// <see cref="unitsPerPixel"/> world units; a larger factor shows a proportionally smaller part of
/// the world. The width follows the engine camera's aspect. The view's position is the
/// object's position.
/// </summary>
public sealed class ZoomCamera2D : MonoBehaviour
{
    /// <summary>Smallest factor the view is computed with, so a factor of 0 cannot make it endless.</summary>
    const float SmallestZoom = 1e-3f;

    float _zoomFactor = 1f;
    int _nativeWidth = Screen.DefaultWidth, _nativeHeight = Screen.DefaultHeight;
    float _unitsPerPixel = 1f;
    Camera? _camera;

    public float ZoomFactor
    {
        get => _zoomFactor;
        set { _zoomFactor = value; Apply(); }
    }

    public int nativeResolutionWidth
    {
        get => _nativeWidth;
        set { _nativeWidth = value; Apply(); }
    }

    public int nativeResolutionHeight
    {
        get => _nativeHeight;
        set { _nativeHeight = value; Apply(); }
    }

    /// <summary>World units one native pixel shows at zoom 1.</summary>
    public float unitsPerPixel
    {
        get => _unitsPerPixel;
        set { _unitsPerPixel = value > 0 ? value : 1f; Apply(); }
    }

    /// <summary>The engine camera on the same object, or null.</summary>
    public Camera? ScreenCamera
    {
        get
        {
            if (_camera is null || !_camera) _camera = GetComponent<Camera>();
            return _camera;
        }
    }

    /// <summary>World units the view is tall at the current zoom.</summary>
    public float ViewHeight => _nativeHeight * _unitsPerPixel / MathF.Max(_zoomFactor, SmallestZoom);

    /// <summary>The view as a rectangle in world units relative to the camera's position.</summary>
    public Rect ScreenExtents
    {
        get
        {
            float h = ViewHeight;
            var camera = ScreenCamera;
            float w = h * (camera is not null ? camera.aspect : (float)_nativeWidth / _nativeHeight);
            return new Rect(-w / 2, -h / 2, w, h);
        }
    }

    protected override void Awake() => Apply();

    void Apply()
    {
        var camera = ScreenCamera;
        if (camera is null) return;
        camera.orthographic = true;
        camera.orthographicSize = ViewHeight / 2;
    }
}
