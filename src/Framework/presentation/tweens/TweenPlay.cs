using Engine;

/// <summary>
/// Plays the component tweeners of a target object group after group: every tweener of a group
/// plays at once, and when the last of them finishes the next group starts. Forward runs the
/// groups upwards, reverse downwards with each tweener played backwards. The sequence itself
/// repeats (loop, ping-pong) or ends once with the end callbacks; the tweeners only ever play once.
/// </summary>
public class TweenPlay : MonoBehaviour, IPlay
{
    public enum Direction { Reverse = -1, Toggle = 0, Forward = 1 }

    public enum Style { Once = 0, Loop = 1, PingPong = 2 }

    public GameObject? tweenTarget;
    public Direction playDirection = Direction.Forward;
    public bool includeChildren;
    public readonly List<ComponentTweener> mTweens = new();
    int index;
    int count;
    public float delay;
    readonly TweenCallbackList onFinished = new();

    public Style style { get; set; } = Style.Once;

    public TweenCallbackList OnEnd => onFinished;

    protected override void Awake()
    {
        UpdateTween();
        ResetToBeginning();
    }

    public void Begin()
    {
        UpdateTween();
        ResetToBeginning();
        Play();
    }

    public void Play(Direction direction)
    {
        playDirection = direction;
        Begin();
    }

    public void PlayForward() => Play(Direction.Forward);
    public void PlayReverse() => Play(Direction.Reverse);

    /// <summary>Every tweener of the current group flips its enabled flag.</summary>
    public void Toggle()
    {
        foreach (var tw in CurrentGroup()) tw.enabled = !tw.enabled;
    }

    public void Pause()
    {
        foreach (var tw in CurrentGroup()) tw.enabled = false;
    }

    /// <summary>Enables the current group and plays it again from its beginning.</summary>
    public void Resume()
    {
        foreach (var tw in CurrentGroup()) tw.enabled = true;
        Play();
    }

    public void SetStartToCurrentValue()
    {
        foreach (var tw in mTweens) tw.SetStartToCurrentValue();
    }

    public void SetEndToCurrentValue()
    {
        foreach (var tw in mTweens) tw.SetEndToCurrentValue();
    }

    public void AddTweenEvent(ComponentTweener tw, Action callBack)
    {
        if (mTweens.Contains(tw)) tw.onFinished.Add(callBack);
    }

    public List<ComponentTweener> GetTweenerByGroup(int group) => mTweens.Where(t => t.tweenGroup == group).ToList();

    public static int CompareByGropFunc(ComponentTweener left, ComponentTweener right) =>
        left.tweenGroup < right.tweenGroup ? -1 : right.tweenGroup < left.tweenGroup ? 1 : 0;

    public void InitTween(int i, Action callBack)
    {
        if (i < 0 || i >= mTweens.Count) return;
        var tw = mTweens[i];
        tw.ResetToBeginning();
        tw.style = TweenStyle.Once;
        tw.enabled = false;
        tw.onFinished.Add(callBack);
    }

    void UpdateTween()
    {
        var target = tweenTarget ? tweenTarget! : gameObject;
        mTweens.Clear();
        var found = includeChildren ? target.GetComponentsInChildren<ComponentTweener>() : target.GetComponents<ComponentTweener>();
        mTweens.AddRange(found.Where(t => t.tweenGroup >= 0));
        mTweens.Sort(CompareByGropFunc);
        for (int i = 0; i < mTweens.Count; i++) InitTween(i, PlayNext);
    }

    void ResetToBeginning()
    {
        if (mTweens.Count == 0) return;
        index = Math.Clamp(index, 0, mTweens.Count - 1);
        foreach (var tw in CurrentGroup()) tw.ResetToBeginning();
        if (playDirection == Direction.Forward) index = 0;
        else if (playDirection == Direction.Reverse) index = mTweens.Count - 1;
    }

    void Play()
    {
        if (mTweens.Count == 0) return;
        if (playDirection == Direction.Toggle)
        {
            Toggle();
            return;
        }
        var members = CurrentGroup();
        count = members.Count;
        if (playDirection == Direction.Reverse) index += 1 - count;
        else index += count - 1;
        foreach (var tw in members) tw.Replay(playDirection == Direction.Forward);
    }

    void PlayNext()
    {
        count -= 1;
        if (count != 0) return;
        int last = mTweens.Count - 1;
        if (playDirection == Direction.Forward)
        {
            index += 1;
            if (index > last)
            {
                switch (style)
                {
                    case Style.Loop: index = 0; break;
                    case Style.Once: index = last; onFinished.Execute(); return;
                    default: index = last; playDirection = Direction.Reverse; break;
                }
            }
        }
        else if (playDirection == Direction.Reverse)
        {
            index -= 1;
            if (index < 0)
            {
                switch (style)
                {
                    case Style.Loop: index = last; break;
                    case Style.Once: index = 0; onFinished.Execute(); return;
                    default: index = 0; playDirection = Direction.Forward; break;
                }
            }
        }
        Play();
    }

    /// <summary>The tweeners of the group at <see cref="index"/>; none when the list is empty or the index outside it.</summary>
    List<ComponentTweener> CurrentGroup() =>
        index >= 0 && index < mTweens.Count ? GetTweenerByGroup(mTweens[index].tweenGroup) : new List<ComponentTweener>();
}
