using Scripting;

namespace RuvoFramework;

/// <summary>
/// One effect configuration as the scripts give it, read once per created instance. The table's
/// keys: "ID", "realResname" (the template's resource path), "Resname", "Lifetime" and
/// "fadeOutTime" (milliseconds), "SlotPos", "EffectType", "BindType", "isFlip"; a missing key
/// gives an empty text or 0.
/// </summary>
public class FxInfo
{
    public string id = "";
    public string name = "";
    public string path = "";
    public string resID = "";
    public string resName = "";
    /// <summary>Seconds the instance plays before it stops itself; 0: until a script stops it.</summary>
    public float duration;
    public string slotPos = "";
    /// <summary>Seconds before the start; no table key fills it.</summary>
    public float delay;
    public int EffectType;
    /// <summary>Seconds of fading after a stop; 0: the instance closes at once.</summary>
    public float FadeOutTime;
    public int BindType;
    public int isFlip;

    public FxInfo() { }

    public FxInfo(LuaTable fxConfig)
    {
        ArgumentNullException.ThrowIfNull(fxConfig);
        id = fxConfig.Get<string>("ID") ?? "";
        path = fxConfig.Get<string>("realResname") ?? "";
        resID = GamePoolManager.Instance.GetResNameByPath(path) ?? "";
        resName = fxConfig.Get<string>("Resname") ?? "";
        duration = (float)(fxConfig.Get<double?>("Lifetime") ?? 0) / 1000f;
        slotPos = fxConfig.Get<string>("SlotPos") ?? "";
        FadeOutTime = (float)(fxConfig.Get<double?>("fadeOutTime") ?? 0) / 1000f;
        EffectType = fxConfig.Get<int?>("EffectType") ?? 0;
        BindType = fxConfig.Get<int?>("BindType") ?? 0;
        isFlip = fxConfig.Get<int?>("isFlip") ?? 0;
    }
}
