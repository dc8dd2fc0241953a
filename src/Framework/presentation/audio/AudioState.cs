namespace RuvoFramework;

/// <summary>The state of one sound record, as the audio manager applies and reports it.</summary>
public enum AudioState
{
    NoInit = 0,
    Play = 1,
    Pause = 2,
    UnPause = 3,
    Stop = 4,
    FadeIn = 5,
    FadeOut = 6,
}
