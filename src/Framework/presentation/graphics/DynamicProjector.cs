using Engine;

namespace RuvoFramework;

/// <summary>
/// A cheap real-time shadow for characters: an orthographic light camera on this object draws the
/// shadow casters with a replacement shader into a 1024 x 1024 texture, and the projector on the
/// same object lays that texture ("_ShadowTex") on the ground. While <see cref="dynamic"/> is set,
/// the light camera is fitted around the casters after every frame and the projector follows it.
/// Casters come and go through the events "AddShadowCaster" and "RemShadowCaster", each carrying
/// the scene object whose caster-layer renderers are meant.
/// </summary>
public class DynamicProjector : MonoBehaviour
{
    public const string AddCasterEvent = "AddShadowCaster";
    public const string RemoveCasterEvent = "RemShadowCaster";
    const int ShadowSize = 1024;

    Projector? _projector;
    public Camera? _lightCamera;
    RenderTexture? _shadowTex;
    readonly List<Renderer> _shadowCasterList = new();
    public float boundsOffset = 1f;
    public Shader? shadowReplaceShader;
    static readonly List<Vector4> _vList = new(8);
    public string CasterLayerName = "Actor";
    public bool dynamic;

    /// <summary>The box the light camera takes when the fitted one is empty or not a number: the origin, one unit each way.</summary>
    public static readonly Bounds DefaultBox = new(Vector3.zero, Vector3.one * 2);

    /// <summary>The listed casters, in the order they came.</summary>
    public IReadOnlyList<Renderer> casters => _shadowCasterList;

    protected override void Start()
    {
        _projector = GetComponent<Projector>();
        _lightCamera = GetComponent<Camera>() ?? gameObject.AddComponent<Camera>();
        _lightCamera.orthographic = true;
        _lightCamera.clearFlags = CameraClearFlags.SolidColor;
        _lightCamera.backgroundColor = new Color(0, 0, 0, 0);
        _shadowTex = NewShadowTexture();
        _lightCamera.targetTexture = _shadowTex;
        _lightCamera.SetReplacementShader(shadowReplaceShader, "RenderType");
        if (_projector)
        {
            _projector!.material?.SetTexture("_ShadowTex", _shadowTex);
            FollowLightCamera();
        }
        EventCenter.AddEventListener<GameObject>(AddCasterEvent, OnAddCaster);
        EventCenter.AddEventListener<GameObject>(RemoveCasterEvent, OnRemCaster);
    }

    static RenderTexture NewShadowTexture()
    {
        var texture = RenderTexture.GetTemporary(ShadowSize, ShadowSize, 0, RenderTextureFormat.Default);
        texture.filterMode = FilterMode.Bilinear;
        return texture;
    }

    /// <summary>Makes the shadow texture anew; nothing without a projector.</summary>
    public void ResetRT()
    {
        if (!_projector) return;
        if (_lightCamera) _lightCamera!.targetTexture = null;
        DestroyShadowTexture();
        _shadowTex = NewShadowTexture();
        if (_lightCamera) _lightCamera!.targetTexture = _shadowTex;
        _projector!.material?.SetTexture("_ShadowTex", _shadowTex);
    }

    /// <summary>Destroyed, not given back: the projector's material may still name it, and must then find nothing.</summary>
    void DestroyShadowTexture()
    {
        if (!_shadowTex) return;
        RenderTexture.active = null;
        DestroyImmediate(_shadowTex);
        RenderTexture.ReleaseTemporary(_shadowTex);
        _shadowTex = null;
    }

    void OnAddCaster(GameObject go)
    {
        Debug.LogError("Add Caster");
        ForEachCaster(go, (obj, renderer) =>
        {
            if (_shadowCasterList.Contains(renderer)) return;
            Debug.LogError("Add Caster is :" + obj.name);
            _shadowCasterList.Add(renderer);
        });
    }

    void OnRemCaster(GameObject go) => ForEachCaster(go, (_, renderer) => _shadowCasterList.Remove(renderer));

    /// <summary>The object and each active object below it on the caster layer that has a renderer.</summary>
    void ForEachCaster(GameObject? go, Action<GameObject, Renderer> visit)
    {
        if (!go) return;
        int layer = LayerMask.NameToLayer(CasterLayerName);
        Visit(go!.transform, true);

        void Visit(Transform t, bool self)
        {
            var obj = t.gameObject;
            if (!self && !obj.activeInHierarchy) return;
            if (obj.layer == layer && obj.GetComponent<Renderer>() is { } renderer && renderer) visit(obj, renderer);
            for (int i = 0; i < t.childCount; i++) Visit(t.GetChild(i), false);
        }
    }

    protected override void LateUpdate()
    {
        if (!dynamic || !_lightCamera) return;
        var b = new Bounds(Vector3.zero, Vector3.zero);
        foreach (var caster in _shadowCasterList)
            if (caster is SkinnedMeshRenderer skinned && skinned) b.Encapsulate(skinned.bounds);
        b.extents += Vector3.one * boundsOffset;
        SetLightCamera(b, _lightCamera!);
        FollowLightCamera();
    }

    void FollowLightCamera()
    {
        if (!_projector || !_lightCamera) return;
        _projector!.aspectRatio = _lightCamera!.aspect;
        _projector.orthographicSize = _lightCamera.orthographicSize;
        _projector.nearClipPlane = _lightCamera.nearClipPlane;
        _projector.farClipPlane = _lightCamera.farClipPlane;
    }

    /// <summary>
    /// Fits an orthographic camera around a box: the camera goes to the box's centre and steps back
    /// along its view until the box lies in front of it; its view is as wide and high as the box's
    /// farthest corner seen from its axes. An axis of the box that is empty takes the default box's
    /// size (one unit each way), and a box that is not a number is the default box, so the camera
    /// never gets an empty or unusable view.
    /// </summary>
    public static void SetLightCamera(Bounds b, Camera lightCamera)
    {
        if (!lightCamera) return;
        b = Usable(b);
        var t = lightCamera.transform;
        t.position = b.center;
        var m = t.worldToLocalMatrix;
        var lo = b.min;
        var hi = b.max;
        _vList.Clear();
        Add(hi.x, hi.y, hi.z);
        Add(hi.x, lo.y, hi.z);
        Add(hi.x, hi.y, lo.z);
        Add(lo.x, hi.y, hi.z);
        Add(lo.x, lo.y, lo.z);
        Add(lo.x, hi.y, lo.z);
        Add(lo.x, lo.y, hi.z);
        Add(hi.x, lo.y, lo.z);

        float maxX = float.MinValue, maxY = float.MinValue, maxZ = float.MinValue, minZ = float.MaxValue;
        foreach (var v in _vList)
        {
            maxX = MathF.Max(maxX, MathF.Abs(v.x));
            maxY = MathF.Max(maxY, MathF.Abs(v.y));
            if (v.z > maxZ) maxZ = v.z;
            else if (v.z < minZ) minZ = v.z;
        }
        if (minZ < 0)
        {
            t.position -= t.forward.normalized * MathF.Abs(minZ);
            maxZ -= minZ;
        }
        lightCamera.orthographic = true;
        lightCamera.aspect = maxX / maxY;
        lightCamera.orthographicSize = maxY;
        lightCamera.nearClipPlane = 0;
        lightCamera.farClipPlane = MathF.Abs(maxZ);

        void Add(float x, float y, float z)
        {
            var d = m.MultiplyVector(new Vector3(x, y, z));
            _vList.Add(new Vector4(d.x, d.y, d.z, 0));
        }
    }

    static Bounds Usable(Bounds b)
    {
        var c = b.center;
        var e = b.extents;
        if (!float.IsFinite(c.x + c.y + c.z + e.x + e.y + e.z)) return DefaultBox;
        var d = DefaultBox.extents;
        return new Bounds(c, 2 * new Vector3(e.x > 0 ? e.x : d.x, e.y > 0 ? e.y : d.y, e.z > 0 ? e.z : d.z));
    }

    protected override void OnDestroy()
    {
        if (_lightCamera) _lightCamera!.targetTexture = null;
        _lightCamera = null;
        DestroyShadowTexture();
        EventCenter.RemoveEventListener<GameObject>(AddCasterEvent, OnAddCaster);
        EventCenter.RemoveEventListener<GameObject>(RemoveCasterEvent, OnRemCaster);
    }
}
