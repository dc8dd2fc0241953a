using Engine;

namespace RuvoFramework;

/// <summary>Ray-cast selector relaying touches over the "Actor" and "Map" layers to the scripts.</summary>
public class TouchManager : SingletonComponent<TouchManager>, IManager
{
    public static bool EnableTouch;

    public GameObject? selectObject;
    public Action<GameObject?, float, float, float>? OnTouchDown;
    public Action<GameObject?, Vector3, Vector2, Vector3>? OnTouchPress;
    public Action<GameObject?, float, float, float>? OnTouchUp;

    /// <summary>Forgets the picked object; the callbacks stay until the scripts clear them.</summary>
    public void OnInitialize() => selectObject = null;

    public void OnUpdate() { }

    public void OnDestruct() { }

    public void ClearCallBack()
    {
        selectObject = null;
        OnTouchDown = null;
        OnTouchPress = null;
        OnTouchUp = null;
        EnableTouch = false;
    }

    protected override void OnDestroy() => ClearCallBack();
}
