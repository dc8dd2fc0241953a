using Engine;

namespace RuvoFramework;

/// <summary>
/// Stretches the particle systems of its object and children between two points: made for a span
/// of <see cref="width"/>, each system's shape is lengthened along its y axis and its emission
/// raised in proportion to the span. <see cref="Reverse"/> turns the systems round to run from the
/// other end.
/// </summary>
public class Spread : MonoBehaviour
{
    public Vector3 startPos;
    public Vector3 endPos;
    public float width = 8;
    public bool isReverse;
    List<ParticleSystem> pList = null!;
    List<float> oldRateOverTime = null!;

    protected override void Awake()
    {
        pList = GetComponentsInChildren<ParticleSystem>(includeInactive: true).ToList();
        oldRateOverTime = pList.Select(ps => ps.emission.rateOverTimeMultiplier).ToList();
    }

    public void StartSpread(Vector3 pos)
    {
        float L;
        if (isReverse)
        {
            startPos = pos;
            L = Vector3.Distance(pos, endPos);
        }
        else
        {
            endPos = pos;
            L = Vector3.Distance(startPos, pos);
        }
        for (int k = 0; k < pList.Count; k++)
        {
            var ps = pList[k];
            ps.shape.scale = new Vector3(1, L / width, 1);
            ps.emission.rateOverTimeMultiplier = L / width * oldRateOverTime[k];
        }
    }

    public void Reverse()
    {
        foreach (var ps in pList)
        {
            var shape = ps.shape;
            var r = shape.rotation;
            shape.rotation = new Vector3(r.x, r.y, r.z + 180);
            var p = shape.position;
            shape.position = new Vector3(p.x, p.y - width * shape.scale.y, p.z);
        }
        isReverse = true;
    }

    public void Reset()
    {
        for (int k = 0; k < pList.Count; k++)
        {
            var shape = pList[k].shape;
            shape.scale = Vector3.one;
            shape.position = Vector3.zero;
            shape.rotation = Vector3.zero;
            pList[k].emission.rateOverTimeMultiplier = oldRateOverTime[k];
        }
        isReverse = false;
        startPos = endPos = Vector3.one;
        Destroy(this);
    }
}
