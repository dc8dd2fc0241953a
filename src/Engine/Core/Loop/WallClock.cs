namespace Engine;

/// <summary>The date and time of day, from a provider that tests can replace.</summary>
public static class WallClock
{
    public static TimeProvider Provider { get; set; } = TimeProvider.System;

    /// <summary>The local date and time now.</summary>
    public static DateTime Now => Provider.GetLocalNow().DateTime;
}
