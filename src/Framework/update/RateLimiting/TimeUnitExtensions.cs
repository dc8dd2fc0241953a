namespace RateLimiting;

/// <summary>
/// Conversions between time units in 64-bit arithmetic: products wrap on overflow and quotients
/// truncate toward zero, as plain integer arithmetic does.
/// </summary>
public static class TimeUnitExtensions
{
    const long NanosPerMicro = 1000;
    const long MicrosPerMilli = 1000;
    const long MicrosPerSecond = 1_000_000;
    const long MicrosPerMinute = 60 * MicrosPerSecond;
    const long MicrosPerHour = 60 * MicrosPerMinute;
    const long MicrosPerDay = 24 * MicrosPerHour;

    public static long ToMicros(this TimeUnit unit, long duration) => unchecked(unit switch
    {
        TimeUnit.Nanoseconds => duration / NanosPerMicro,
        TimeUnit.Microseconds => duration,
        TimeUnit.Milliseconds => duration * MicrosPerMilli,
        TimeUnit.Seconds => duration * MicrosPerSecond,
        TimeUnit.Minutes => duration * MicrosPerMinute,
        TimeUnit.Hours => duration * MicrosPerHour,
        TimeUnit.Days => duration * MicrosPerDay,
        _ => throw UnknownUnit(),
    });

    public static double ToMicros(this TimeUnit unit, double duration) => unit switch
    {
        TimeUnit.Nanoseconds => duration / NanosPerMicro,
        TimeUnit.Microseconds => duration,
        TimeUnit.Milliseconds => duration * MicrosPerMilli,
        TimeUnit.Seconds => duration * MicrosPerSecond,
        TimeUnit.Minutes => duration * MicrosPerMinute,
        TimeUnit.Hours => duration * MicrosPerHour,
        TimeUnit.Days => duration * MicrosPerDay,
        _ => throw UnknownUnit(),
    };

    public static long ToMillis(this TimeUnit unit, long duration) => unchecked(unit switch
    {
        TimeUnit.Nanoseconds => duration / (NanosPerMicro * MicrosPerMilli),
        TimeUnit.Microseconds => duration / MicrosPerMilli,
        TimeUnit.Milliseconds => duration,
        TimeUnit.Seconds => duration * (MicrosPerSecond / MicrosPerMilli),
        TimeUnit.Minutes => duration * (MicrosPerMinute / MicrosPerMilli),
        TimeUnit.Hours => duration * (MicrosPerHour / MicrosPerMilli),
        TimeUnit.Days => duration * (MicrosPerDay / MicrosPerMilli),
        _ => throw UnknownUnit(),
    });

    public static long ToNanos(this TimeUnit unit, long duration) => unchecked(unit switch
    {
        TimeUnit.Nanoseconds => duration,
        TimeUnit.Microseconds => duration * NanosPerMicro,
        TimeUnit.Milliseconds => duration * (MicrosPerMilli * NanosPerMicro),
        TimeUnit.Seconds => duration * (MicrosPerSecond * NanosPerMicro),
        TimeUnit.Minutes => duration * (MicrosPerMinute * NanosPerMicro),
        TimeUnit.Hours => duration * (MicrosPerHour * NanosPerMicro),
        TimeUnit.Days => duration * (MicrosPerDay * NanosPerMicro),
        _ => throw UnknownUnit(),
    });

    static ArgumentOutOfRangeException UnknownUnit() => new("unit", "Not a time unit.");
}
