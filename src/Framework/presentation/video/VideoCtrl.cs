using Engine;

namespace RuvoFramework;

/// <summary>
/// Plays one video at a time over the whole screen: a clip from the resources' "Video/" folder on
/// the near plane of its own camera, with the scene's main camera switched off meanwhile and back
/// on at the end. The scripts hear the start once, every frame shown and the end once (at the
/// clip's end, after a seek at or past its last frame, after an error, and when the clip cannot be
/// loaded), and may seek, at most once in half a second of real time. One is expected in the scene.
/// </summary>
public class VideoCtrl : MonoBehaviour
{
    /// <summary>The video <see cref="play"/> asks for.</summary>
    public const string BuiltInVideo = "newguide";

    const string Folder = "Video/";
    const float SeekInterval = 0.5f;

    static VideoCtrl? _S;

    /// <summary>Called once when the next video starts, then forgotten.</summary>
    public Action? OnVideoBegin;

    /// <summary>Called with the number of every frame shown; kept until <see cref="OnDestruct"/>.</summary>
    public Action<int>? OnVideoPlay;

    /// <summary>Called once when the video ends, then forgotten.</summary>
    public Action? OnVideoEnd;

    /// <summary>The video camera (from the scene, else made by <see cref="Initialize"/>).</summary>
    public Camera? videoCam;

    Camera? CacheMainCam;

    /// <summary>The player (from the scene, else made by <see cref="Initialize"/>).</summary>
    public VideoPlayer? vplayer;

    /// <summary>With <see cref="setFrame"/>: the frame the next step jumps to.</summary>
    public int ToFrame;

    public bool setFrame;

    /// <summary>The next step plays <see cref="BuiltInVideo"/>.</summary>
    public bool play;

    string videoName = "";
    bool initialize;
    float lastgotoTime;

    // Counts the loads asked for: the answer of one that a later video replaced is dropped.
    int _loads;

    /// <summary>The component in use: the one remembered, else the first in the scene (or none).</summary>
    public static VideoCtrl? Instance
    {
        get
        {
            if (_S is null || !_S) _S = FindObjectOfType<VideoCtrl>();
            return _S;
        }
    }

    protected override void Awake() => _S = this;

    public void Initialize()
    {
        if (initialize) return;
        if (videoCam is null || !videoCam)
        {
            videoCam = ComponentUtil.AddComponentIfNotExist<Camera>(gameObject)!;
            videoCam.clearFlags = CameraClearFlags.SolidColor;
            videoCam.backgroundColor = new Color(0, 0, 0, 1);
            videoCam.allowHDR = false;
            videoCam.allowMSAA = false;
        }
        videoCam.enabled = false;
        if (vplayer is null || !vplayer)
        {
            vplayer = ComponentUtil.AddComponentIfNotExist<VideoPlayer>(gameObject)!;
            vplayer.renderMode = VideoRenderMode.CameraNearPlane;
            vplayer.targetCamera = videoCam;
            vplayer.aspectRatio = VideoAspectRatio.Stretch;
            vplayer.sendFrameReadyEvents = true;
        }
        vplayer.started += OnStart;
        vplayer.errorReceived += OnError;
        vplayer.frameReady += OnFrameReady;
        vplayer.loopPointReached += OnVideoFrameEnd;
        initialize = true;
    }

    public bool isVideoPlaying() => vplayer is not null && vplayer && vplayer.isPlaying;

    /// <summary>
    /// Loads "Video/" + <paramref name="vname"/> and plays it, the main camera off and the video
    /// camera on. A video that cannot be loaded ends at once: one error line naming it, the end
    /// callback, the cameras back.
    /// </summary>
    public void PlayVideo(string vname)
    {
        if (string.IsNullOrEmpty(vname)) return;
        // The scripts may ask before they initialised; the player and camera must exist first.
        Initialize();
        videoName = vname;
        int load = ++_loads;
        bool switched = false, missing = false;
        ResourceMgr.Instance.LoadOrNothing(Folder + vname, asset =>
        {
            if (load != _loads) return;
            if (asset is VideoClip clip)
            {
                vplayer!.clip = clip;
                vplayer.Play();
            }
            else if (switched) CannotLoad(vname);
            else missing = true;
        }, false);
        var main = Camera.main;
        if (main is not null && !ReferenceEquals(main, videoCam))
        {
            CacheMainCam = main;
            main.enabled = false;
        }
        videoCam!.enabled = true;
        lastgotoTime = 0;
        switched = true;
        // Ended only now, so the cameras switched above are the ones put back.
        if (missing) CannotLoad(vname);
    }

    void CannotLoad(string vname) => OnError(vplayer!, $"there is no video clip \"{Folder}{vname}\" in the resources");

    public void GoToFrame(int frameID)
    {
        if (vplayer is null || !vplayer || vplayer.clip is null || !vplayer.isPlaying) return;
        float now = Time.realtimeSinceStartup;
        if (now - lastgotoTime < SeekInterval) return;
        lastgotoTime = now;
        // Until the player's worker has read the clip's facts its frame count is 0: the seek is then
        // the player's, which ends the clip itself when the frame lies at or past its end.
        ulong frameCount = vplayer.clip.frameCount;
        if (frameCount > 0 && frameID >= unchecked((int)frameCount)) OnEnd();
        else vplayer.frame = frameID;
    }

    public long GetCurrentFrameID() => vplayer is not null && vplayer ? vplayer.frame : -1;

    public void Stop()
    {
        if (vplayer is not null && vplayer) vplayer.Stop();
    }

    public void Pause()
    {
        if (vplayer is not null && vplayer) vplayer.Pause();
    }

    public void OnDestruct()
    {
        OnVideoBegin = null;
        OnVideoPlay = null;
        OnVideoEnd = null;
    }

    protected override void Update()
    {
        if (setFrame)
        {
            if (vplayer is not null && vplayer) vplayer.frame = ToFrame;
            setFrame = false;
        }
        if (play)
        {
            play = false;
            PlayVideo(BuiltInVideo);
        }
    }

    void OnStart(VideoPlayer source)
    {
        Call(OnVideoBegin, "OnVideoBegin");
        OnVideoBegin = null;
    }

    void OnFrameReady(VideoPlayer source, long frameIdx)
    {
        if (OnVideoPlay is { } played) Call(() => played(unchecked((int)frameIdx)), "OnVideoPlay");
    }

    void OnVideoFrameEnd(VideoPlayer source) => OnEnd();

    void OnError(VideoPlayer source, string message)
    {
        Engine.Debug.LogError("Video :" + videoName + " Has Error :" + message);
        OnEnd();
    }

    void OnEnd()
    {
        Call(OnVideoEnd, "OnVideoEnd");
        _S = null;
        OnVideoEnd = null;
        if (videoCam is not null && videoCam) videoCam.enabled = false;
        if (vplayer is not null && vplayer) vplayer.clip = null;
        if (CacheMainCam is not null)
        {
            if (CacheMainCam) CacheMainCam.enabled = true;
            CacheMainCam = null;
        }
    }

    /// <summary>A script callback whose failure is logged, so the cameras are put back whatever the scripts do.</summary>
    static void Call(Action? callback, string name)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Engine.Debug.LogError($"VideoCtrl: {name} failed: {e.Message}"); }
    }
}
