using Engine;

namespace RuvoFramework;

/// <summary>
/// The dragon on the world-dragon building's root: a fixed "DragonRoot" anchor, the model the
/// scripts chose from a pool, a ground shadow, animation states on request and the model's
/// special-effect events relayed to the scripts.
/// </summary>
public class WorldDragonBuild : MonoBehaviour
{
    public const string RootName = "DragonRoot";
    public const string ShadowPath = "DragonRoot/Shadow";
    public const string ShadowRes = "High/UIEffect/taizishangyinying";
    public const string ShadowPool = "Other";
    /// <summary>The animation state that also hides the shadow.</summary>
    public const int ShadowHidingState = -95;
    /// <summary>The shadow's sorting order when the object has no <see cref="MapRenderOrder"/>.</summary>
    const int DefaultShadowOrder = 3;
    const string StateParameter = "state";

    static readonly Vector3 RootPosition = new(-41, 10.32f, 0);
    static readonly Vector3 RootScale = new(30, 30, 30);
    static readonly Vector3 RootAngles = new(0, -116.28f, 0);
    static readonly Vector3 ShadowPosition = new(-1, 0, 0);
    static readonly Vector3 ShadowAngles = new(60.2f, -90, 0);
    static readonly Vector3 ShadowScale = new(3, 3, 3);
    static readonly Vector3 ModelAngles = new(0, 50, 45);

    public GameObject? Root;
    public bool isActive;
    public GameObject? dragonObj;
    public Animator? m_animController;
    public AnimationEvents? m_events;
    public MeshRenderer? shadow;
    public MapRenderOrder? mapRender;
    /// <summary>Set while the shadow resource is asked for, so it is asked for once.</summary>
    bool _shadowRequested;

    /// <summary>Resource path of the current model.</summary>
    public string ResId { get; set; } = "";

    /// <summary>The scripts' callback for the model's special-effect events.</summary>
    public Action<int>? SpecialEffectCb { get; set; }

    protected override void Start() => Init();

    /// <summary>Makes the anchor and the shadow once: the object's own children when it has them, else a new anchor and the pooled shadow.</summary>
    public void Init()
    {
        if (!Root)
        {
            var found = transform.Find(RootName);
            if (found is not null) Root = found.gameObject;
            else
            {
                Root = new GameObject(RootName);
                var t = Root.transform;
                t.SetParent(transform, false);
                t.localPosition = RootPosition;
                t.localScale = RootScale;
                t.localEulerAngles = RootAngles;
            }
        }
        if (shadow || _shadowRequested) return;
        var child = transform.Find(ShadowPath);
        if (child is not null)
        {
            shadow = child.GetComponent<MeshRenderer>();
            child.gameObject.SetActive(false);
            return;
        }
        _shadowRequested = true;
        GamePoolManager.Instance.GetFromPool(ShadowPool, ShadowRes, TakeShadow, Vector3.zero, false);
    }

    void TakeShadow(GameObject? go)
    {
        if (!go) return;
        var t = go!.transform;
        t.SetParent(Root!.transform, false);
        t.localPosition = ShadowPosition;
        t.localEulerAngles = ShadowAngles;
        t.localScale = ShadowScale;
        shadow = go.GetComponent<MeshRenderer>();
        go.SetActive(false);
    }

    /// <summary>Shows or hides the dragon; a new <paramref name="id"/> loads that model from <paramref name="poolName"/> and installs it.</summary>
    public void SetDragon(string poolName, string? id, bool active)
    {
        isActive = active;
        if (!Root) Init();
        if (isActive) ShowShadow();
        if (string.IsNullOrEmpty(id) || id == ResId)
        {
            Root!.SetActive(isActive);
            return;
        }
        ResId = id;
        GamePoolManager.Instance.GetFromPool(poolName, id, go => TakeModel(go, id), Vector3.zero, false);
    }

    void TakeModel(GameObject? go, string id)
    {
        if (!go) return;
        // A model that lands after another id was asked for is not the dragon any more.
        if (id != ResId)
        {
            GamePoolManager.Instance.ReturnToPool(go);
            return;
        }
        var collider = go!.GetComponent<Collider>();
        if (collider is not null) collider.enabled = false;
        ActiveRefreshDragon(go);
        Root!.SetActive(isActive);
    }

    /// <summary>Installs a model under the anchor; the previous one goes back to its pool.</summary>
    public void ActiveRefreshDragon(GameObject go)
    {
        if (dragonObj) GamePoolManager.Instance.ReturnToPool(dragonObj);
        dragonObj = go;
        var t = go.transform;
        t.SetParent(Root!.transform, false);
        t.localPosition = Vector3.zero;
        t.localScale = Vector3.one;
        t.localEulerAngles = ModelAngles;
        LuaUtils.SetLayerRecursively(go, LayerMask.NameToLayer(MapManager.MapLayerName));
        mapRender = GetComponent<MapRenderOrder>();
        if (mapRender) mapRender!.RefreshRenderOrder();
        m_events?.ClearCallBack();
        m_events = go.GetComponent<AnimationEvents>() ?? go.AddComponent<AnimationEvents>();
        m_events.specialeffectback = DoSpecialEffect;
    }

    /// <summary>The model's "SpecialEffect" event: the scripts' callback, then the shadow is shown.</summary>
    public void DoSpecialEffect(int type)
    {
        SpecialEffectCb?.Invoke(type);
        ShowShadow();
    }

    public void ShowShadow()
    {
        if (!shadow) return;
        shadow!.gameObject.SetActive(true);
        shadow.sortingLayerName = "Default";
        shadow.sortingOrder = mapRender ? mapRender!.RenderOrder : DefaultShadowOrder;
    }

    /// <summary>Sets the animation parameter "state"; <see cref="ShadowHidingState"/> also hides the shadow.</summary>
    public void PlayAnimation(int stateid)
    {
        if (!m_animController) m_animController = GetComponentInChildren<Animator>();
        if (m_animController) m_animController!.SetInteger(StateParameter, stateid);
        if (stateid == ShadowHidingState && shadow) shadow!.gameObject.SetActive(false);
    }

    /// <summary>Drops the scripts' callback; called when the map is left.</summary>
    public void Clear() => SpecialEffectCb = null;
}
