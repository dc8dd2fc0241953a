namespace RuvoFramework;

/// <summary>The language a file-list entry belongs to; stored in lists by name.</summary>
public enum LanguageType
{
    ALL = 0,
    CN = 1,
    ENG = 2,
    KOR = 3,
    JAP = 4,
}
