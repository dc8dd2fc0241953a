namespace Engine;

/// <summary>The asset of an animation clip on a timeline: it poses the bound animator's objects.</summary>
public sealed class AnimationPlayableAsset : PlayableAsset
{
    public AnimationClip? clip { get; set; }

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner)
    {
        var playable = ScriptPlayable<AnimationClipPlayer>.Create(graph);
        playable.GetBehaviour().clip = clip;
        return playable;
    }
}

sealed class AnimationClipPlayer : PlayableBehaviour
{
    internal AnimationClip? clip;
    Transform? _root;
    Transform?[]? _targets;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (clip is null || playerData is not Animator animator || !animator) return;
        if (!ReferenceEquals(_root, animator.transform))
        {
            _root = animator.transform;
            _targets = clip.Bind(_root);
        }
        clip.Sample(_targets!, (float)playable.GetTime());
    }
}

/// <summary>
/// The asset of a control clip: the scene object it names (<see cref="sourceGameObject"/>) is
/// switched on while the clip plays and off when it stops playing, when <see cref="active"/>.
/// </summary>
public sealed class ControlPlayableAsset : PlayableAsset
{
    public ExposedReference<GameObject> sourceGameObject;
    public bool active = true;

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner)
    {
        var playable = ScriptPlayable<ControlActivation>.Create(graph);
        playable.GetBehaviour().asset = this;
        return playable;
    }
}

sealed class ControlActivation : PlayableBehaviour
{
    internal ControlPlayableAsset? asset;
    GameObject? _target;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (asset is not { active: true }) return;
        _target = asset.sourceGameObject.Resolve(playable.GetGraph().director);
        if (_target) _target!.SetActive(true);
    }

    public override void OnBehaviourPause(Playable playable, FrameData info)
    {
        if (_target) _target!.SetActive(false);
        _target = null;
    }
}
