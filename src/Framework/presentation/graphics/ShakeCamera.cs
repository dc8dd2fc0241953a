using Engine;

namespace RuvoFramework;

/// <summary>
/// Jitters its camera's viewport: while <see cref="isShake"/>, the viewport's lower-left corner
/// moves <see cref="shakeFps"/> times a second by up to <see cref="shakeDelta"/> x <see cref="shakeLv"/>,
/// for <see cref="setShakeTime"/> seconds of game time; then the viewport is whole again.
/// </summary>
public class ShakeCamera : MonoBehaviour
{
    /// <summary>Seconds between jitters before the first one of a shake.</summary>
    const float FirstFrameTime = 0.03f;
    const float DefaultShakeDelta = 0.005f;

    public bool isShake;
    public float shakeLv = 3f;
    public float setShakeTime = 0.2f;
    public float shakeFps = 45f;
    public float fps;
    public float shakeTime;
    public float frameTime;
    public float shakeDelta = DefaultShakeDelta;
    public Camera? selfCamers;
    public Rect changeRect;

    protected override void Start()
    {
        selfCamers = GetComponent<Camera>();
        changeRect = new Rect(0, 0, 1, 1);
        Rearm();
    }

    void Rearm()
    {
        shakeTime = setShakeTime;
        fps = shakeFps;
        frameTime = FirstFrameTime;
        shakeDelta = DefaultShakeDelta;
    }

    protected override void Update()
    {
        if (!isShake) return;
        // A shake whose time is already used up (a time of 0 or less was asked for) ends now.
        if (shakeTime > 0) shakeTime -= Time.deltaTime;
        if (shakeTime <= 0)
        {
            changeRect = new Rect(0, 0, 1, 1);
            if (selfCamers) selfCamers!.rect = changeRect;
            isShake = false;
            Rearm();
            return;
        }
        frameTime += Time.deltaTime;
        if (frameTime <= 1f / shakeFps) return;
        frameTime = 0;
        float x = shakeDelta * (shakeLv * RandomValues.value - 1);
        float y = shakeDelta * (shakeLv * RandomValues.value - 1);
        changeRect = new Rect(x, y, 1 - x, 1 - y);
        if (selfCamers) selfCamers!.rect = changeRect;
    }
}
