namespace Engine;

/// <summary>
/// The screen the game draws to, in pixels. The window (or the headless loop) sets the size and
/// density; the safe area is the whole screen unless the platform or a test sets a smaller one.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const float DefaultDpi = 96f;

    static Rect? _safeArea;

    static Screen() => Reset();

    public static int width { get; set; }
    public static int height { get; set; }

    /// <summary>Density in dots per inch; 0 when the device does not say.</summary>
    public static float dpi { get; set; }

    /// <summary>The part of the screen not covered by notches or bars, origin bottom-left.</summary>
    public static Rect safeArea
    {
        get => _safeArea ?? new Rect(0, 0, width, height);
        set => _safeArea = value;
    }

    /// <summary>Seconds without input before the screen dims, or a <see cref="SleepTimeout"/> value.</summary>
    public static int sleepTimeout { get; set; }

    public static ScreenOrientation orientation { get; set; }

    public static void Reset()
    {
        width = DefaultWidth;
        height = DefaultHeight;
        dpi = DefaultDpi;
        _safeArea = null;
        sleepTimeout = SleepTimeout.SystemSetting;
        orientation = ScreenOrientation.LandscapeLeft;
    }
}
