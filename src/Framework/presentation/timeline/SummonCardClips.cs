using Engine;

namespace RuvoFramework;

// The clip kinds of the card-summon timeline: each asset makes a playable of its behaviour.

/// <summary>Gives the show's background the colour set with the door effect when the clip starts.</summary>
public class SummonCardOneBgAS : PlayableAsset
{
    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) => ScriptPlayable<SummonCardOneBgTL>.Create(graph);
}

public class SummonCardOneBgTL : PlayableBehaviour
{
    public override void OnBehaviourPlay(Playable playable, FrameData info) => SummonCardTool.SetOneBgColor(SummonCardTool.showOneBgColor);
}

/// <summary>Plays <see cref="audioId"/> as a sound effect when the clip starts.</summary>
public class SummonCardSoundAS : PlayableAsset
{
    public string audioId = "";

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner)
    {
        var playable = ScriptPlayable<SummonCardSoundTL>.Create(graph);
        playable.GetBehaviour().audioId = audioId;
        return playable;
    }
}

public class SummonCardSoundTL : PlayableBehaviour
{
    public string audioId = "";

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (!string.IsNullOrEmpty(audioId)) AudioManager.Instance.PlayerEAXAudio(audioId, true);
    }
}

/// <summary>Starts the scripts' chips step when the clip starts, and their end step when the show's graph stops.</summary>
public class SummonCardTenAS : PlayableAsset
{
    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) => ScriptPlayable<SummonCardTenTL>.Create(graph);
}

public class SummonCardTenTL : PlayableBehaviour
{
    public override void OnBehaviourPlay(Playable playable, FrameData info) => SummonCardTool.DoChipFunc();
    public override void OnGraphStop(Playable playable) => SummonCardTool.DoEnd();
}

/// <summary>Holds the show at its waiting point until the server's draw result has arrived.</summary>
public class SummonCardWaitAS : PlayableAsset
{
    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) => ScriptPlayable<SummonCardWaitTL>.Create(graph);
}

public class SummonCardWaitTL : PlayableBehaviour
{
    public override void PrepareFrame(Playable playable, FrameData info)
    {
        if (!SummonCardTool.HasServerData()) SummonCardTool.SetCurTime(0.783);
    }
}
