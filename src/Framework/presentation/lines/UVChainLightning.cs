using Engine;

/// <summary>
/// A jagged lightning bolt between two points on the line renderer of its object: the straight
/// line is split at its midpoint, pushed aside by up to half the displacement on each axis, and
/// each half split again with half the displacement until it falls below <see cref="detail"/>.
/// Each bolt shows a random run of the horizontal strips of the line's texture.
/// </summary>
public class UVChainLightning : MonoBehaviour
{
    public float detail = 1;
    public float displacement = 15;
    public float yOffset;
    public int chainResNum = 4;
    public int showMaxNum = 2;
    public Transform? target;
    public Transform? start;

    LineRenderer? _lineRender;
    List<Vector3> _linePosList = null!;
    public bool isShow;
    System.Random rand = null!;
    bool _refusalLogged;

    protected override void Awake()
    {
        _lineRender = GetComponent<LineRenderer>();
        _linePosList = new List<Vector3>();
        rand = new System.Random(Environment.TickCount);
        Reset();
    }

    protected override void OnEnable() => Reset();

    protected override void OnDisable() => Reset();

    public void Reset()
    {
        _linePosList.Clear();
        if (_lineRender) _lineRender!.positionCount = 0;
        isShow = false;
    }

    public void Show(Vector3 start, Vector3 target)
    {
        if (Time.timeScale == 0) return;
        isShow = true;
        _linePosList.Clear();
        var a = start + new Vector3(0, yOffset, 0);
        var b = target + new Vector3(0, yOffset, 0);
        if (detail > 0) Split(a, b, displacement);
        else
        {
            // Halving never brings a displacement below 0: the bolt stays straight.
            if (!_refusalLogged) Engine.Debug.LogError($"UVChainLightning: {name} has a detail of {detail}, which must be above 0; the bolt is drawn straight");
            _refusalLogged = true;
            _linePosList.Add(a);
        }
        _linePosList.Add(b);

        if (!_lineRender) return;
        _lineRender!.positionCount = _linePosList.Count;
        for (int i = 0; i < _linePosList.Count; i++) _lineRender.SetPosition(i, _linePosList[i]);

        var material = _lineRender.material;
        if (material is null) return;
        int u = rand.Next(0, chainResNum);
        material.SetTextureOffset("_MainTex", new Vector2(0, u / (float)chainResNum));
        int w = rand.Next(1, showMaxNum);
        material.SetTextureScale("_MainTex", new Vector2(1, w / (float)chainResNum));
    }

    void Split(Vector3 s, Vector3 d, float disp)
    {
        if (disp < detail)
        {
            _linePosList.Add(s);
            return;
        }
        var m = (s + d) / 2;
        m.x += (RandomValues.value - 0.5f) * disp;
        m.y += (RandomValues.value - 0.5f) * disp;
        m.z += (RandomValues.value - 0.5f) * disp;
        Split(s, m, disp / 2);
        Split(m, d, disp / 2);
    }
}
