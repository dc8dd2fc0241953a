namespace RuvoFramework;

/// <summary>The end-of-music timer of a non-looping music clip.</summary>
public class LoopAuidoItem
{
    /// <summary>Unscaled seconds since the music started.</summary>
    public float tick;
    /// <summary>The clip's length in seconds.</summary>
    public float lifetime;
    public bool hasDoFadeOut;
    /// <summary>The music group the timer was started for, the one it fades out.</summary>
    public GroupId groupId;
}
