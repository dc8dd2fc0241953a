using System.Collections;
using Engine;

public enum TimeScalePlayState { eStop = -1, ePlay = 0 }

/// <summary>
/// A freeze frame: a replay restarts the effects of its object and children, freezes the whole
/// game (time scale 0) after <see cref="beginStopTime"/> seconds of real time and lets it run on
/// after <see cref="resumeStopTime"/> more. Stopping, disabling or destroying the tool while it
/// has the game frozen lets the game run on at once.
/// </summary>
public class TimeScaleTool : MonoBehaviour
{
    public float beginStopTime;
    public float resumeStopTime;
    TimeScalePlayState playState = TimeScalePlayState.eStop;
    Transform[]? children;
    bool _frozen;

    public TimeScalePlayState PlayState => playState;

    protected override void Start()
    {
        Application.targetFrameRate = 30;
        children = GetComponentsInChildren<Transform>(includeInactive: true);
        playState = TimeScalePlayState.eStop;
    }

    public void SetReplay(TimeScalePlayState playState)
    {
        if (!Application.isPlaying || playState == this.playState) return;
        StopAllCoroutines();
        if (playState != TimeScalePlayState.ePlay)
        {
            this.playState = TimeScalePlayState.eStop;
            _frozen = false;
            Time.timeScale = 1;
            return;
        }
        children ??= GetComponentsInChildren<Transform>(includeInactive: true);
        foreach (var child in children)
        {
            if (!child) continue;
            child.gameObject.SetActive(false);
            child.gameObject.SetActive(true);
        }
        StartCoroutine(BeginStop());
        this.playState = TimeScalePlayState.ePlay;
    }

    IEnumerator BeginStop()
    {
        yield return new WaitForSecondsRealtime(beginStopTime);
        Time.timeScale = 0;
        _frozen = true;
        StartCoroutine(ResumeStop());
    }

    IEnumerator ResumeStop()
    {
        yield return new WaitForSecondsRealtime(resumeStopTime);
        _frozen = false;
        Time.timeScale = 1;
        playState = TimeScalePlayState.eStop;
    }

    // A freeze that nothing would lift any more is lifted here; a waiting replay is dropped.
    protected override void OnDisable() => Abandon();

    protected override void OnDestroy() => Abandon();

    void Abandon()
    {
        StopAllCoroutines();
        if (_frozen) Time.timeScale = 1;
        _frozen = false;
        playState = TimeScalePlayState.eStop;
    }
}
