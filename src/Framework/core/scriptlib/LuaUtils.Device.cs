using Engine;

namespace RuvoFramework;

public static partial class LuaUtils
{
    // Switches the scripts read; no native code does.
    public static bool ChannelChinaQorvn = true;
    public static bool ShowCG = true;
    public static bool bWatchTTAd = true;
    public static bool bCanOpenUrl = true;
    public static bool bOpenShare = true;
    public static bool bOpenSkinLight = true;
    public static bool bDream = true;

    /// <summary>Base address of the information server (ends with "/"); the start-up check may replace it.</summary>
    public static string InfoServerAddress = "https://info.ruvo.example/";

    /// <summary>A second information server address for the scripts.</summary>
    public static string InfoServerAddressBak = "https://info-bak.ruvo.example/";

    /// <summary>The information server for Android builds, which replaces <see cref="InfoServerAddress"/> there.</summary>
    public static string AndroidInfoServerAddress = "https://info.ruvo.example/";

    /// <summary>The memory size class the template pools size themselves from.</summary>
    public static int SystemMemoryCacheSize = 20;

    /// <summary>The device type text of this build.</summary>
    public static string GetDeviceType() => "android";

    public static bool IsInEditor() => false;
    public static bool isPhoneX() => false;
    public static bool isPhoneXR() => false;
    public static bool isPhoneXSMax() => false;

    /// <summary>Whether the screen diagonal is 7 inches or more.</summary>
    public static bool isPad()
    {
        int w = Screen.width, h = Screen.height;
        float diagonal = MathF.Sqrt(w * w + h * h);
        return diagonal / Screen.dpi >= 7.0f;
    }

    /// <summary>0 not reachable, 1 through the carrier's data network, 2 through a local area network.</summary>
    public static int GetNetworkStatus() => (int)Application.internetReachability;

    public static float GetIOSKeyboardHeight() => 0;
    public static float GetKeyboardHeight() => 0;

    /// <summary>The width of one side inset, in pixels, when both sides are equal.</summary>
    public static float GetBarWidth() => (Screen.width - Screen.safeArea.width) * 0.5f;

    public static int GetCullingMask(string layerName) => 1 << (LayerMask.NameToLayer(layerName) & 31);

    public static void QuitGame() => Application.Quit();
    public static void QuitApp() => Application.Quit();

    /// <summary>Loads a scene at once in place of the loaded ones, bypassing the scene manager.</summary>
    public static void LoadScene(string sceneName) => SceneManager.LoadScene(sceneName);

    /// <summary>Sets the memory size class; a negative value picks it from the device's memory.</summary>
    public static void SetSystemMemoryCacheSize(int defaultCache)
    {
        if (defaultCache >= 0)
        {
            SystemMemoryCacheSize = defaultCache;
            return;
        }
        int memory = SystemInfo.systemMemorySize;
        if (memory <= 1024) SystemMemoryCacheSize = 6;
        else if (memory < 2050) SystemMemoryCacheSize = 12;
    }

    /// <summary>The memory size class; the kind of pool asking does not change it.</summary>
    public static int GetSystemMemoryCache(int cacheType) => SystemMemoryCacheSize;

    /// <summary>Puts a text on the system clipboard the way a text field copies: focus selects all, then copy.</summary>
    public static void Copy(string content)
    {
        var editor = new TextEditor { text = content ?? "" };
        editor.OnFocus();
        editor.Copy();
    }
}
