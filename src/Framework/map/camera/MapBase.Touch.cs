using Engine;

namespace RuvoFramework;

// Touch dispatch, drag, pinch, the zoom spring, the end of a pan and the inertia.
public partial class MapBase
{
    /// <summary>Share of the zoom added to the spring's speed at every step, so a long spring speeds up.</summary>
    const float SpringAcceleration = 0.05f;

    /// <summary>Squared speed below which the inertia counts as stopped (0.1 map units per second).</summary>
    const float RestingSpeedSquared = 0.01f;

    /// <summary>The frame's touch step: the spring while it runs, else the touches by their count.</summary>
    public void UpdateTouch()
    {
        if (lockScorll)
        {
            UpdateKickBack();
            if (Input.touchCount >= 2) preTouchDis = Vector2.Distance(Input.GetTouch(0).position, Input.GetTouch(1).position);
            return;
        }
        if (isUpdateKickBack) return;
        int count = Input.touchCount;
        if (count == 1) DispatchSingle(Input.GetTouch(0));
        else if (count >= 2) ProcessMultiTouch(Input.GetTouch(0), Input.GetTouch(1));
        else if (SpringWouldMove(GetCameraZoom())) lockScorll = true;
    }

    void DispatchSingle(Touch touch)
    {
        Vector3 pos = touch.position;
        switch (touch.phase)
        {
            case TouchPhase.Began: TouchDown(pos); break;
            case TouchPhase.Ended: TouchUp(pos); break;
            case TouchPhase.Moved or TouchPhase.Stationary: ProcessPress(pos); break;
        }
    }

    void TouchDown(Vector3 pos)
    {
        keydowntime = Time.realtimeSinceStartup;
        ProcessTouchDownLogic(pos);
        preTouchType = PreTouchType.TouchBegan;
    }

    void TouchUp(Vector3 pos)
    {
        keyuptime = Time.realtimeSinceStartup;
        ProcessTouchUpLogic(pos);
        preTouchType = PreTouchType.TouchEnd;
    }

    /// <summary>The pinch: the zoom follows the ratio of the fingers' spans, never leaving [min, max].</summary>
    public void ProcessMultiTouch(Touch t1, Touch t2)
    {
        if (lockMapScale) return;
        autoMoveData.doMapAutoMove = false;
        touchCountType = TouchCountType.MultiTouch;
        if (!sceneCamera) return;
        float d = Vector2.Distance(t1.position, t2.position);
        float z = sceneCamera!.ZoomFactor;
        if (t1.phase == TouchPhase.Moved && t2.phase == TouchPhase.Moved && PinchZoom(d, ref z))
        {
            sceneCamera.ZoomFactor = z;
            FixCameraPos(sceneCamera.transform.localPosition.x, sceneCamera.transform.localPosition.y);
        }
        preTouchDis = d;
    }

    /// <summary>The zoom after a pinch step to span <paramref name="d"/>; false at a limit the pinch pushes against.</summary>
    bool PinchZoom(float d, ref float z)
    {
        float r = d / preTouchDis;
        if (d > preTouchDis)
        {
            if (z >= MapInfo.CameraMaxZoom) return false;
            z *= r;
            if (z >= MapInfo.CameraMaxZoom) z = MapInfo.CameraMaxZoom;
        }
        else if (d < preTouchDis)
        {
            if (z <= MapInfo.CameraMinZoom) return false;
            z *= r;
            if (z <= MapInfo.CameraMinZoom) z = MapInfo.CameraMinZoom;
        }
        return true;
    }

    /// <summary>One step of the spring that carries the zoom out of a spring band into the rest band.</summary>
    public void UpdateKickBack()
    {
        float dt = Time.deltaTime;
        float z = GetCameraZoom();
        float before = z;
        accelerated += z * SpringAcceleration;
        UpdateRestBand();
        if (MapInfo.CameraMinZoom <= z && z < minzoom)
        {
            isUpdateKickBack = true;
            z += (MapInfo.CameraMinZoomKickBackValue / MapInfo.CameraMinZoomKickBackTime + accelerated) * dt;
            if (z >= maxzoom) z = maxzoom;
        }
        else if (z > MapInfo.CameraMaxZoom) StopKickBack();
        else if (z > maxzoom)
        {
            isUpdateKickBack = true;
            z -= (MapInfo.CameraMaxZoomKickBackValue / MapInfo.CameraMaxZoomKickBackTime + accelerated) * dt;
            if (z <= minzoom) z = minzoom;
        }
        else StopKickBack();
        // Overlapping bands can hold the zoom where no step moves it: the spring ends there rather than lock the map.
        if (isUpdateKickBack && dt > 0 && z == before) StopKickBack();
        if (!sceneCamera) return;
        sceneCamera!.ZoomFactor = z;
        FixCameraPos(sceneCamera.transform.localPosition.x, sceneCamera.transform.localPosition.y);
    }

    void StopKickBack()
    {
        isUpdateKickBack = false;
        lockScorll = false;
        accelerated = 0;
    }

    void UpdateRestBand()
    {
        maxzoom = MapInfo.CameraMaxZoom - MapInfo.CameraMaxZoomKickBackValue;
        minzoom = MapInfo.CameraMinZoom + MapInfo.CameraMinZoomKickBackValue;
    }

    /// <summary>
    /// Whether the zoom lies in a spring band where a spring step would move it. With overlapping
    /// bands the spring comes to rest on a band edge; asking again there would only lock the map.
    /// </summary>
    bool SpringWouldMove(float z)
    {
        UpdateRestBand();
        if (MapInfo.CameraMinZoom <= z && z < minzoom) return z != maxzoom;
        if (maxzoom < z && z <= MapInfo.CameraMaxZoom) return z != minzoom;
        return false;
    }

    /// <summary>One drag step: the map point under the finger stays under it.</summary>
    void DragStep(Vector3 pos)
    {
        if (lockMove || !sceneCamera) return;
        var current = processInputToScene(pos);
        var previous = processInputToScene(preTouchPosition);
        var delta = current - previous;
        if (delta.sqrMagnitude < 1e-10f) return;
        preTouchType = PreTouchType.TouchMoved;
        if (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Moved)
        {
            autoMoveData.touchBeganPosition = previous;
            autoMoveData.touchEndPosition = pos;
        }
        preTouchPosition = pos;
        var at = sceneCamera!.transform.position;
        FixCameraPos(at.x - delta.x, at.y - delta.y);
    }

    void TouchUpStep(Vector3 pos)
    {
        touchUpScreenPos = pos;
        autoMoveData.touchEndPosition = processInputToScene(pos);
        autoMoveData.touchEndTime = Time.realtimeSinceStartup;
        if (touchCountType == TouchCountType.MultiTouch)
        {
            autoMoveData.doMapAutoMove = false;
            float z = GetCameraZoom();
            if (z == MapInfo.CameraMinZoom || z == MapInfo.CameraMaxZoom) lockScorll = true;
            return;
        }
        if (processTouchLayer(pos)) return;
        if (Vector3.Distance(touchDownScreenPos, touchUpScreenPos) <= TapDistance) ProcessClickLogic(touchDownScreenPos);
        pressBuildOffset = sGridIndex.zero;
    }

    /// <summary>
    /// The pan recogniser's state listener: when a pan that drove the map ends, its speed becomes
    /// the inertia, in map units per second against the finger's direction.
    /// </summary>
    public void PanGesture_Updated(PanGesture gesture)
    {
        if (lockMove || lockScorll || isUpdateKickBack || gesture.State != GestureState.Ended) return;
        if (touchMapType == TouchMapType.Touch_Map && EngineCamera && sceneCamera)
        {
            float width = Screen.width, height = Screen.height;
            var w0 = EngineCamera!.ScreenToWorldPoint(Vector3.zero);
            var w1 = EngineCamera.ScreenToWorldPoint(new Vector3(width, height, 0));
            var v = gesture.Velocity;
            velocity = new Vector3(v.x / -(width / (w1.x - w0.x)), v.y / -(height / (w1.y - w0.y)), 0);
            FixCameraPos(sceneCamera!.transform.localPosition.x, sceneCamera.transform.localPosition.y);
        }
        touchMapType = TouchMapType.No_Input;
    }

    /// <summary>The inertia step: pull a view that lies wholly outside the visible box back to it, move on, slow down.</summary>
    void UpdateInertia()
    {
        if (lockScorll || isUpdateKickBack || !VisibleArea || !EngineCamera || !sceneCamera) return;
        if (velocity.sqrMagnitude < RestingSpeedSquared)
        {
            // A glide moves the view too: its own end sets the resting rate.
            if (!_gliding) GameLogicMgr.Instance.SetGameFrame(RestingFrameRate);
            return;
        }
        var box = VisibleArea!.bounds;
        var camera = EngineCamera!;
        var bottomLeft = camera.ViewportToWorldPoint(Vector3.zero);
        var topRight = camera.ViewportToWorldPoint(new Vector3(1, 1, 0));
        var p = camera.transform.position;
        var viewMin = new Vector3(bottomLeft.x, bottomLeft.y, p.z);
        var viewMax = new Vector3(topRight.x, topRight.y, camera.farClipPlane);
        if (camera.orthographic)
        {
            var boxMin = box.min;
            var boxMax = box.max;
            float xa = MathF.Min(0, boxMax.x - viewMin.x), xb = MathF.Max(0, boxMin.x - viewMax.x);
            if (xa < 0) p.x += xa;
            else if (xb > 0) p.x += xb;
            float ya = MathF.Min(0, boxMax.y - viewMin.y), yb = MathF.Max(0, boxMin.y - viewMax.y);
            if (ya < 0) p.y += ya;
            else if (yb > 0) p.y += yb;
        }
        sceneCamera!.transform.position = p + velocity * Time.deltaTime;
        velocity *= Dampening;
        if (velocity.sqrMagnitude > RestingSpeedSquared)
        {
            GameLogicMgr.Instance.SetGameFrame(MovingFrameRate);
            FixCameraPos(sceneCamera.transform.localPosition.x, sceneCamera.transform.localPosition.y);
        }
    }

    /// <summary>The desktop counterpart of the touch step (nothing calls it): the left button as a finger, else the wheel.</summary>
    public void UpdateMouse()
    {
        if (lockScorll)
        {
            UpdateKickBack();
            return;
        }
        if (isUpdateKickBack) return;
        var pos = Input.mousePosition;
        if (Input.GetMouseButtonDown(0)) TouchDown(pos);
        else if (Input.GetMouseButtonUp(0)) TouchUp(pos);
        else if (Input.GetMouseButton(0)) ProcessPress(pos);
        else UpdateMouseScroll();
    }

    /// <summary>The wheel zooms by twice <see cref="MapInfo.CameraZoomModifyValue"/> of the zoom per step; a resting wheel may start the spring.</summary>
    public void UpdateMouseScroll()
    {
        if (lockMapScale || !sceneCamera) return;
        var mouse = Input.mousePosition;
        if (mouse.x < 0 || mouse.x > Screen.width || mouse.y < 0 || mouse.y > Screen.height) return;
        float wheel = Input.mouseScrollDelta.y;
        float z = sceneCamera!.ZoomFactor;
        if (wheel == 0)
        {
            if (SpringWouldMove(z)) lockScorll = true;
            return;
        }
        if (wheel < 0 && z > MapInfo.CameraMinZoom) z = MathF.Max(z - 2 * z * MapInfo.CameraZoomModifyValue, MapInfo.CameraMinZoom);
        else if (wheel > 0 && z < MapInfo.CameraMaxZoom) z = MathF.Min(z + 2 * z * MapInfo.CameraZoomModifyValue, MapInfo.CameraMaxZoom);
        else return;
        sceneCamera.ZoomFactor = z;
        FixCameraPos(sceneCamera.transform.localPosition.x, sceneCamera.transform.localPosition.y);
    }
}
