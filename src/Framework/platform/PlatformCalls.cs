using Engine;

namespace RuvoFramework;

/// <summary>
/// The roads of the bridges into the phone platform (<see cref="PhonePlatform"/>). Every reference
/// opened on the way is released when the call ends, on success and on failure; failures are
/// <see cref="PlatformException"/>s that the calling operation guards as its bridge says.
/// </summary>
static class PlatformCalls
{
    /// <summary>
    /// A method of the current activity: the player class is opened, its current activity read
    /// and called; the activity is released, then the class.
    /// </summary>
    public static void CallActivity(string playerClassName, string method, object?[]? args)
    {
        using var player = PhonePlatform.OpenClass(playerClassName);
        using var activity = PhonePlatform.CurrentActivity(player);
        activity.Call(method, args);
    }

    /// <summary>
    /// A call on a tool class that needs the activity: the player class is opened, then the tool
    /// class, the activity is read and handed to <paramref name="call"/>; afterwards the activity
    /// is released, then the tool class, then the player class.
    /// </summary>
    public static T? WithActivity<T>(string toolClassName, Func<PlatformObject, PlatformObject, T?> call)
    {
        using var player = PhonePlatform.OpenClass(PhonePlatform.PlayerClassName);
        using var tool = PhonePlatform.OpenClass(toolClassName);
        using var activity = PhonePlatform.CurrentActivity(player);
        return call(tool, activity);
    }

    /// <summary>A static method of a class, without the activity; the class is released after.</summary>
    public static T? CallStatic<T>(string className, string method, object?[]? args)
    {
        using var type = PhonePlatform.OpenClass(className);
        return type.CallStatic<T>(method, args);
    }

    /// <summary>The desktop's platform, where every class is missing.</summary>
    public static bool OnDesktop => PhonePlatform.Backend is NullPhonePlatform;

    /// <summary>
    /// A call whose failure reaches the caller on a phone. On the desktop every such call fails, so
    /// there it writes one line (the bridge operation and why) and answers <paramref name="failed"/>,
    /// as a guarded call does, rather than raising a script error for a missing phone.
    /// </summary>
    public static T? OrDesktopLine<T>(string operation, Func<T?> call, T? failed = default)
    {
        if (!OnDesktop) return call();
        try { return call(); }
        catch (Exception e) when (e is PlatformException or InvalidOperationException)
        {
            Engine.Debug.Log($"{operation}: {e.Message}");
            return failed;
        }
    }

    public static void OrDesktopLine(string operation, Action call) => OrDesktopLine<object>(operation, () => { call(); return null; });

    /// <summary>The activity first, then the operation's own arguments.</summary>
    public static object?[] ActivityFirst(PlatformObject activity, params object?[] args) => [activity, .. args];
}
