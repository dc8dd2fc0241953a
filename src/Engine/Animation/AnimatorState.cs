namespace Engine;

/// <summary>A state of an animator controller: the clip it plays, whether that loops, its behaviours and the transitions out of it.</summary>
internal sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip clip, bool loop)
    {
        this.name = name;
        this.clip = clip;
        this.loop = loop;
        fullPathHash = Animator.StringToHash(Animator.BaseLayer + name);
        shortNameHash = Animator.StringToHash(name);
    }

    public string name { get; }
    public AnimationClip clip { get; }
    public bool loop { get; }
    public int fullPathHash { get; }
    public int shortNameHash { get; }
    public readonly List<StateMachineBehaviour> behaviours = new();
    public readonly List<AnimatorTransition> transitions = new();
}

/// <summary>
/// A way from a state (or from any state) to another: taken when every condition holds and, with
/// an exit time, once the state's normalised time has reached it.
/// </summary>
internal sealed class AnimatorTransition
{
    public required int destination { get; init; }
    public required AnimatorCondition[] conditions { get; init; }
    public float? exitTime { get; init; }

    public bool Holds(Animator animator, float normalizedTime)
    {
        if (exitTime is { } exit && normalizedTime < exit) return false;
        foreach (var c in conditions)
            if ((animator.GetInteger(c.parameter) == c.value) != c.equals) return false;
        return true;
    }
}

/// <summary>An integer parameter that equals, or does not equal, a value.</summary>
internal readonly record struct AnimatorCondition(string parameter, bool equals, int value);
