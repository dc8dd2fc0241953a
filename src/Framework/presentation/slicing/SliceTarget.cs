using Engine;

namespace RuvoFramework;

/// <summary>
/// Marks an object the swipe can cut, and every piece cut from it (each piece is a copy carrying
/// this component). Every piece but the bottom one rises, faster and faster, and is destroyed once
/// it has moved for 5 seconds of unscaled time.
/// </summary>
public class SliceTarget : MonoBehaviour
{
    const float LifeSeconds = 5;

    /// <summary>The enabled targets, for the whole process.</summary>
    public static readonly List<SliceTarget> Targets = new();

    MeshRenderer? meshRenderer;

    /// <summary>True on the bottom piece, which stays in place.</summary>
    public bool isBtm { get; set; }

    public MeshRenderer? SMRenderer => meshRenderer;

    /// <summary>True on a piece made by a cut; a target never cut is whole.</summary>
    internal bool IsPiece { get; set; }

    /// <summary>Start speed, local units a second.</summary>
    public float v0 = 3f;

    /// <summary>Acceleration, local units a second squared.</summary>
    public float va = 2.5f;

    /// <summary>Seconds of unscaled time since the piece started to move.</summary>
    public float tick { get; private set; }

    /// <summary>The local position when the component was last enabled.</summary>
    public Vector3 InitPos { get; private set; }

    public float GetVt() => v0 + va * tick;

    public void ResetV0(float vt, float addvalue) => v0 = vt + addvalue;

    protected override void Awake()
    {
        isBtm = true;
        meshRenderer = GetComponent<MeshRenderer>();
    }

    protected override void OnEnable()
    {
        Targets.Add(this);
        InitPos = transform.localPosition;
    }

    protected override void OnDisable() => Targets.Remove(this);

    protected override void LateUpdate()
    {
        if (isBtm) return;
        float t = tick;
        var at = transform.localPosition;
        transform.localPosition = new Vector3(at.x, InitPos.y + v0 * t + va * 0.5f * t * t, at.z);
        tick += Time.unscaledDeltaTime;
        if (tick > LifeSeconds) Destroy(gameObject);
    }
}
