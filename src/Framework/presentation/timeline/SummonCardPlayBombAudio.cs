using Engine;

namespace RuvoFramework;

/// <summary>On a landing point of the card-summon show: asks for its landing sound when the point comes on.</summary>
public class SummonCardPlayBombAudio : MonoBehaviour
{
    public string audioId = "";

    protected override void OnEnable() => SummonCardTool.PlayBombAudio(audioId);
}
