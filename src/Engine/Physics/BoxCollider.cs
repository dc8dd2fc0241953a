namespace Engine;

/// <summary>
/// A box around <see cref="center"/> of <see cref="size"/>, both in the object's local space. A box
/// of zero size along an axis is a flat rectangle that rays still hit.
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; }
    public Vector3 size { get; set; } = Vector3.one;

    public override Bounds bounds
    {
        get
        {
            var t = transform;
            var half = size * 0.5f;
            var box = new Bounds(t.TransformPoint(center), Vector3.zero);
            for (int corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) == 0 ? -half.x : half.x, (corner & 2) == 0 ? -half.y : half.y,
                    (corner & 4) == 0 ? -half.z : half.z);
                box.Encapsulate(t.TransformPoint(center + local));
            }
            return box;
        }
    }

    protected override bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var t = transform;
        // In local space the ray keeps its parameter: the transform is affine, so local point at s
        // is the world point at distance s.
        var o = t.InverseTransformPoint(ray.origin);
        var d = t.InverseTransformPoint(ray.origin + ray.direction) - o;
        var min = center - size * 0.5f;
        var max = center + size * 0.5f;

        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = Get(o, i), di = Get(d, i), lo = Get(min, i), hi = Get(max, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) { enter = t1; axis = i; }
            exit = MathF.Min(exit, t2);
            if (enter > exit) return false;
        }
        // A ray that starts inside the box does not hit it.
        if (axis < 0 || enter < 0 || enter > maxDistance) return false;

        var localNormal = Vector3.zero;
        Set(ref localNormal, axis, Get(d, axis) > 0 ? -1 : 1);
        var s = t.lossyScale;
        var n = new Vector3(Div(localNormal.x, s.x), Div(localNormal.y, s.y), Div(localNormal.z, s.z));
        hit.distance = enter;
        hit.point = ray.GetPoint(enter);
        hit.normal = t.TransformDirection(n).normalized;
        hit.triangleIndex = -1;
        return true;
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    static float Get(Vector3 v, int i) => i switch { 0 => v.x, 1 => v.y, _ => v.z };

    static void Set(ref Vector3 v, int i, float value)
    {
        if (i == 0) v.x = value;
        else if (i == 1) v.y = value;
        else v.z = value;
    }
}
