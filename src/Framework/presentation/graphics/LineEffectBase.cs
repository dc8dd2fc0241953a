using Engine;

/// <summary>
/// Base of the camera effects that draw a halo around marked objects: before the camera renders, a
/// hidden camera draws only the marked objects (one layer) into a buffer of the camera's size; the
/// image step then shrinks that buffer, blurs it in a few passes and lays the blur over the
/// camera's image around the sharp silhouettes. Every buffer comes from the temporary pool and goes
/// back in the same frame.
/// </summary>
public abstract class LineEffectBase : MonoBehaviour
{
    public const string BlurShaderName = "Hidden/Ruvo/hb";
    public const string CompShaderName = "Hidden/Ruvo/composite";
    static readonly int OffsetScaleId = Shader.PropertyToID("_OffsetScale");
    static readonly int IntensityId = Shader.PropertyToID("_Intensity");
    static readonly int RenderTexId = Shader.PropertyToID("_RenderTex");
    static readonly int BlurTexId = Shader.PropertyToID("_BlurTex");
    const HideFlags Hidden = HideFlags.HideAndDontSave;

    /// <summary>The blur buffers are this many times smaller on each side: 1, 2 or 4.</summary>
    public int _downsampleFactor = 4;
    public int iterations = 2;
    public float blurMinSpread = 0.65f;
    public float blurSpread = 0.25f;
    public float _blurIntensity = 0.3f;

    protected Shader? _blurShader, _compShader;
    protected Material? _blurMaterial, _compMaterial;

    public Camera? effCamera;
    public GameObject? shaderCameraGo;
    protected Camera? shaderCamera;

    /// <summary>This frame's silhouettes; none outside a camera's rendering.</summary>
    public RenderTexture? renderBuf;

    /// <summary>The one layer (an index, not a mask) the hidden camera draws.</summary>
    public int layerMask;

    /// <summary>0, 1 or 2 for a factor of 1, 2 or 4; any other factor reads as 2. Other values are ignored.</summary>
    public int downsampleFactor
    {
        get => _downsampleFactor switch { 1 => 0, 2 => 1, _ => 2 };
        set
        {
            switch (value)
            {
                case 0: _downsampleFactor = 1; break;
                case 1: _downsampleFactor = 2; break;
                case 2: _downsampleFactor = 4; break;
            }
        }
    }

    public float blurIntensity
    {
        get => _blurIntensity;
        set
        {
            if (_blurIntensity == value) return;
            _blurIntensity = value;
            if (Application.isPlaying) blurMaterial.SetFloat(IntensityId, value);
        }
    }

    public Shader blurShader => _blurShader ??= Shader.Find(BlurShaderName)!;
    public Shader compShader => _compShader ??= Shader.Find(CompShaderName)!;
    public Material blurMaterial => _blurMaterial ??= new Material(blurShader) { hideFlags = Hidden };
    public Material compMaterial => _compMaterial ??= new Material(compShader) { hideFlags = Hidden };

    protected override void Awake() => effCamera = GetComponent<Camera>();

    /// <summary>Whether the device and the four shaders can run the effect; the first failure is told and answers false.</summary>
    protected virtual bool Init()
    {
        if (!SystemInfo.supportsImageEffects)
            return Refuse("LineEffect : Image effects is not supported on this platform! Disabling.");
        if (!SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.ARGB32))
            return Refuse("LineEffect : RenderTextureFormat.ARGB32 is not supported on this platform! Disabling.");
        if (!Supported(HBOutLine.OpaqueShaderName))
        {
            enabled = false;
            return Refuse("LineEffect : hopaque shader is not supported on this platform! Disabling.");
        }
        if (!Supported(HBOutLine.TransparentShaderName))
        {
            enabled = false;
            return Refuse("LineEffect : htransparent shader is not supported on this platform! Disabling.");
        }
        if (!blurShader.isSupported) return Refuse("LineEffect : blurShader shader is not supported on this platform! Disabling.");
        if (!compShader.isSupported) return Refuse("compShader : compShader shader is not supported on this platform! Disabling.");
        blurMaterial.SetFloat(IntensityId, _blurIntensity);
        return true;
    }

    static bool Supported(string shaderName) => Shader.Find(shaderName) is { isSupported: true };

    static bool Refuse(string warning)
    {
        Debug.LogWarning(warning);
        return false;
    }

    /// <summary>The first frame: a device that cannot run the effect leaves it off; the layer is set either way.</summary>
    protected void StartOn(int layer)
    {
        if (!Init()) enabled = false;
        layerMask = layer;
    }

    protected override void OnDisable()
    {
        if (shaderCameraGo) DestroyImmediate(shaderCameraGo);
        shaderCameraGo = null;
        shaderCamera = null;
        _blurShader = _compShader = null;
        if (_blurMaterial) DestroyImmediate(_blurMaterial);
        if (_compMaterial) DestroyImmediate(_compMaterial);
        _blurMaterial = _compMaterial = null;
        ReleaseRenderBuf();
    }

    protected void CreateRenderBuf()
    {
        ReleaseRenderBuf();
        var camera = effCamera!;
        renderBuf = RenderTexture.GetTemporary(Math.Max(1, camera.pixelWidth), Math.Max(1, camera.pixelHeight), 0, RenderTextureFormat.ARGB32);
    }

    protected void ReleaseRenderBuf()
    {
        if (renderBuf is not null) RenderTexture.ReleaseTemporary(renderBuf);
        renderBuf = null;
    }

    /// <summary>The hidden camera sees what the effect's camera sees, but only the effect's layer, on a clear background, into <see cref="renderBuf"/>.</summary>
    protected void InitShaderCamera(string name)
    {
        if (!shaderCameraGo)
        {
            shaderCameraGo = new GameObject(name) { hideFlags = Hidden };
            shaderCameraGo.AddComponent<Camera>().enabled = false;
        }
        if (!shaderCamera) shaderCamera = shaderCameraGo!.GetComponent<Camera>()!;
        var camera = shaderCamera!;
        camera.CopyFrom(effCamera!);
        camera.cullingMask = 1 << layerMask;
        camera.rect = new Rect(0, 0, 1, 1);
        camera.allowHDR = false;
        camera.backgroundColor = new Color(0, 0, 0, 0);
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.targetTexture = renderBuf;
        camera.Render();
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var silhouettes = renderBuf;
        if (silhouettes is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        // A factor set from outside to 0 or less would divide by nothing; a tiny image still gets one texel.
        int factor = Math.Max(1, _downsampleFactor);
        int w = Math.Max(1, source.width / factor), h = Math.Max(1, source.height / factor);
        var a = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGB32);
        var b = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGB32);
        try
        {
            DownSample4x(silhouettes, a);
            RenderTexture from = a, to = b;
            for (int i = 0; i < iterations; i++)
            {
                FourTapCone(from, to, i);
                (from, to) = (to, from);
            }
            var composite = compMaterial;
            composite.SetTexture(RenderTexId, silhouettes);
            composite.SetTexture(BlurTexId, from);
            Graphics.Blit(source, destination, composite);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(a);
            RenderTexture.ReleaseTemporary(b);
            ReleaseRenderBuf();
        }
    }

    void DownSample4x(RenderTexture source, RenderTexture dest)
    {
        blurMaterial.SetFloat(OffsetScaleId, 1f);
        Graphics.Blit(source, dest, blurMaterial);
    }

    void FourTapCone(RenderTexture source, RenderTexture dest, int iteration)
    {
        blurMaterial.SetFloat(OffsetScaleId, blurMinSpread + iteration * blurSpread);
        Graphics.Blit(source, dest, blurMaterial);
    }
}
