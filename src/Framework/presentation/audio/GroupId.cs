namespace RuvoFramework;

/// <summary>The sound groups: background music, battle music and sound effects.</summary>
public enum GroupId
{
    BG = 0,
    Battle = 1,
    EAX = 2,
}
