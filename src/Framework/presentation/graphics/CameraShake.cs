using Engine;

namespace RuvoFramework;

/// <summary>
/// Shakes a camera along a widening spiral for <see cref="duration"/> seconds of wall-clock time,
/// then puts it back where it started.
/// </summary>
public class CameraShake : MonoBehaviour
{
    public float amplitudeX = 0.2f;
    public float amplitudeY = 0.4f;
    public float duration = 0.25f;
    /// <summary>Turns of the spiral.</summary>
    public float shakeTime = 5f;
    public Vector3 oldCameraPos;
    public DateTime startTime;
    public float range;
    public Transform? targetTrans;
    public bool enableShake;

    /// <summary>Starts a shake of the camera (none: the main camera); nothing without one.</summary>
    public void StartShake(Camera? targetCamera = null)
    {
        var camera = targetCamera ? targetCamera : Camera.main;
        if (camera is null || !camera) return;
        targetTrans = camera.transform;
        oldCameraPos = targetTrans.position;
        startTime = WallClock.Now;
        range = shakeTime * 2 * MathF.PI;
        enableShake = true;
    }

    public void StopShake()
    {
        if (targetTrans is not null && targetTrans) targetTrans.position = oldCameraPos;
        enableShake = false;
    }

    protected override void Update()
    {
        if (!enableShake) return;
        float elapsed = (float)(WallClock.Now - startTime).TotalSeconds;
        if (elapsed >= duration)
        {
            StopShake();
            return;
        }
        float p = elapsed / duration, angle = range * p;
        if (targetTrans is not null && targetTrans)
            targetTrans.position += targetTrans.rotation * new Vector3(p * amplitudeX * MathF.Cos(angle), p * amplitudeY * MathF.Sin(angle), 0);
    }
}
