namespace Engine;

/// <summary>A rotation. Euler angles are in degrees, applied z, then x, then y.</summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x, y, z, w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion identity => new(0, 0, 0, 1);

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        var u = new Vector3(q.x, q.y, q.z);
        var t = 2f * Vector3.Cross(u, v);
        return v + q.w * t + Vector3.Cross(u, t);
    }

    public static bool operator ==(Quaternion a, Quaternion b) => MathF.Abs(Dot(a, b)) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static Quaternion Inverse(Quaternion q) => new(-q.x, -q.y, -q.z, q.w);

    /// <summary>The rotation a fraction <paramref name="t"/> (clamped to 0..1) of the shorter way from a to b, unit length.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float cos = Dot(a, b);
        if (cos < 0) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); cos = -cos; }
        float wa, wb;
        // Nearly the same rotation: the arc is too short for its sine to divide by.
        if (cos > 0.9995f) { wa = 1 - t; wb = t; }
        else
        {
            float angle = MathF.Acos(cos), sin = MathF.Sin(angle);
            wa = MathF.Sin((1 - t) * angle) / sin;
            wb = MathF.Sin(t * angle) / sin;
        }
        var q = new Quaternion(wa * a.x + wb * b.x, wa * a.y + wb * b.y, wa * a.z + wb * b.z, wa * a.w + wb * b.w);
        float length = MathF.Sqrt(Dot(q, q));
        return length > 0 ? new Quaternion(q.x / length, q.y / length, q.z / length, q.w / length) : identity;
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var n = axis.normalized;
        var half = degrees * MathF.PI / 360f;
        var s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    public static Quaternion Euler(float x, float y, float z) =>
        AngleAxis(y, Vector3.up) * AngleAxis(x, Vector3.right) * AngleAxis(z, Vector3.forward);

    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);

    /// <summary>
    /// The rotation that turns +z to <paramref name="forward"/> and +y as near to <paramref name="upwards"/>
    /// as stays square to it. With upwards along forward, any up square to forward is taken.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        var f = forward.normalized;
        if (f.sqrMagnitude == 0) return identity;
        var r = Vector3.Cross(upwards, f);
        if (r.sqrMagnitude < 1e-12f) r = Vector3.Cross(MathF.Abs(f.y) < 0.9f ? Vector3.up : Vector3.right, f);
        r = r.normalized;
        var u = Vector3.Cross(f, r);
        // The rotation matrix has the columns r, u, f.
        float trace = r.x + u.y + f.z;
        if (trace > 0)
        {
            float s = MathF.Sqrt(trace + 1) * 2;
            return new Quaternion((u.z - f.y) / s, (f.x - r.z) / s, (r.y - u.x) / s, s / 4);
        }
        if (r.x > u.y && r.x > f.z)
        {
            float s = MathF.Sqrt(1 + r.x - u.y - f.z) * 2;
            return new Quaternion(s / 4, (u.x + r.y) / s, (f.x + r.z) / s, (u.z - f.y) / s);
        }
        if (u.y > f.z)
        {
            float s = MathF.Sqrt(1 + u.y - r.x - f.z) * 2;
            return new Quaternion((u.x + r.y) / s, s / 4, (f.y + u.z) / s, (f.x - r.z) / s);
        }
        float t = MathF.Sqrt(1 + f.z - r.x - u.y) * 2;
        return new Quaternion((f.x + r.z) / t, (f.y + u.z) / t, t / 4, (r.y - u.x) / t);
    }

    public readonly Vector3 eulerAngles
    {
        get
        {
            // Inverse of Euler(): R = Ry * Rx * Rz.
            float sinX = 2f * (w * x - y * z);
            float ex = MathF.Abs(sinX) >= 1f ? MathF.CopySign(90f, sinX) : MathF.Asin(sinX) * 180f / MathF.PI;
            float ey = MathF.Atan2(2f * (w * y + x * z), 1f - 2f * (x * x + y * y)) * 180f / MathF.PI;
            float ez = MathF.Atan2(2f * (w * z + x * y), 1f - 2f * (x * x + z * z)) * 180f / MathF.PI;
            return new Vector3(Wrap(ex), Wrap(ey), Wrap(ez));
        }
    }

    static float Wrap(float a) => a < 0 ? a + 360f : a;

    public readonly bool Equals(Quaternion o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => $"({x:F5}, {y:F5}, {z:F5}, {w:F5})";
}
