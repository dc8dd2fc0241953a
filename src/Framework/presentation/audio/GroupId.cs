namespace RuvoFramework;

/// <summary>Sound groups of the mixer.</summary>
public enum GroupId
{
    BG = 0,
    Battle = 1,
    EAX = 2,
}
