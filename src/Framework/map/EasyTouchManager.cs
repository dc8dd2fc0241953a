using Engine;

namespace RuvoFramework;

/// <summary>Relays raw touches, clicks, scrolling and the Android Escape and Home keys to the scripts.</summary>
public class EasyTouchManager : SingletonComponent<EasyTouchManager>, IManager
{
    public static bool EnableTouch;

    public static Action<float, float, float>? OnTouchDown;
    public static Action<float, float, float>? OnTouchPress;
    public static Action<float, float, float>? OnTouchUp;
    public static Action<float, float, float>? OnTouchClick;
    public static Action<float, float, float>? OnTouchDoubleClick;
    public static Action<Touch, Touch>? OnMulitTouch;
    public static Action<float>? OnMouseScroll;
    public static Action? OnTouchUpdate;
    public static Action? OnAndroidEscape;
    public static Action? OnAndroidHome;

    /// <summary>Drops every callback of the previous scripts, click and double click included.</summary>
    public void OnInitialize() => ClearCallBack();

    public void OnUpdate()
    {
        if (Application.platform == RuntimePlatform.Android)
        {
            if (Input.GetKeyUp(KeyCode.Escape)) OnAndroidEscape?.Invoke();
            if (Input.GetKeyUp(KeyCode.Home)) OnAndroidHome?.Invoke();
        }
        if (EnableTouch) OnTouchUpdate?.Invoke();
    }

    public void OnDestruct() { }

    public static void ClearCallBack()
    {
        OnTouchDown = OnTouchPress = OnTouchUp = OnTouchClick = OnTouchDoubleClick = null;
        OnMulitTouch = null;
        OnMouseScroll = null;
        OnTouchUpdate = OnAndroidEscape = OnAndroidHome = null;
        EnableTouch = false;
    }

    protected override void OnDestroy() => ClearCallBack();
}
