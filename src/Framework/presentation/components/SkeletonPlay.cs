using Engine;

namespace RuvoFramework;

/// <summary>Plays the skeleton's animation "animation" while enabled and clears it while disabled.</summary>
public class SkeletonPlay : MonoBehaviour
{
    const string AnimationName = "animation";

    SkeletonAnimation? anim;

    protected override void Awake() => anim = GetComponentInChildren<SkeletonAnimation>(includeInactive: true);

    protected override void OnEnable()
    {
        if (anim) anim!.AnimationName = AnimationName;
    }

    protected override void OnDisable()
    {
        if (anim) anim!.AnimationName = null;
    }
}
