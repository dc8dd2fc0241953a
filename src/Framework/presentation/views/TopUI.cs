using Engine;
using UI;

namespace RuvoFramework;

/// <summary>Answers the world position a UI object is to stand over, typically a target's top attach point.</summary>
public delegate Vector3 GetTopSlot();

/// <summary>
/// Keeps a UI object (a name bar, a bubble) over a 3D target: every frame the target's top point,
/// one unit higher along the target's own up axis, is projected through the scene camera and the
/// UI object placed there, moved by <see cref="offest"/> UI units.
/// </summary>
public class TopUI : MonoBehaviour
{
    public GameObject? target;
    public GObject? topUI;
    public GetTopSlot? GetTopSlot;
    public Camera? sceneCamera;
    public Vector2 offest = new(-50, 0);

    protected override void Awake() => sceneCamera = GameObject.Find("Main Camera")?.GetComponent<Camera>();

    public void SetTarget(GObject _topUI, GameObject _target, Vector2 _offest, GetTopSlot _GetTopSlot)
    {
        topUI = _topUI;
        target = _target;
        offest = _offest;
        GetTopSlot = _GetTopSlot;
    }

    public void ClearCallBack() => GetTopSlot = null;

    protected override void Update()
    {
        if (!target || !target!.activeSelf || GetTopSlot is null || !sceneCamera || topUI is null) return;
        var p = GetTopSlot() + target.transform.up * 1f;
        var s = sceneCamera!.WorldToScreenPoint(p);
        var u = GRoot.inst.GlobalToLocal(new Vector2(s.x, Screen.height - s.y));
        topUI.position = new Vector3(u.x + offest.x, u.y + offest.y, 0);
    }

    protected override void OnDestroy() => ClearCallBack();
}
