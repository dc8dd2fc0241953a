using Engine;
using Object = Engine.Object;

namespace RuvoFramework;

/// <summary>
/// One instantiated effect: finds its object's visual parts once, plays and stops them together,
/// counts its lifetime, fades out after a stop, scales, mirrors and destroys itself. The effect
/// manager creates, starts, advances, parks and disposes instances; scripts get them through
/// <see cref="EffectManager.CreateFx"/>. Main thread only.
/// </summary>
public class EffectItem
{
    /// <summary>How many live particles of one system a fade step reads back and changes.</summary>
    const int FadeParticleCount = 16;

    /// <summary>A fade step's alpha change per whole fade: the 256 steps of an 8-bit alpha.</summary>
    const float AlphaSteps = 256f;

    public string id = "";
    public Object? prefeb;
    public Action? destroyPrefabCallback;
    public float delayTime;
    public float timeLife;
    public float duration;
    public float fadeOutTime;
    public float startTime;
    public GameObject? gameObject;
    public Transform? transform;
    public FxInfo? info;
    public ENEffectStatus effectStatus = ENEffectStatus.EffectState_NULL;
    public ParticleSystem[]? childParticleList;
    public List<ParticleSystem>? canDoScaleParticleList;
    public bool doScale;
    public List<Vector3>? scaleParticSizeleList;
    public Animation[]? childAnimationList;
    public Animator[]? childAnimatorList;
    public Renderer[]? childRenderList;
    public TrailRenderer[]? childTrailRendererList;
    public LineRenderer[]? childLineRenderList;
    public Color[]? lineStartColorList;
    public Color[]? lineEndColorList;
    public SpriteRenderer[]? childSpriteRenderList;
    public Color[]? spriteColorList;
    public Collider? effectcollider;
    public bool isPoolActive;
    public DateTime lastUseTime;
    public bool destroyed;

    /// <summary>The read-back buffer of every fade step.</summary>
    static readonly ParticleSystem.Particle[] tmpParticles = new ParticleSystem.Particle[FadeParticleCount];

    float _speed = 1f;

    public EffectItem(FxInfo info, GameObject gameObject)
    {
        this.gameObject = gameObject;
        transform = gameObject.transform;
        this.info = info;
        id = info.id;
        Init(gameObject);
    }

    /// <summary>Collects the visual parts of the object and its active descendants and saves what a fade or a scale changes.</summary>
    public void Init(GameObject go)
    {
        childParticleList = go.GetComponentsInChildren<ParticleSystem>();
        canDoScaleParticleList = new List<ParticleSystem>();
        scaleParticSizeleList = new List<Vector3>();
        foreach (var ps in childParticleList)
        {
            var renderer = ps.GetComponent<ParticleSystemRenderer>();
            if (renderer is null || renderer.sharedMaterial == null || ps.main.scalingMode != ParticleSystemScalingMode.Local) continue;
            canDoScaleParticleList.Add(ps);
            scaleParticSizeleList.Add(ps.transform.localScale);
        }
        childAnimationList = go.GetComponentsInChildren<Animation>();
        childAnimatorList = go.GetComponentsInChildren<Animator>();
        childRenderList = go.GetComponentsInChildren<Renderer>();
        childTrailRendererList = go.GetComponentsInChildren<TrailRenderer>();
        childLineRenderList = go.GetComponentsInChildren<LineRenderer>();
        lineStartColorList = childLineRenderList.Select(l => l.startColor).ToArray();
        lineEndColorList = childLineRenderList.Select(l => l.endColor).ToArray();
        childSpriteRenderList = go.GetComponentsInChildren<SpriteRenderer>();
        spriteColorList = childSpriteRenderList.Select(s => s.color).ToArray();
        effectcollider = go.GetComponent<Collider>();
    }

    public bool IsActive() => effectStatus == ENEffectStatus.EffectState_Active;

    /// <summary>Playback speed of every animation and particle system, and the factor on <see cref="timeLife"/>.</summary>
    public float speed
    {
        get => _speed;
        set
        {
            _speed = value;
            foreach (var animation in childAnimationList ?? Array.Empty<Animation>())
                if (animation != null)
                    foreach (var state in animation) state.speed = value;
            foreach (var animator in childAnimatorList ?? Array.Empty<Animator>())
                if (animator != null) animator.speed = value;
            foreach (var ps in childParticleList ?? Array.Empty<ParticleSystem>())
                if (ps != null) ps.main.simulationSpeed = value;
        }
    }

    public void StartFx()
    {
        if (info is not null && info.delay > 0)
        {
            delayTime = info.delay;
            effectStatus = ENEffectStatus.EffectState_Dealy;
        }
        else Play();
    }

    void Play()
    {
        if (gameObject != null && !gameObject.activeSelf) gameObject.SetActive(true);
        if (effectcollider != null) effectcollider.enabled = true;
        foreach (var trail in childTrailRendererList ?? Array.Empty<TrailRenderer>())
        {
            if (trail == null) continue;
            trail.Clear();
            trail.enabled = true;
        }
        RestoreColours();
        foreach (var ps in childParticleList ?? Array.Empty<ParticleSystem>())
            if (ps != null) ps.Play();
        foreach (var renderer in childRenderList ?? Array.Empty<Renderer>())
            if (renderer != null) renderer.enabled = true;
        foreach (var animation in childAnimationList ?? Array.Empty<Animation>())
        {
            if (animation == null || animation.clip is null) continue;
            animation.Stop();
            animation.Play();
        }
        foreach (var animator in childAnimatorList ?? Array.Empty<Animator>())
        {
            // Into the state the layer shows, so that it starts over.
            if (animator == null || !animator.gameObject.activeInHierarchy || animator.runtimeAnimatorController is null) continue;
            animator.CrossFade(animator.GetCurrentAnimatorStateInfo(0).fullPathHash, 0f);
        }
        timeLife = 0;
        duration = info?.duration ?? 0;
        effectStatus = ENEffectStatus.EffectState_Active;
    }

    /// <summary>Undoes a fade: lines and sprites take their colours from creation again.</summary>
    void RestoreColours()
    {
        var lines = childLineRenderList ?? Array.Empty<LineRenderer>();
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i] == null) continue;
            lines[i].startColor = lineStartColorList![i];
            lines[i].endColor = lineEndColorList![i];
        }
        var sprites = childSpriteRenderList ?? Array.Empty<SpriteRenderer>();
        for (int i = 0; i < sprites.Length; i++)
            if (sprites[i] != null) sprites[i].color = spriteColorList![i];
    }

    /// <summary>Stops emitting and animating and hides the effect; its status stays as it is.</summary>
    public void StopEffect()
    {
        if (effectcollider != null) effectcollider.enabled = false;
        foreach (var ps in childParticleList ?? Array.Empty<ParticleSystem>())
            if (ps != null) ps.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        foreach (var animation in childAnimationList ?? Array.Empty<Animation>())
            if (animation != null) animation.Stop();
        foreach (var renderer in childRenderList ?? Array.Empty<Renderer>())
            if (renderer != null) renderer.enabled = false;
    }

    /// <summary>
    /// Ends the effect: with a fade time and without <paramref name="force"/> it starts fading and
    /// answers false; else it closes and answers true. A closed effect answers true.
    /// </summary>
    public bool Stop(bool force)
    {
        if (effectStatus == ENEffectStatus.EffectState_NULL) return true;
        if (!force && info is not null && info.FadeOutTime > 0)
        {
            effectStatus = ENEffectStatus.EffectState_END;
            fadeOutTime = info.FadeOutTime;
            return false;
        }
        Close();
        return true;
    }

    void Close()
    {
        if (effectStatus == ENEffectStatus.EffectState_NULL) return;
        Reset();
        if (gameObject != null) gameObject.SetActive(false);
        effectStatus = ENEffectStatus.EffectState_NULL;
    }

    /// <summary>One frame of the effect; true when it has closed.</summary>
    public bool UpdateItem(float deltaTime)
    {
        switch (effectStatus)
        {
            case ENEffectStatus.EffectState_NULL:
                return true;
            case ENEffectStatus.EffectState_Dealy:
                delayTime -= deltaTime;
                if (delayTime <= 0) Play();
                return false;
            case ENEffectStatus.EffectState_Active:
                timeLife += _speed * deltaTime;
                return timeLife > duration && duration > 0 && Stop(false);
            case ENEffectStatus.EffectState_END:
                if (fadeOutTime <= 0)
                {
                    Close();
                    return true;
                }
                FadeStep(deltaTime);
                fadeOutTime -= deltaTime;
                return false;
            default:
                return false;
        }
    }

    /// <summary>Fades particles, lines and sprites by the share of the fade time that is left.</summary>
    void FadeStep(float deltaTime)
    {
        float whole = info!.FadeOutTime;
        float ratio = fadeOutTime / whole;
        uint step = (uint)(deltaTime / whole * AlphaSteps);
        foreach (var ps in childParticleList ?? Array.Empty<ParticleSystem>())
        {
            if (ps == null) continue;
            int count = ps.GetParticles(tmpParticles);
            bool changed = false;
            for (int i = 0; i < count; i++)
            {
                if (tmpParticles[i].remainingLifetime <= fadeOutTime) continue;
                var colour = tmpParticles[i].startColor;
                colour.a = colour.a > step ? (byte)(colour.a - step) : (byte)0;
                tmpParticles[i].startColor = colour;
                changed = true;
            }
            if (changed) ps.SetParticles(tmpParticles, count);
        }
        foreach (var line in childLineRenderList ?? Array.Empty<LineRenderer>())
        {
            if (line == null) continue;
            var start = line.startColor;
            var end = line.endColor;
            start.a *= ratio;
            end.a *= ratio * 3;
            line.startColor = start;
            line.endColor = end;
        }
        var sprites = childSpriteRenderList ?? Array.Empty<SpriteRenderer>();
        for (int i = 0; i < sprites.Length; i++)
        {
            if (sprites[i] == null) continue;
            var colour = sprites[i].color;
            colour.a = ratio * spriteColorList![i].a;
            sprites[i].color = colour;
        }
    }

    /// <summary>Clears the instance for reuse: no id, no times, creation scale, layer "Default", not playing.</summary>
    public void Reset()
    {
        if (destroyed) return;
        id = "";
        delayTime = timeLife = duration = fadeOutTime = startTime = 0;
        ResetScale();
        if (gameObject != null)
        {
            ComponentUtil.SetLayerRecursively(gameObject, LayerMask.NameToLayer("Default"));
            gameObject.transform.localScale = Vector3.one;
        }
        effectStatus = ENEffectStatus.EffectState_NoActive;
    }

    /// <summary>Multiplies the scale of every scalable particle system; repeated calls compound.</summary>
    public void DoScale(float scaleSize)
    {
        if (gameObject == null || canDoScaleParticleList is null) return;
        foreach (var ps in canDoScaleParticleList)
            if (ps != null) ps.transform.localScale *= scaleSize;
        doScale = true;
    }

    void ResetScale()
    {
        if (gameObject == null || !doScale || canDoScaleParticleList is null) return;
        for (int i = 0; i < canDoScaleParticleList.Count; i++)
            if (canDoScaleParticleList[i] != null) canDoScaleParticleList[i].transform.localScale = scaleParticSizeleList![i];
        doScale = false;
    }

    public void SetMirror(bool isMirror)
    {
        if (gameObject == null) return;
        gameObject.transform.localScale = isMirror ? new Vector3(-1, 1, 1) : Vector3.one;
    }

    /// <summary>Shows or hides a playing effect; does nothing in any other state.</summary>
    public void SetActive(bool visbile)
    {
        if (effectStatus != ENEffectStatus.EffectState_Active) return;
        foreach (var renderer in childRenderList ?? Array.Empty<Renderer>())
            if (renderer != null) renderer.enabled = visbile;
    }

    /// <summary>Destroys the effect's object for good; the template's release is the manager's to run.</summary>
    public void Dispose()
    {
        if (destroyed) Engine.Debug.LogError("竟然又dispose了一个已经dispose过的");
        else destroyed = true;
        if (gameObject != null) Object.Destroy(gameObject);
        gameObject = null;
        prefeb = null;
        transform = null;
        info = null;
        childParticleList = null;
        canDoScaleParticleList = null;
        childAnimationList = null;
        childAnimatorList = null;
        childRenderList = null;
        childTrailRendererList = null;
        childLineRenderList = null;
        effectStatus = ENEffectStatus.EffectState_NULL;
    }
}
