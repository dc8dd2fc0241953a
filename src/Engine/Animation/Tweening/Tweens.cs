namespace Engine;

/// <summary>
/// The value tween kit: tweens of numbers and vectors through a getter and a setter, and punch
/// motions. The engine loop steps every tween once per frame after the routines; a tween made
/// during that step takes its first step in the next frame. A setter or callback that throws is
/// logged and its tween killed.
/// </summary>
public static class Tweens
{
    static readonly List<TweenHandle> Running = new();
    static readonly List<TweenHandle> Batch = new();

    public static int activeCount => Running.Count(t => t.isActive);

    public static TweenHandle To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(new ValueTween<float>(getter, setter, endValue, duration, (a, b, p) => a + (b - a) * p));

    /// <summary>Integer tween: each step sets the value rounded to the nearest integer (halves away from zero).</summary>
    public static TweenHandle To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        Add(new ValueTween<int>(getter, setter, endValue, duration,
            (a, b, p) => (int)Math.Round(a + ((double)b - a) * p, MidpointRounding.AwayFromZero)));

    public static TweenHandle To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Add(new ValueTween<Vector2>(getter, setter, endValue, duration, (a, b, p) => a + (b - a) * p));

    public static TweenHandle To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Add(new ValueTween<Vector3>(getter, setter, endValue, duration, (a, b, p) => a + (b - a) * p));

    public static TweenHandle To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Add(new ValueTween<Color>(getter, setter, endValue, duration, (a, b, p) => a + (b - a) * p));

    /// <summary>
    /// A punch: from the start value towards start + <paramref name="direction"/>, then swinging back
    /// and forth around the start with a shrinking reach, ending at the start. <paramref name="vibrato"/>
    /// is the number of swings per second; <paramref name="elasticity"/> (0 to 1) how far the swings
    /// go past the start, relative to the first.
    /// </summary>
    public static TweenHandle Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 direction, float duration,
        int vibrato = 10, float elasticity = 1f) =>
        Add(new PunchTween(getter, setter, direction, duration, vibrato, elasticity));

    public static void KillAll(bool complete = false)
    {
        foreach (var t in Running.ToList()) t.Kill(complete);
        Running.Clear();
    }

    static TweenHandle Add(TweenHandle tween)
    {
        Running.Add(tween);
        return tween;
    }

    internal static void Step()
    {
        if (Running.Count == 0) return;
        Batch.Clear();
        Batch.AddRange(Running);
        foreach (var t in Batch)
        {
            try { t.Step(Time.deltaTime, Time.unscaledDeltaTime); }
            catch (Exception e)
            {
                Debug.LogException(e);
                t.Kill();
            }
        }
        Running.RemoveAll(t => !t.isActive);
    }

    internal static void Reset()
    {
        Running.Clear();
        Batch.Clear();
    }

    sealed class ValueTween<T> : TweenHandle
    {
        readonly Func<T> _getter;
        readonly Action<T> _setter;
        readonly T _end;
        readonly Func<T, T, float, T> _lerp;
        T _start = default!;

        public ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp) : base(duration)
        {
            _getter = getter ?? throw new ArgumentNullException(nameof(getter));
            _setter = setter ?? throw new ArgumentNullException(nameof(setter));
            _end = end;
            _lerp = lerp;
        }

        protected override void ReadStart() => _start = _getter();
        protected override void Apply(float position) => _setter(_lerp(_start, _end, position));
    }

    sealed class PunchTween : TweenHandle
    {
        readonly Func<Vector3> _getter;
        readonly Action<Vector3> _setter;
        readonly Vector3 _direction;
        readonly float[] _keys;
        Vector3 _start;

        public PunchTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 direction, float duration, int vibrato,
            float elasticity) : base(duration)
        {
            _getter = getter ?? throw new ArgumentNullException(nameof(getter));
            _setter = setter ?? throw new ArgumentNullException(nameof(setter));
            _direction = direction;
            _keys = Keys(Math.Max(2, (int)(vibrato * duration)), Math.Clamp(elasticity, 0f, 1f));
            SetEase(Ease.Linear);
        }

        /// <summary>Reach at the ends of equal segments: 0, then +1, -e·r, +r, ... shrinking, then 0.</summary>
        static float[] Keys(int segments, float elasticity)
        {
            var keys = new float[segments + 1];
            for (int i = 1; i < segments; i++)
            {
                float reach = 1f - (i - 1f) / (segments - 1f);
                keys[i] = i % 2 == 1 ? reach : -elasticity * reach;
            }
            return keys;
        }

        protected override void ReadStart() => _start = _getter();

        protected override void Apply(float position)
        {
            float scaled = position * (_keys.Length - 1);
            int i = Math.Min((int)scaled, _keys.Length - 2);
            float reach = _keys[i] + (_keys[i + 1] - _keys[i]) * (scaled - i);
            _setter(_start + _direction * reach);
        }
    }
}
