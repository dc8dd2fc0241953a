using System.Collections;
using Engine;

namespace RuvoFramework;

// Focus glides: the camera carried to a building or a point while the zoom eases into its rest band.
public partial class MapBase
{
    /// <summary>Distance at which the glide's duration switches from its short to its long rule (the Part's own number, not the setting).</summary>
    const float GlideRuleDistance = 1000f;

    /// <summary>Longest glide, in seconds, reached at twice the judging distance.</summary>
    const float LongestGlideTime = 0.4f;

    Action? _focusStep;
    bool _gliding;

    Action FocusStep => _focusStep ??= ForcusOnBuildUpdate;

    /// <summary>Glides to the building's middle; no building, nothing.</summary>
    public void CameraFocusOnBuild(BuildBase? build, float movetime, Action? endCb, float zoom)
    {
        if (build is null) return;
        StartCoroutine(CameraFocusOnPositon(build.GetBuildWorldMidPos(), movetime, endCb, zoom));
    }

    /// <summary>Glides to the building's middle; no building, the end callback at once.</summary>
    public void CameraFocusOnBuildWithZoom(BuildBase? build, float zoom, Action? endCb)
    {
        if (build is null)
        {
            endCb?.Invoke();
            return;
        }
        StartCoroutine(CameraFocusOnPositon(build.GetBuildWorldMidPos(), 1, endCb, zoom));
    }

    /// <summary>
    /// The glide routine, not started: one frame later it takes the glide's duration from the
    /// distance (the given move time is replaced), ends a glide still pending by calling its end
    /// callback, and lists the glide step in the per-frame callbacks.
    /// </summary>
    public IEnumerator CameraFocusOnPositon(Vector3 pos, float movetime, Action? endCb, float zoom)
    {
        yield return null;
        buildpos = pos;
        if (!sceneCamera)
        {
            endCb?.Invoke();
            yield break;
        }
        camBeginPos = sceneCamera!.transform.localPosition;
        buildpos.z = MapInfo.SceneCameraZ;
        float distance = (buildpos - camBeginPos).magnitude;
        float duration = GlideDuration(distance);
        fcUpTime = 0;
        fcTime = duration;
        zoomSpeed = (zoom - sceneCamera.ZoomFactor) / duration;
        var pending = cameraEndCb;
        cameraEndCb = endCb;
        pending?.Invoke();
        GameLogicMgr.Instance.AddUpdate(FocusStep);
        _gliding = true;
    }

    /// <summary>Seconds a glide over <paramref name="distance"/> map units takes.</summary>
    static float GlideDuration(float distance)
    {
        float judge = MapInfo.BuildMoveTimeJudgeDis;
        return distance <= GlideRuleDistance
            ? Lerp(MapInfo.BuildFocusMoveMinTime, MapInfo.BuildFocusMoveMaxTime, distance / judge)
            : Lerp(MapInfo.BuildFocusMoveMaxTime, LongestGlideTime, (distance - judge) / judge);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>One glide step, from the per-frame callback list; a camera gone away ends the glide.</summary>
    public void ForcusOnBuildUpdate()
    {
        if (fcUpTime > fcTime || !sceneCamera)
        {
            GameLogicMgr.Instance.SetGameFrame(RestingFrameRate);
            StopFocusStep();
            var end = cameraEndCb;
            cameraEndCb = null;
            end?.Invoke();
            return;
        }
        float dt = Time.deltaTime;
        GameLogicMgr.Instance.SetGameFrame(MovingFrameRate);
        UpdateRestBand();
        float z = sceneCamera!.ZoomFactor + zoomSpeed * dt;
        if (z >= maxzoom) z = maxzoom;
        else if (z <= minzoom) z = minzoom;
        updateZoom = z;
        sceneCamera.ZoomFactor = z;
        fcUpTime += dt;
        sceneCamera.transform.localPosition = camBeginPos + (buildpos - camBeginPos) * MathF.Min(1, fcUpTime / fcTime);
        FixCameraPos(sceneCamera.transform.localPosition.x, sceneCamera.transform.localPosition.y);
    }

    void StopFocusStep()
    {
        if (_focusStep is not null) GameLogicMgr.Instance.RemoveUpdate(_focusStep);
        _gliding = false;
    }
}
