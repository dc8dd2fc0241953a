/*
 * Serves two separate jobs: driving picture effects at run time and rating the device.
 * OnInitialize has to run before the property id fields are read, since they hold 0 until then.
 * The loading effect is a single instance, loaded on first demand and afterwards only switched on
 * and off, while shake, old-TV look and ripple work on a camera component looked up at each call.
 * The rating is static and keeps no state: check_Android splits the GPU name into lower-case
 * words, the leading words pick a vendor's parser, and a table of device models has the last word.
 */
using Engine;

namespace RuvoFramework;

/// <summary>
/// Frame pace and screen sleep at start-up, the global shader time every frame, the loading effect
/// in front of the main camera, camera shakes, the old-TV switch, screen ripples, and the device's
/// quality level.
/// </summary>
public class GraphicManager : SingletonComponent<GraphicManager>, IManager
{
    public const string LoadingEffectPath = "Prefabs/UI_loading_shalong2";
    public const string LoadingEffectLayer = "LoginDargan";

    /// <summary>Below this much system memory (MB) a device is <see cref="GraphicLevel.Low"/> whatever its GPU.</summary>
    const int LowMemoryMb = 1500;

    /// <summary>Where the loading effect sits in front of the main camera.</summary>
    static readonly Vector3 LoadingEffectOffset = new(0, 0, 52);

    /// <summary>
    /// The dash and the plus split names too, so "Mali-T628 MP6" becomes "mali", "t628", "mp6";
    /// brackets stay, so "(TM)" survives as the word "(tm)", which the parsers pass over as not a
    /// number.
    /// </summary>
    static readonly char[] GpuNameSeparators = [' ', '\t', '\r', '\n', '+', '-', ':'];

    /// <summary>
    /// Compared for equality with the lower-cased device model, so an entry containing a capital
    /// would never match.
    /// </summary>
    static readonly (string model, GraphicLevel level)[] DeviceOverrides =
    [
        ("samsung gt-s7568i", GraphicLevel.Low),
        ("xiaomi 1s", GraphicLevel.Medium),
        ("xiaomi 2013022", GraphicLevel.Medium),
        ("samsung sch-i959", GraphicLevel.Medium),
        ("xiaomi mi 3", GraphicLevel.High),
        ("xiaomi mi 2a", GraphicLevel.Medium),
        ("xiaomi hm 1sc", GraphicLevel.Low),
    ];

    public int _mainTexHash;
    public int _normalMapHash;
    public int _AngleHash;
    public int _WarpHash;
    public int _WarpPosHash;
    public int _DownwardHash;
    public int __NormalMirrorHash;
    public UBTV70sPE? m_tveffect;
    public WaterWave? m_waterWave;
    public ShakeCamera? m_shakeCam;
    public static int UnscaleTime = Shader.PropertyToID("_UnscaleTime");
    public GameObject? effectGo;

    // One load of the loading effect at a time; what was asked last applies when it lands.
    bool _loadingEffectInFlight;
    /// <summary>
    /// Has meaning only while a load is in flight; once the object exists, its own active state
    /// takes over.
    /// </summary>
    bool _loadingEffectWanted;

    /// <summary>Once, at launch: 30 frames per second, the screen never sleeps, unscaled shader time on, the property ids.</summary>
    public void OnInitialize()
    {
        Application.targetFrameRate = 30;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        SetScaleFlag(true);
        _mainTexHash = Shader.PropertyToID("_MainTex");
        _normalMapHash = Shader.PropertyToID("_BumpMap");
        _AngleHash = Shader.PropertyToID("_Angle");
        _WarpHash = Shader.PropertyToID("_Warp");
        _WarpPosHash = Shader.PropertyToID("_WarpPos");
        _DownwardHash = Shader.PropertyToID("_Downward");
        __NormalMirrorHash = Shader.PropertyToID("_NormalMirror");
    }

    /// <summary>
    /// Unscaled time keeps running when the time scale is 0, so effects reading it go on during a
    /// pause.
    /// </summary>
    public void OnUpdate() => Shader.SetGlobalFloat(UnscaleTime, Time.unscaledTime);

    public void OnDestruct() { }

    public static void SetScaleFlag(bool useUnScale) => Shader.SetGlobalFloat("_UnScaleFlag", useUnScale ? 1f : 0f);

    public void OpenLoadingEffect()
    {
        if (effectGo) { effectGo!.SetActive(true); return; }
        _loadingEffectWanted = true;
        if (_loadingEffectInFlight) return;
        _loadingEffectInFlight = true;
        // Both flags are set before this call, so a callback that ran inside it would already find
        // them right.
        ResourceMgr.Instance.LoadOrNothing(LoadingEffectPath, OnLoadingEffectLoaded, false);
    }

    void OnLoadingEffectLoaded(Engine.Object? template)
    {
        // Cleared before the null check, so after a failed load the next OpenLoadingEffect tries
        // again.
        _loadingEffectInFlight = false;
        if (template is null) return;
        var go = Instantiate(template);
        int layer = LayerMask.NameToLayer(LoadingEffectLayer);
        // NameToLayer gives -1 for an unknown layer name; the objects then keep the layers they
        // were loaded with.
        if (layer >= 0)
            foreach (var t in go.GetComponentsInChildren<Transform>()) t.gameObject.layer = layer;
        var camera = Camera.main;
        if (camera is not null) go.transform.SetParent(camera.transform);
        // Set after the parenting, because SetParent keeps the world pose and would change local
        // values set earlier. Without a main camera the effect stays at the scene root, and the
        // offset counts from the world origin.
        go.transform.localPosition = LoadingEffectOffset;
        go.transform.localEulerAngles = Vector3.zero;
        go.transform.localScale = Vector3.one;
        // If the effect was closed while loading, the instance is still kept, but inactive, so the
        // next opening shows it without another load.
        go.SetActive(_loadingEffectWanted);
        effectGo = go;
    }

    public void CloseLoadingEffect() => SetLoadingEffect(false);

    /// <summary>
    /// With neither an instance nor a load under way this does nothing: passing true never starts a
    /// load, only OpenLoadingEffect does.
    /// </summary>
    public void SetLoadingEffect(bool active)
    {
        if (effectGo) effectGo!.SetActive(active);
        else if (_loadingEffectInFlight) _loadingEffectWanted = active;
    }

    /// <summary>Shakes the camera's viewport (none: the main camera); nothing without a camera.</summary>
    public void OpenCameraShake(float shakelv, float shaketime, Camera? cam = null)
    {
        var camera = cam ? cam : Camera.main;
        if (camera is null || !camera) return;
        m_shakeCam = ComponentUtil.AddComponentIfNotExist<ShakeCamera>(camera.gameObject)!;
        m_shakeCam.isShake = true;
        m_shakeCam.shakeLv = shakelv;
        m_shakeCam.setShakeTime = shaketime;
    }

    /// <summary>Switches the old-TV look the main camera carries; never adds one.</summary>
    public void SetTVEffect(bool enabled)
    {
        var camera = Camera.main;
        if (camera is null) return;
        // Overwritten even when the camera has no such component, so the field can go back to
        // null.
        m_tveffect = camera.GetComponent<UBTV70sPE>();
        if (m_tveffect is not null) m_tveffect.enabled = enabled;
    }

    public void SetWaterWaveFromWorldPos(Vector3 worldpos) => SetWaterWave(LuaUtils.WorldPosToScreenPoiont(worldpos));

    /// <summary>Opens a ripple at a screen position in pixels on the main camera.</summary>
    public void SetWaterWave(Vector3 screenpos)
    {
        var camera = Camera.main;
        if (camera is null) return;
        m_waterWave = ComponentUtil.AddComponentIfNotExist<WaterWave>(camera.gameObject)!;
        m_waterWave.enabled = true;
        m_waterWave.OpenEffect(screenpos);
    }

    /// <summary>The device's quality level: the GPU rule, then the device-model overrides.</summary>
    public static GraphicLevel check_Android()
    {
        // The order matters: the table runs second and can raise or lower any result, including
        // the Low given for little memory.
        var level = checkGPU_Android(SystemInfo.graphicsDeviceName);
        checkDevice_Android(ref level);
        return level;
    }

    /// <summary>
    /// Memory is tested before the name, so 1499 MB is Low for any GPU. A null or empty name gives
    /// no words and is Low, as is an unknown vendor.
    /// </summary>
    internal static GraphicLevel checkGPU_Android(string gpuName)
    {
        if (SystemInfo.systemMemorySize < LowMemoryMb) return GraphicLevel.Low;
        var words = (gpuName ?? "").ToLowerInvariant().Split(GpuNameSeparators, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0 || words[0].Contains("vivante")) return GraphicLevel.Low;
        var first = words[0];
        if (first == "adreno") return checkGPU_Adreno(words);
        if (first is "powervr" or "imagination" or "sgx") return checkGPU_PowerVR(words);
        if (first is "arm" or "mali" || (words.Length > 1 && words[1] == "mali")) return checkGPU_Mali(words);
        if (first is "tegra" or "nvidia") return checkGPU_Tegra(words);
        return GraphicLevel.Low;
    }

    /// <summary>
    /// The first word that is a plain number decides. The bands do not simply rise: 330 is High,
    /// 405 drops back to Medium, 420 is High again. "adreno (tm) 320" skips "(tm)" and gives
    /// Medium.
    /// </summary>
    internal static GraphicLevel checkGPU_Adreno(string[] tokens)
    {
        for (int i = 1; i < tokens.Length; i++)
        {
            if (!TryGetInt(out var n, tokens[i])) continue;
            return n switch
            {
                < 320 => GraphicLevel.Low,
                < 330 => GraphicLevel.Medium,
                < 400 => GraphicLevel.High,
                < 420 => GraphicLevel.Medium,
                _ => GraphicLevel.High,
            };
        }
        return GraphicLevel.Low;
    }

    /// <summary>
    /// "sgx" switches the reading of later words from G-series names to SGX numbers. "powervr sgx
    /// 544mp2" is Medium, "powervr sgx 540" Low, and "powervr rogue g6200" High, because "rogue"
    /// returns before the number is seen.
    /// </summary>
    internal static GraphicLevel checkGPU_PowerVR(string[] tokens)
    {
        bool sgx = false;
        for (int i = 1; i < tokens.Length; i++)
        {
            var word = tokens[i];
            if (word == "sgx") { sgx = true; continue; }
            if (word == "rogue") return GraphicLevel.High;
            if (!sgx)
            {
                if (word.Length < 5 || word[0] != 'g') continue;
                // One or two letters may precede the number: "g6200" is read from its second
                // character, "gx6450" from its third, giving Medium and High.
                TryGetInt(out var g, char.IsDigit(word[1]) ? word[1..] : word[2..]);
                if (g < 1) continue;
                return g switch
                {
                    > 6999 => GraphicLevel.High,
                    < 6100 => GraphicLevel.Low,
                    < 6400 => GraphicLevel.Medium,
                    _ => GraphicLevel.High,
                };
            }
            int n;
            bool multiCore;
            // The search starts at the second character, so a separate "mp2" is not cut into an
            // empty number; it fails to parse and is skipped.
            int mp = word.IndexOf("mp", 1, StringComparison.Ordinal);
            if (mp > 0)
            {
                TryGetInt(out n, word[..mp]);
                multiCore = true;
            }
            else
            {
                TryGetInt(out n, word);
                // Here the core mark may follow as its own word, as in "544 mp2", so the remaining
                // words are searched before 544 is judged.
                multiCore = tokens.Skip(i + 1).Any(w => w.Contains("mp"));
            }
            if (n < 1) continue;
            if (n < 544) return GraphicLevel.Low;
            if (n == 544) return multiCore ? GraphicLevel.Medium : GraphicLevel.Low;
            return GraphicLevel.Medium;
        }
        return GraphicLevel.Low;
    }

    /// <summary>
    /// A leading "t" is stripped and remembered, since the same number rates differently with it:
    /// "t628" is High, "628" Low. An attached core count is cut off, so "t628mp6" also reads as
    /// 628. The arm for 450 must stand before the one below 620, which would cover it.
    /// </summary>
    internal static GraphicLevel checkGPU_Mali(string[] tokens)
    {
        for (int i = 1; i < tokens.Length; i++)
        {
            var word = tokens[i];
            if (word.Length < 3) continue;
            bool t = word[0] == 't';
            int mp = word.LastIndexOf("mp", StringComparison.Ordinal);
            int n;
            if (mp > 0) TryGetInt(out n, word[(t ? 1 : 0)..Math.Max(t ? 1 : 0, mp)]);
            else TryGetInt(out n, t ? word[1..] : word);
            if (n < 1) continue;
            return n switch
            {
                < 400 => GraphicLevel.Low,
                450 => GraphicLevel.Medium,
                < 620 => GraphicLevel.Low,
                < 628 => t ? GraphicLevel.Medium : GraphicLevel.Low,
                _ => t ? GraphicLevel.High : GraphicLevel.Low,
            };
        }
        return GraphicLevel.Low;
    }

    /// <summary>
    /// Numbers below 3 are only remembered, so a later "k1" or higher number can still win. "nvidia
    /// tegra 2" ends Low, "nvidia tegra 3" is Medium, and a name with no number at all is Medium.
    /// </summary>
    internal static GraphicLevel checkGPU_Tegra(string[] tokens)
    {
        bool small = false;
        for (int i = 1; i < tokens.Length; i++)
        {
            if (tokens[i] == "k1") return GraphicLevel.High;
            if (!TryGetInt(out var n, tokens[i])) continue;
            if (n > 3) return GraphicLevel.High;
            if (n == 3) return GraphicLevel.Medium;
            small = true;
        }
        return small ? GraphicLevel.Low : GraphicLevel.Medium;
    }

    internal static void checkDevice_Android(ref GraphicLevel level)
    {
        var model = (SystemInfo.deviceModel ?? "").ToLowerInvariant();
        foreach (var (known, forced) in DeviceOverrides)
            if (model == known) level = forced;
    }

    /// <summary>True and the value when the text is a plain integer (digits only), else false and 0.</summary>
    internal static bool TryGetInt(out int val, string text)
    {
        // The parsers rely on this 0: some ignore the return value and test only for a number
        // below 1. Signs, blanks and letters are refused, and a number too large for an int, such
        // as 9999999999, also gives false and 0.
        val = 0;
        if (string.IsNullOrEmpty(text) || !text.All(char.IsAsciiDigit)) return false;
        return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out val);
    }
}
