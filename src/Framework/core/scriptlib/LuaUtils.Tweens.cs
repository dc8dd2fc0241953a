using Engine;
using UI;

namespace RuvoFramework;

/// <summary>
/// Tweens for the scripts: value tweens reporting each step, position tweens of transforms and UI
/// objects, a punch of a UI object, and the set-up of component tweens with their group player.
/// Every value tween begins at the start value it is given, not where its target stands.
/// </summary>
public static partial class LuaUtils
{
    /// <summary>
    /// What a value tween keeps while it runs: the start value the kit reads, the handle, and the
    /// completion callback, which is dropped together with the handle once it has run.
    /// </summary>
    sealed class TweenRecord<T>
    {
        public T startValue;
        public TweenHandle? tweener;
        public Action? callBack;

        public TweenRecord(T startValue, Action? callBack)
        {
            this.startValue = startValue;
            this.callBack = callBack;
        }

        public T Get() => startValue;

        /// <summary>Attaches the completion step when there is a callback to call.</summary>
        public TweenHandle Finish(TweenHandle handle)
        {
            tweener = handle;
            if (callBack is not null) handle.OnComplete(Complete);
            return handle;
        }

        void Complete()
        {
            tweener = null;
            var cb = callBack;
            callBack = null;
            cb?.Invoke();
        }
    }

    public static TweenHandle TweenValue(int startValue, int endValue, float duration, Action<int> updateCb, Ease easeType,
        bool ignoreTimeScale, Action? callBack)
    {
        ArgumentNullException.ThrowIfNull(updateCb);
        var record = new TweenRecord<int>(startValue, callBack);
        var handle = Tweens.To(record.Get, updateCb, endValue, duration).SetEase(easeType).SetUpdate(ignoreTimeScale);
        return record.Finish(handle);
    }

    public static TweenHandle TweenValueFloat(float startValue, float endValue, float duration, Action<float> updateCb, Ease easeType,
        bool ignoreTimeScale, Action? callBack)
    {
        ArgumentNullException.ThrowIfNull(updateCb);
        var record = new TweenRecord<float>(startValue, callBack);
        var handle = Tweens.To(record.Get, updateCb, endValue, duration).SetEase(easeType).SetUpdate(ignoreTimeScale);
        return record.Finish(handle);
    }

    public static TweenHandle TweenPosition(Transform trans, Vector3 startValue, Vector3 endValue, float duration, int repeat, bool yoyo,
        Action? callBack)
    {
        ArgumentNullException.ThrowIfNull(trans);
        var record = new TweenRecord<Vector3>(startValue, callBack);
        var handle = Tweens.To(record.Get, v => trans.position = v, endValue, duration).SetTarget(trans);
        SetRepeat(handle, repeat, yoyo);
        return record.Finish(handle);
    }

    public static TweenHandle TweenLocalPosition(Transform trans, Vector3 startValue, Vector3 endValue, float duration, int repeat,
        bool yoyo, Ease easeType, Action? callBack, bool ignoreTimeScale)
    {
        ArgumentNullException.ThrowIfNull(trans);
        var record = new TweenRecord<Vector3>(startValue, callBack);
        var handle = Tweens.To(record.Get, v => trans.localPosition = v, endValue, duration).SetTarget(trans);
        SetRepeat(handle, repeat, yoyo);
        handle.SetEase(easeType).SetUpdate(ignoreTimeScale);
        return record.Finish(handle);
    }

    public static void UITweenTo(GObject uiObject, Vector2 startV, Vector2 endV, float duration, int repeat, bool yoyo, Action? callBack)
    {
        ArgumentNullException.ThrowIfNull(uiObject);
        var record = new TweenRecord<Vector2>(startV, callBack);
        var handle = Tweens.To(record.Get, v => uiObject.SetXY(v.x, v.y), endV, duration);
        SetRepeat(handle, repeat, yoyo);
        record.Finish(handle);
    }

    /// <summary>Punches the UI object from <paramref name="startV"/> towards <paramref name="endV"/> and swings it back around the start.</summary>
    public static void UITweenPunch(GObject uiObject, Vector2 startV, Vector2 endV, float duration, int vibrato, float elasticity,
        Action? callBack)
    {
        ArgumentNullException.ThrowIfNull(uiObject);
        var record = new TweenRecord<Vector3>(new Vector3(startV.x, startV.y, 0), callBack);
        var direction = new Vector3(endV.x - startV.x, endV.y - startV.y, 0);
        var handle = Tweens.Punch(record.Get, v => uiObject.SetXY(v.x, v.y), direction, duration, vibrato, elasticity).SetLoops(1);
        record.Finish(handle);
    }

    /// <summary>repeat 0: one run; -1: for ever (2147483647 runs); otherwise repeat + 1 runs, yoyo going back every second run.</summary>
    static void SetRepeat(TweenHandle handle, int repeat, bool yoyo)
    {
        if (repeat == 0) return;
        handle.SetLoops(repeat == -1 ? int.MaxValue : repeat + 1, yoyo ? LoopType.Yoyo : LoopType.Restart);
    }
}
