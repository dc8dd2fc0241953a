namespace RuvoFramework;

/// <summary>The Android edition; names the channel folders.</summary>
public enum AndroidPackageChannel
{
    Velmoran = 0,
    Quillon = 1,
    Ardwell = 2,
}
