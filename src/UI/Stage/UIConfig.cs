namespace UI;

/// <summary>Settings of the whole UI.</summary>
public static class UIConfig
{
    /// <summary>The sound every button plays when it is clicked; none plays nothing.</summary>
    public static NAudioClip? buttonSound;

    /// <summary>The button sound's volume, 0 to 1, scaled by the stage's sound volume.</summary>
    public static float buttonSoundVolumeScale = 1f;
}
