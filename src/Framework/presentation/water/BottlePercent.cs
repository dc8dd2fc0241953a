using Engine;

/// <summary>
/// The bottle gauge: a percentage raises the water mask between the bottom and the top height and
/// sizes the water surface, which grows from nothing to its widest at the bottle's shoulder and
/// narrows again towards the neck.
/// </summary>
public class BottlePercent : MonoBehaviour
{
    const string MaskPath = "GuaJiBottle/shuiMask";
    const string SurfacePath = "GuaJiBottle/shuiMask/shuimian";

    public float minsb2 = 0.7f;
    public float minst = 0.4f;
    public float maxs = 0.95f;
    public float btmy = 0.1f;
    public float topy = 1.2f;
    public float judge = 0.6f;
    public float judge2 = 0.26f;
    public GameObject? percentGo;
    public GameObject? dingGo;
    public float curpercent;

    public void SetPercent(float percent)
    {
        curpercent = percent;
        if (!percentGo) percentGo = Child(MaskPath);
        if (!dingGo) dingGo = Child(SurfacePath);
        if (!percentGo || !dingGo) return;

        float y = Mathf.Lerp(btmy, topy, percent);
        var mask = percentGo!.transform;
        var at = mask.localPosition;
        mask.localPosition = new Vector3(at.x, y, at.z);

        float s;
        if (y < judge2) s = 0;
        else if (y < judge) s = Mathf.Lerp(minsb2, maxs, (y - judge2) / (judge - judge2));
        else s = Mathf.Lerp(maxs, minst, (y - judge) / (topy - judge));
        dingGo!.transform.localScale = new Vector3(s, s, s);
    }

    GameObject? Child(string path)
    {
        var child = transform.Find(path);
        if (child is null) Engine.Debug.LogError($"BottlePercent: {name} has no {path}; the gauge is not shown");
        return child?.gameObject;
    }
}
