using Engine;

namespace RuvoFramework;

/// <summary>Animation by script state id, the clip table, and the clip events and state reports turned into the scripts' callbacks.</summary>
public partial class Avatar
{
    const string StateParameter = "state";
    const string SpeedParameter = "speedmul";

    public Action<int>? PlayerSoundCb { get; set; }
    public Action<string>? CastCb { get; set; }
    public Action<string>? CastAudio { get; set; }
    public Action<int>? AttackCb { get; set; }
    public Action<int, string>? OpenBodyCb { get; set; }
    public Action<int, string>? CloseBodyCb { get; set; }
    public Action? UseBlack { get; set; }
    public Action<int>? WTEndCb { get; set; }
    public Action<int>? EnterAnimationStateCb { get; set; }
    public Action<int>? ExitAnimationStateCb { get; set; }
    public Action<int>? SpecialEffectCb { get; set; }
    public Action? OnDisableCb { get; set; }
    public Action? OnLateUpdate { get; set; }
    public Action? OnEnableCb { get; set; }

    /// <summary>One record per clip of the controller, in list order; a repeated name keeps the first.</summary>
    public Dictionary<string, AnimationInfo> InitAnimationInfo()
    {
        var table = new Dictionary<string, AnimationInfo>();
        var controller = m_Animator ? m_Animator!.runtimeAnimatorController : null;
        if (controller is null) return table;
        foreach (var clip in controller.animationClips)
            if (!table.TryAdd(clip.name, new AnimationInfo(clip)))
                Debug.LogError(string.Format("已经相同的动画名字{0}", clip.name));
        return table;
    }

    public float GetAnimationLength(string animationname) =>
        animtionInfoDict.TryGetValue(animationname, out var info) ? info.animationtime : 0f;

    public float[] GetAnimationAttackTime(string animationname) =>
        animtionInfoDict.TryGetValue(animationname, out var info) ? info.damagetimeList.ToArray() : Array.Empty<float>();

    public AnimationClip? GetAnimClip(string animationname) =>
        (m_Animator ? m_Animator!.runtimeAnimatorController : null)?.animationClips.FirstOrDefault(c => c.name == animationname);

    public AnimationClip? GetCurPlayAnimationClip()
    {
        if (!m_Animator) return null;
        var playing = m_Animator!.GetCurrentAnimatorClipInfo(0);
        return playing.Length > 0 ? playing[0].clip : null;
    }

    public string GetCurPlayAnimationClipName() => GetCurPlayAnimationClip()?.name ?? "";

    /// <summary>Maps a script state id to the state with this full path ("Base Layer." first) and back.</summary>
    public void AddStateHashMap(int state, string statename)
    {
        int hash = Animator.StringToHash(statename);
        State2HashMap[state] = hash;
        Hash2StateMap[hash] = state;
    }

    /// <summary>Replaces the controller and connects its state reports to this avatar.</summary>
    public void SetDynamicAnimator(RuntimeAnimatorController? runtimeanimator)
    {
        if (runtimeanimator is null) Debug.LogError("Error lua call set dynamic animator fail ");
        if (!m_Animator) return;
        m_Animator!.runtimeAnimatorController = runtimeanimator;
        foreach (var sm in m_Animator.GetBehaviours<AnimationSM>())
        {
            sm.EnterStateCallback = OnEnterState;
            sm.ExitStateCallback = OnExitState;
        }
    }

    public void SetAnimatorUpdateMode(int model)
    {
        if (m_Animator) m_Animator!.updateMode = (AnimatorUpdateMode)model;
    }

    /// <summary>The script state id of layer 0's current state; -1 when it is not mapped.</summary>
    public int GetCurrentAnimatorState() =>
        m_Animator && Hash2StateMap.TryGetValue(m_Animator!.GetCurrentAnimatorStateInfo(0).fullPathHash, out var id) ? id : -1;

    /// <summary>
    /// Sets "state" to <paramref name="trigger_id"/>; with a normalised time of 0 or more and a mapped
    /// id it also plays the mapped state at once from that time. Nothing while the model is inactive.
    /// </summary>
    public void PlayAnimation(int trigger_id, float normalizedTime, float speciallocalmove)
    {
        if (!m_Animator || !m_Animator!.gameObject.activeSelf) return;
        m_state = trigger_id;
        m_Animator.SetInteger(StateParameter, trigger_id);
        m_speciallocalmoveparam = speciallocalmove;
        if (normalizedTime >= 0 && State2HashMap.TryGetValue(m_state, out var hash))
            m_Animator.CrossFade(hash, 0, -1, normalizedTime);
    }

    public void SetAnimatorSpeed(float speed)
    {
        if (m_Animator) m_Animator!.SetFloat(SpeedParameter, speed);
    }

    public float GetAnimatorSpeed() => m_Animator ? m_Animator!.GetFloat(SpeedParameter) : 1f;

    /// <summary>Drops the scripts' callbacks but <see cref="CastAudio"/> and <see cref="WTEndCb"/>, and the relay's.</summary>
    public void ClearCallBack()
    {
        CastCb = null;
        PlayerSoundCb = null;
        AttackCb = null;
        OpenBodyCb = null;
        CloseBodyCb = null;
        UseBlack = null;
        EnterAnimationStateCb = null;
        ExitAnimationStateCb = null;
        SpecialEffectCb = null;
        OnDisableCb = null;
        OnLateUpdate = null;
        OnEnableCb = null;
        if (m_events) m_events!.ClearCallBack();
    }

    void OnEnterState(int hash) => ReportState(hash, EnterAnimationStateCb);

    void OnExitState(int hash) => ReportState(hash, ExitAnimationStateCb);

    void ReportState(int hash, Action<int>? callback)
    {
        if (Hash2StateMap.TryGetValue(hash, out var id)) callback?.Invoke(id);
        else Debug.LogWarning("警告，没有找到hash 对应的 状态 id，可能引擎状态出错, hash 为:" + hash);
    }

    void DoCastEffect(string effNames) => CastCb?.Invoke(effNames);
    void DoCastAudio(string audioName) => CastAudio?.Invoke(audioName);
    void DoAttackEffect() => AttackCb?.Invoke(m_state);
    void DoPlayerSound() => PlayerSoundCb?.Invoke(m_state);
    void DoOpenBodyEffect(string effName) => OpenBodyCb?.Invoke(m_state, effName);
    void DoCloseBodyEffect(string effName) => CloseBodyCb?.Invoke(m_state, effName);
    void DoUseBlack() => UseBlack?.Invoke();
    void DoSpecialEffect(int type) => SpecialEffectCb?.Invoke(type);
    void DoWeaponTrailEnd() => WTEndCb?.Invoke(m_state);
}
