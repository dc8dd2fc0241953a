namespace Engine;

/// <summary>
/// One frame of the engine, the same with a window or headless. Order within a frame: input and the
/// gesture recognisers, work
/// posted to the main thread (HTTP completions among it), the HTTP client's step, pending asynchronous work, starts, fixed-rate steps (game time, accumulated; each followed by the physics: bodies, trigger events),
/// per-frame steps, routines, tweens, late per-frame steps, effects (particles, trails), sound sources, video players, cameras with target
/// textures, drawing (with the immediate-mode pass), routines
/// waiting for the end of the frame, then the destroys requested during the frame.
/// </summary>
public static class EngineLoop
{
    static double _fixedAccumulator;
    static readonly List<MonoBehaviour> Batch = new();

    /// <summary>Longest game-time step of one frame, so a stall does not run a burst of fixed steps.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Draws the frame; the window's renderer sets it. Headless, only the immediate-mode pass runs.</summary>
    public static Action? Draw { get; set; }

    /// <summary>Runs one frame that took <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public static void Step(float unscaledDelta)
    {
        Application.isPlaying = true;
        if (unscaledDelta < 0) unscaledDelta = 0;
        Time.frameCount++;
        Time.unscaledDeltaTime = unscaledDelta;
        Time.unscaledTime += unscaledDelta;
        Time.deltaTime = Math.Min(unscaledDelta, MaximumDeltaTime) * Time.timeScale;
        Time.time += Time.deltaTime;

        Input.BeginFrame();
        Gestures.Step();
        MainThread.Drain();
        HttpManager.Update();
        AsyncOperation.StepAll();
        Lifecycle.RunStarts();

        _fixedAccumulator += Time.deltaTime;
        var step = Time.fixedDeltaTime;
        // A small tolerance keeps float noise from dropping a step at exact multiples.
        while (step > 0 && _fixedAccumulator >= step - 1e-6)
        {
            _fixedAccumulator -= step;
            Time.fixedTime += step;
            ForEachLive(mb => mb.CallFixedUpdate());
            Physics.Simulate(step);
            Coroutines.FixedSteps++;
            Coroutines.Resume(Coroutine.Phase.Fixed);
        }

        ForEachLive(mb => mb.CallUpdate());
        Coroutines.Resume(Coroutine.Phase.Frame);
        Tweens.Step();
        ForEachLive(mb => mb.CallLateUpdate());
        Simulation.Step();
        AudioSystem.Step(Time.unscaledDeltaTime);
        VideoPlayer.StepAll(Time.unscaledDeltaTime);

        Camera.RenderTargetCameras();
        if (Draw is not null) Safe(Draw);
        else RunGuiPass();

        Coroutines.Resume(Coroutine.Phase.EndOfFrame);
        Lifecycle.RunDestroys();
    }

    /// <summary>The immediate-mode pass of every live behaviour, in order.</summary>
    public static void RunGuiPass() => ForEachLive(mb => mb.CallOnGUI());

    public static void SendFocus(bool hasFocus)
    {
        Application.isFocused = hasFocus;
        ForEachLive(mb => mb.CallOnApplicationFocus(hasFocus), startedOnly: false);
    }
    public static void SendPause(bool paused) => ForEachLive(mb => mb.CallOnApplicationPause(paused), startedOnly: false);

    /// <summary>The end of the game: quit notifications, then every object destroyed.</summary>
    public static void Shutdown()
    {
        ForEachLive(mb => mb.CallOnApplicationQuit(), startedOnly: false);
        foreach (var root in SceneManager.AllRootObjects().ToList()) Lifecycle.DestroyNow(root);
    }

    /// <summary>Forgets every object, scene, open pack, routine and time; for tests and a fresh start.</summary>
    public static void Reset()
    {
        SceneManager.Reset();
        AssetBundle.UnloadAllAssetBundles(false);
        Lifecycle.Reset();
        Coroutines.Reset();
        Input.Reset();
        Gestures.Reset();
        Camera.ResetAll();
        Renderer.ResetAll();
        Light.ResetAll();
        Projector.ResetAll();
        RenderTexture.ResetAll();
        Physics.Reset();
        LayerMask.Reset();
        SortingLayer.Reset();
        Tweens.Reset();
        RandomValues.Reset();
        Simulation.Reset();
        AudioSystem.Reset();
        VideoPlayer.ResetAll();
        VideoDecoder.Reset();
        Shader.ResetAll();
        AsyncOperation.ClearAll();
        HttpManager.Reset();
        MainThread.Clear();
        PhonePlatform.Reset();
        MessageRouter.Reset();
        CrashReporter.Reset();
        DesktopShell.Reset();
        GameCenterService.Reset();
        WebSocketClient.Reset();
        ScreenOverlay.Reset();
        Time.Reset();
        _fixedAccumulator = 0;
        Draw = null;
        MaximumDeltaTime = 1f / 3f;
    }

    static void ForEachLive(Action<MonoBehaviour> step, bool startedOnly = true)
    {
        Batch.Clear();
        Batch.AddRange(Lifecycle.Live);
        foreach (var mb in Batch)
        {
            if (mb.IsDestroyed || !mb.isActiveAndEnabled || (startedOnly && !mb.started)) continue;
            try { step(mb); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
