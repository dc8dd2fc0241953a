namespace RuvoFramework;

/// <summary>The device's quality level, by which the scripts choose textures, models and effects.</summary>
public enum GraphicLevel
{
    High = 0,
    Medium = 1,
    Low = 2,
}
