using Engine;

/// <summary>
/// The outline: a coloured rim around every open <see cref="HBOutLine"/>. Before the camera
/// renders, the open outlines move their objects to layer 7 with their outline materials, the
/// hidden camera draws that layer, and everything goes back at once, also when the drawing throws.
/// </summary>
public class HBOutLineEffect : LineEffectBase
{
    public const int OutlineLayer = 7;

    public delegate void HBOutlineEventHandler(bool state);

    /// <summary>The open outlines: true moves their objects into the outline pass, false puts them back.</summary>
    public static event HBOutlineEventHandler? HBOutlineEvent;

    public static void RegisterHB(HBOutlineEventHandler handle) => HBOutlineEvent += handle;

    public static void UnRegisterHB(HBOutlineEventHandler handle) => HBOutlineEvent -= handle;

    internal static int HandlerCount => HBOutlineEvent?.GetInvocationList().Length ?? 0;

    protected override void Start() => StartOn(OutlineLayer);

    protected override void OnPreRender()
    {
        ReleaseRenderBuf();
        if (HBOutlineEvent is null) return;
        Raise(true);
        try
        {
            CreateRenderBuf();
            InitShaderCamera("HBOUTLINE");
        }
        finally
        {
            if (HBOutlineEvent is not null) Raise(false);
        }
    }

    /// <summary>Every handler is called even when one throws, so no outline is left half in the pass.</summary>
    static void Raise(bool state)
    {
        foreach (var handler in HBOutlineEvent!.GetInvocationList())
        {
            try { ((HBOutlineEventHandler)handler)(state); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
