namespace Engine;

/// <summary>What a <see cref="TransformCurve"/> moves.</summary>
public enum TransformProperty { LocalPosition = 0, LocalRotation = 1, LocalScale = 2 }

/// <summary>
/// Keyframes of one transform property of one object of a clip, that object named by its path
/// below the animated root ("" for the root itself, as <see cref="Transform.Find"/> reads it).
/// Values are (x, y, z, 0) for positions and scales and (x, y, z, w) for rotations. Between keys
/// the value is interpolated (rotations along the shorter arc) or, with <see cref="step"/>, held
/// at the earlier key; before the first key and after the last the end key holds.
/// </summary>
public sealed class TransformCurve
{
    readonly float[] _times;
    readonly Vector4[] _values;

    public TransformCurve(string path, TransformProperty property, float[] times, Vector4[] values, bool step = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        if (times.Length == 0 || times.Length != values.Length)
            throw new ArgumentException($"A curve needs as many values as key times, at least one ({times.Length} times, {values.Length} values)");
        for (int i = 0; i < times.Length; i++)
            if (!float.IsFinite(times[i]) || i > 0 && times[i] < times[i - 1])
                throw new ArgumentException($"Key time {i} ({times[i]}) is not a finite time at or after the one before it", nameof(times));
        this.path = path;
        this.property = property;
        this.step = step;
        _times = (float[])times.Clone();
        _values = (Vector4[])values.Clone();
    }

    public string path { get; }
    public TransformProperty property { get; }
    public bool step { get; }
    public int keyCount => _times.Length;
    public float lastKeyTime => _times[^1];

    /// <summary>The curve's value at a time in seconds.</summary>
    public Vector4 Evaluate(float time)
    {
        if (time <= _times[0]) return _values[0];
        int last = _times.Length - 1;
        if (time >= _times[last]) return _values[last];
        // The key at or before time: the last index whose time is <= time.
        int hi = Array.BinarySearch(_times, time);
        int i = hi >= 0 ? hi : ~hi - 1;
        while (i < last && _times[i + 1] <= time) i++;
        if (step || i == last) return _values[i];
        var a = _values[i];
        var b = _values[i + 1];
        float span = _times[i + 1] - _times[i];
        float t = span > 0 ? (time - _times[i]) / span : 1;
        if (property == TransformProperty.LocalRotation)
        {
            var q = Quaternion.Slerp(new Quaternion(a.x, a.y, a.z, a.w), new Quaternion(b.x, b.y, b.z, b.w), t);
            return new Vector4(q.x, q.y, q.z, q.w);
        }
        return new Vector4(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, 0);
    }

    internal void Apply(Transform target, float time)
    {
        var v = Evaluate(time);
        switch (property)
        {
            case TransformProperty.LocalPosition: target.localPosition = new Vector3(v.x, v.y, v.z); break;
            case TransformProperty.LocalRotation: target.localRotation = new Quaternion(v.x, v.y, v.z, v.w); break;
            default: target.localScale = new Vector3(v.x, v.y, v.z); break;
        }
    }
}
