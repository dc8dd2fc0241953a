namespace Engine;

/// <summary>
/// The phone platform the game runs on, chosen at run time: the <see cref="NullPhonePlatform"/>
/// on the desktop (every class is missing), a <see cref="FakePhonePlatform"/> for tests and the
/// sample, the device's own bridge on a phone.
/// </summary>
public static class PhonePlatform
{
    /// <summary>The engine's player activity class; its static field <see cref="CurrentActivityField"/> holds the running activity.</summary>
    public const string PlayerClassName = "com.ruvo.engine.PlayerActivity";

    public const string CurrentActivityField = "currentActivity";

    static IPhonePlatform _backend = new NullPhonePlatform();

    public static IPhonePlatform Backend
    {
        get => _backend;
        set => _backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A new reference to a class of the current platform.</summary>
    public static PlatformObject OpenClass(string className) =>
        string.IsNullOrEmpty(className)
            ? throw new PlatformException("no class name given")
            : Backend.OpenClass(className);

    /// <summary>The running activity, read from the player class; a new reference.</summary>
    public static PlatformObject CurrentActivity(PlatformObject playerClass) =>
        playerClass.GetStatic<PlatformObject>(CurrentActivityField)
        ?? throw new PlatformException("no current activity");

    /// <summary>Back to the desktop's platform; for a fresh start.</summary>
    public static void Reset() => _backend = new NullPhonePlatform();
}
