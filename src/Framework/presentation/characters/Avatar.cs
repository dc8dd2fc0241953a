using Engine;

namespace RuvoFramework;

/// <summary>
/// Turns a character model into a script-driven character: its body slots and attach points, the
/// root-bone records that put the skeleton back and keep jump attacks in place, the animation
/// control by script state id, and the clip events turned into the scripts' callbacks.
/// </summary>
public partial class Avatar : MonoBehaviour
{
    const string MainName = "Main";
    const string RootBoneName = "Bip001";
    // Set-up draws the body in the opaque queue; the looks of the body materials change it later.
    const int BodyRenderQueue = 2000;

    public float modelScale = 1f;
    public BodySlot? m_bodyslot;
    public AnimationEvents? m_events;
    public GameObject? m_Skin;
    public SkinnedMeshRenderer[]? m_SkinMeshRenderers;
    public Transform[]? SkinnedMeshTrans;
    public Dictionary<int, int> State2HashMap = new();
    public Dictionary<int, int> Hash2StateMap = new();
    public Material?[]? m_MainMaterials;
    public Animator? m_Animator;
    public Dictionary<string, AnimationInfo> animtionInfoDict = new();
    public int jumpskillMin;
    public int jumpskillMax;
    public Dictionary<Transform, SkinResetInfo> ResetPosTrans = new();
    public Transform? MainTrans;
    public int m_state;
    public float m_speciallocalmoveparam = 1f;

    /// <summary>The root bone "Bip001" below "Main"; empty when not found.</summary>
    public Transform? RootTrans { get; private set; }

    /// <summary>
    /// Takes <paramref name="gameObj"/> as this avatar's model and stores the scripts' twelve
    /// callbacks. Each set-up builds the slot table from its own model, so no slot of an earlier
    /// model stays behind.
    /// </summary>
    public void InitCharacter(GameObject? gameObj, float modelScale, Action<string>? _CastCb, Action<string>? _CastAudio,
        Action<int>? _AttackCb, Action<int>? _PlayerSoundCb, Action<int, string>? _OpenBodyCb, Action<int, string>? _CloseBodyCb,
        Action? _UseBlack, Action<int>? _EnterAnimationStateCb, Action<int>? _ExitAnimationStateCb, Action<int>? _SpecialEffectCb,
        Action? _LateUpdate, Action? _OnDisableCb)
    {
        if (!gameObj)
        {
            Debug.LogError("Error ,Avatar Behaviour Init Fail");
            return;
        }
        m_Skin = gameObj!;
        var model = gameObj!.transform;
        model.localPosition = Vector3.zero;
        this.modelScale = modelScale;
        model.localScale = new Vector3(modelScale, modelScale, modelScale);
        model.localRotation = Quaternion.identity;

        var main = model.Find(MainName);
        MainTrans = main;
        if (!main)
        {
            Debug.LogError("错误，没有找到Main");
            return;
        }
        main!.localPosition = Vector3.zero;
        m_bodyslot = new BodySlot(main);

        m_Animator = gameObj.GetComponent<Animator>() ?? gameObj.AddComponent<Animator>();
        m_Animator.applyRootMotion = false;
        m_Animator.enabled = true;
        m_Animator.cullingMode = AnimatorCullingMode.AlwaysAnimate;
        if (m_Animator.runtimeAnimatorController is null) Debug.LogError("错误，Avatar没有附带可执行的Animator");
        animtionInfoDict = InitAnimationInfo();

        m_SkinMeshRenderers = main.gameObject.GetComponentsInChildren<SkinnedMeshRenderer>()
            .Where(r => r.enabled).ToArray();
        SkinnedMeshTrans = new Transform[m_SkinMeshRenderers.Length];
        m_MainMaterials = new Material?[m_SkinMeshRenderers.Length];
        for (int i = 0; i < m_SkinMeshRenderers.Length; i++)
        {
            var renderer = m_SkinMeshRenderers[i];
            renderer.quality = SkinQuality.Bone1;
            var own = renderer.material;
            if (own is not null) own.renderQueue = BodyRenderQueue;
            m_MainMaterials[i] = own;
            SkinnedMeshTrans[i] = renderer.transform;
        }
        InitBodyMaterials();

        CastCb = _CastCb;
        CastAudio = _CastAudio;
        AttackCb = _AttackCb;
        PlayerSoundCb = _PlayerSoundCb;
        OpenBodyCb = _OpenBodyCb;
        CloseBodyCb = _CloseBodyCb;
        UseBlack = _UseBlack;
        EnterAnimationStateCb = _EnterAnimationStateCb;
        ExitAnimationStateCb = _ExitAnimationStateCb;
        SpecialEffectCb = _SpecialEffectCb;
        OnLateUpdate = _LateUpdate;
        OnDisableCb = _OnDisableCb;

        m_events = gameObj.GetComponent<AnimationEvents>() ?? gameObj.AddComponent<AnimationEvents>();
        m_events.castcallback = DoCastEffect;
        m_events.castAudioCallback = DoCastAudio;
        m_events.attackcallback = DoAttackEffect;
        m_events.openbodycallback = DoOpenBodyEffect;
        m_events.closebodycallback = DoCloseBodyEffect;
        m_events.UseBlack = DoUseBlack;
        m_events.playersoundcallback = DoPlayerSound;
        m_events.specialeffectback = DoSpecialEffect;

        InitResetInfo();
    }

    /// <summary>Records where the root bone and the slots Root, Mid and Top under "Main" sit, for reset and jump compensation.</summary>
    void InitResetInfo()
    {
        ResetPosTrans.Clear();
        RootTrans = MainTrans!.Find(RootBoneName);
        if (!RootTrans)
        {
            RootTrans = null;
            Debug.LogError("错误，没有找到根骨Bip001");
            return;
        }
        ResetPosTrans[RootTrans!] = new SkinResetInfo { initPos = RootTrans!.localPosition };
        AddResetInfoItem(CharacterSlot.Root, MainTrans!);
        AddResetInfoItem(CharacterSlot.Mid, MainTrans!);
        AddResetInfoItem(CharacterSlot.Top, MainTrans!);
    }

    /// <summary>
    /// Records the slot's offset from <paramref name="root"/>. A slot the model lacks is skipped: its
    /// fallback is "Main" itself, which the compensation must not move as a slot. So is a slot that
    /// hangs elsewhere than directly under <paramref name="root"/>: the offset is in root's space,
    /// and such a slot follows its bone by itself.
    /// </summary>
    void AddResetInfoItem(CharacterSlot slot, Transform root)
    {
        if (!RootTrans || m_bodyslot is null || !m_bodyslot.HasOwn(slot)) return;
        var t = m_bodyslot.GetAttachTrans(slot);
        if (t.parent != root) return;
        var offset = t.localPosition - root.localPosition;
        float distance = offset.magnitude;
        ResetPosTrans[t] = new SkinResetInfo
        {
            initPos = t.localPosition,
            dir = distance > 0 ? offset / distance : Vector3.zero,
            distance = distance,
        };
    }

    /// <summary>Puts "Main" back at the origin and the root bone and recorded slots at their set-up places.</summary>
    public void ResetSkinInfo()
    {
        if (!RootTrans) return;
        if (MainTrans) MainTrans!.localPosition = Vector3.zero;
        foreach (var (t, info) in ResetPosTrans)
            if (t) t.localPosition = info.initPos;
    }

    /// <summary>
    /// Moves "Main" against the root bone's horizontal motion by the factor of the animation last
    /// played, and keeps the recorded slots at their offsets from the root bone. With a model scale
    /// of 0 the model is not drawn at a size anyway, so "Main" is left where it is.
    /// </summary>
    public void UpdateJumpAttack()
    {
        if (!MainTrans || !RootTrans) return;
        var r = RootTrans!.localPosition;
        if (modelScale != 0)
        {
            float k = m_speciallocalmoveparam / modelScale;
            MainTrans!.localPosition = new Vector3(r.x * k - r.x, 0, r.z * k - r.z);
        }
        foreach (var (t, info) in ResetPosTrans)
            if (t != RootTrans && t) t.localPosition = r + info.dir * info.distance;
    }

    /// <summary>The attach transform of the slot, then its descendant by name or path; none when either is missing.</summary>
    public GameObject? GetSlotChild(int slot, string name)
    {
        var found = AttachTrans(slot)?.Find(name);
        return found ? found!.gameObject : null;
    }

    /// <summary>Activates the object and puts it at the origin of the slot's attach transform, keeping its world scale.</summary>
    public bool AttachGameObject(int slot, GameObject? gameObj)
    {
        var at = AttachTrans(slot);
        if (!gameObj || at is null) return false;
        gameObj!.SetActive(true);
        gameObj.transform.SetParent(at);
        gameObj.transform.localPosition = Vector3.zero;
        gameObj.transform.localRotation = Quaternion.identity;
        return true;
    }

    /// <summary>The world position of the slot's attach transform; the zero vector without attach points.</summary>
    public Vector3 GetSlotWorldPos(int slot) => AttachTrans(slot)?.position ?? Vector3.zero;

    /// <summary>The world rotation of the slot's attach transform; the identity without attach points.</summary>
    public Quaternion GetSlotWorldRot(int slot) => AttachTrans(slot)?.rotation ?? Quaternion.identity;

    Transform? AttachTrans(int slot)
    {
        var table = m_bodyslot;
        if (table is null) return null;
        var t = table.GetAttachTrans((CharacterSlot)slot);
        return t ? t : null;
    }

    protected override void LateUpdate()
    {
        if (jumpskillMin <= m_state && m_state <= jumpskillMax) UpdateJumpAttack();
        OnLateUpdate?.Invoke();
    }

    /// <summary>The enable handler; the scripts may call it directly too.</summary>
    protected override void OnEnable() => OnEnableCb?.Invoke();

    protected override void OnDisable() => OnDisableCb?.Invoke();

    /// <summary>
    /// Drops the model's parts, the tables and every script callback, and unhooks the relay, so no
    /// clip event of a pooled model reaches the scripts of a destroyed character.
    /// </summary>
    protected override void OnDestroy()
    {
        ClearCallBack();
        DropLooks();
        CastAudio = null;
        WTEndCb = null;
        if (m_events && m_events!.specialeffectback == (Action<int>)DoSpecialEffect) m_events.specialeffectback = null;
        foreach (var sm in m_Animator ? m_Animator!.GetBehaviours<AnimationSM>() : Array.Empty<AnimationSM>())
            if (sm.EnterStateCallback == (Action<int>)OnEnterState) (sm.EnterStateCallback, sm.ExitStateCallback) = (null, null);
        m_MainMaterials = null;
        m_SkinMeshRenderers = null;
        SkinnedMeshTrans = null;
        bones = null;
        boneColliders = null;
        State2HashMap.Clear();
        Hash2StateMap.Clear();
        animtionInfoDict.Clear();
        ResetPosTrans.Clear();
    }
}
