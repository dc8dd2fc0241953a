/*
 * Checks the device and engine queries of LuaUtils by writing fake hardware values into
 * SystemInfo, Screen and Application, then comparing what LuaUtils reports. Those values and the
 * memory cache size are static, so the constructor sets the size to 20 and Dispose puts it back
 * with the fakes, or one test would leak into the next.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Core.ScriptLib;

public class DeviceUtilsTests : FrameworkTestBase
{
    public DeviceUtilsTests() => LuaUtils.SystemMemoryCacheSize = 20;

    public override void Dispose()
    {
        LuaUtils.SystemMemoryCacheSize = 20;
        SystemInfo.Reset();
        Engine.Screen.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The upper bounds are inclusive: up to 1024 MB gives 6, 1025 to 2049 gives 12, and 2050
    /// upwards gives 20.
    /// </summary>
    [Theory]
    [InlineData(1024, 6)]
    [InlineData(512, 6)]
    [InlineData(1025, 12)]
    [InlineData(2049, 12)]
    [InlineData(2050, 20)]
    [InlineData(8192, 20)]
    public void A_negative_size_picks_the_class_from_the_device_memory(int megabytes, int expected)
    {
        SystemInfo.systemMemorySize = megabytes;
        LuaUtils.SetSystemMemoryCacheSize(-1);
        Assert.Equal(expected, LuaUtils.GetSystemMemoryCache(1));
        Assert.Equal(expected, LuaUtils.GetSystemMemoryCache(2));
    }

    [Fact]
    public void A_size_of_zero_or_more_is_taken_as_it_is()
    {
        LuaUtils.SetSystemMemoryCacheSize(0);
        Assert.Equal(0, LuaUtils.SystemMemoryCacheSize);
        SystemInfo.systemMemorySize = 1024;
        LuaUtils.SetSystemMemoryCacheSize(33);
        Assert.Equal(33, LuaUtils.SystemMemoryCacheSize);
    }

    /// <summary>
    /// The diagonal in pixels is divided by the dpi: 1280 x 720 is about 1469 pixels, so 15.3
    /// inches at 96 dpi but 3.7 at 400. A dpi of 0 must still count as a pad.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 96f, true)]
    [InlineData(1280, 720, 400f, false)]
    [InlineData(2048, 1536, 264f, true)]
    [InlineData(1280, 720, 0f, true)]
    public void A_pad_has_a_diagonal_of_seven_inches_or_more(int width, int height, float dpi, bool pad)
    {
        Engine.Screen.width = width;
        Engine.Screen.height = height;
        Engine.Screen.dpi = dpi;
        Assert.Equal(pad, LuaUtils.isPad());
    }

    [Fact]
    public void Device_facts_of_this_build()
    {
        Assert.Equal("android", LuaUtils.GetDeviceType());
        Assert.False(LuaUtils.IsInEditor() || LuaUtils.isPhoneX() || LuaUtils.isPhoneXR() || LuaUtils.isPhoneXSMax());
        Assert.Equal(0f, LuaUtils.GetKeyboardHeight());
        Assert.EndsWith("/", LuaUtils.InfoServerAddress);
        Assert.EndsWith("/", LuaUtils.InfoServerAddressBak);

        Engine.Screen.safeArea = new Rect(40, 0, 1200, 720);
        Assert.Equal(40f, LuaUtils.GetBarWidth());

        Application.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(1, LuaUtils.GetNetworkStatus());
        Application.Reset();
    }

    /// <summary>
    /// UI is layer 5, so 1 &lt;&lt; 5 = 32. An unknown name gives layer -1, and C# takes shift
    /// counts modulo 32, so 1 &lt;&lt; 31 is int.MinValue.
    /// </summary>
    [Theory]
    [InlineData("Default", 1)]
    [InlineData("UI", 32)]
    [InlineData("No such layer", int.MinValue)]
    public void A_culling_mask_is_the_bit_of_the_named_layer(string layer, int mask) =>
        Assert.Equal(mask, LuaUtils.GetCullingMask(layer));

    [Fact]
    public void Quitting_asks_the_engine_to_quit()
    {
        LuaUtils.QuitGame();
        Assert.True(Application.IsQuitRequested);
        // Cleared in between so that the second assertion can pass through QuitApp alone.
        Application.Reset();
        LuaUtils.QuitApp();
        Assert.True(Application.IsQuitRequested);
        Application.Reset();
    }
}
