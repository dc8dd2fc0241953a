using Engine;
using UI;

namespace RuvoFramework;

/// <summary>
/// Shares images, texts and web pages to WeChat through the maker's WeChat tool class, and reads the
/// app icon. The tool answers with messages to "ShareManager": "WXRegisterCallback" for the
/// registration, "WXShareCallback" for every kind of share, which goes to the one share slot.
/// Platform failures reach the caller; on the desktop each call writes one line instead. The textures made for a share are freed once encoded.
/// </summary>
public class ShareManager : SingletonComponent<ShareManager>
{
    public const int WXSceneSession = 0;
    public const int WXSceneTimeline = 1;
    public const int WXSceneFavorite = 2;
    public const string wxToolPackageName = "com.Velmoran.wxsdk.WXTool";
    public const string wxAppID = "";
    public const string javaClassName = PhonePlatform.PlayerClassName;

    const string AppIconToolClass = "com.Velmoran.appicon.AppIconTool";

    // The full image keeps a good likeness; WeChat shows a web page's thumbnail small, so it is small and cheap.
    const int ImageQuality = 75;
    const int WebPageThumbSide = 150;
    const int WebPageThumbQuality = 40;

    public bool NewShare = true;
    public bool bRegisterToWechat;
    public Action<string>? shareCallback;

    internal PlatformObject? currentActivity;
    internal PlatformObject? wxTool;

    protected override void Start() => PlatformCalls.OrDesktopLine("ShareManager.Start", () =>
    {
        using var player = PhonePlatform.OpenClass(javaClassName);
        currentActivity = PhonePlatform.CurrentActivity(player);
    });

    public void RegisterToWx() => RegisterToWx(wxAppID);

    /// <summary>Once per process; the tool class counts as registered only once its registration call went through.</summary>
    public void RegisterToWx(string? wxAppId)
    {
        if (bRegisterToWechat) return;
        PlatformCalls.OrDesktopLine("ShareManager.RegisterToWx", () =>
        {
            var tool = PhonePlatform.OpenClass(wxToolPackageName);
            try { tool.CallStatic("RegToWx", currentActivity, wxAppId); }
            catch
            {
                tool.Dispose();
                throw;
            }
            wxTool?.Dispose();
            wxTool = tool;
            bRegisterToWechat = true;
        });
    }

    /// <summary>False before the registration, which gives the tool class these queries go to.</summary>
    public bool IsWechatInstalled() => wxTool is not null && wxTool.CallStatic<bool>("IsWechatInstalled");

    /// <summary>False before the registration, as <see cref="IsWechatInstalled"/>.</summary>
    public bool IsWXAvailable() => wxTool is not null && wxTool.CallStatic<bool>("IsWechatAppSupportAPI");

    /// <summary>Shares a UI object, captured at <paramref name="offset"/> into a <paramref name="width"/> x <paramref name="height"/> image.</summary>
    public void WxShareImage(GObject srcGo, int width, int height, Vector2 offset, int scene, Vector2 size, int quality, Action<string>? cb)
    {
        var image = LuaUtils.GetTexture2D(srcGo, width, height, offset);
        try { WxShareImage(scene, image, size, quality, cb); }
        finally { Engine.Object.Destroy(image); }
    }

    /// <summary>The image as a JPEG, with a thumbnail of <paramref name="size"/> at <paramref name="quality"/>.</summary>
    public void WxShareImage(int scene, Texture2D shareImage, Vector2 size, int quality, Action<string>? cb)
    {
        shareCallback = cb;
        var full = shareImage.EncodeToJPG(ImageQuality);
        var thumb = Thumbnail(shareImage, size.x, size.y, quality);
        ToTool("ShareImage", [scene, full, thumb]);
    }

    public void WXShareText(int scene, string? content, Action<string>? cb)
    {
        shareCallback = cb;
        ToTool("ShareText", [scene, content]);
    }

    public void ShareWebPage(int scene, string? url, string? title, string? content, Texture2D shareImageThumb, Action<string>? cb)
    {
        shareCallback = cb;
        var thumb = Thumbnail(shareImageThumb, WebPageThumbSide, WebPageThumbSide, WebPageThumbQuality);
        ToTool("ShareWebPage", [scene, url, title, content, thumb]);
    }

    /// <summary>The registration's answer.</summary>
    [PlatformAnswer]
    public void WXRegisterCallback(string msg) => Engine.Debug.Log("微信注册:" + Credentials.Mask(msg));

    /// <summary>The answer of every share.</summary>
    [PlatformAnswer]
    public void WXShareCallback(string msg) => Slots.Take(ref shareCallback)?.Invoke(msg);

    /// <summary>
    /// The app icon as the platform exports it, decoded at its own size; none (and a warning) when
    /// the platform gives no image.
    /// </summary>
    public Texture2D? GetAppIcon(int size) => PlatformCalls.OrDesktopLine("ShareManager.GetAppIcon", () =>
    {
        var bytes = PlatformCalls.CallStatic<byte[]>(AppIconToolClass, "getDrawableIconByPackageName", [currentActivity]);
        if (bytes is not { Length: > 0 })
        {
            Engine.Debug.LogWarning("The platform gave no app icon");
            return null;
        }
        var icon = new Texture2D(size, size);
        if (icon.LoadImage(bytes)) return icon;
        Engine.Object.Destroy(icon);
        Engine.Debug.LogWarning($"The app icon the platform gave ({bytes.Length} bytes) is not an image");
        return null;
    });

    public void Close() => shareCallback = null;

    /// <summary>The platform references are the component's: they go with it.</summary>
    protected override void OnDestroy()
    {
        Close();
        wxTool?.Dispose();
        wxTool = null;
        currentActivity?.Dispose();
        currentActivity = null;
    }

    void ToTool(string method, object?[] args) =>
        PlatformCalls.OrDesktopLine("ShareManager." + method, () => PlatformCalls.CallStatic<object>(wxToolPackageName, method, args));

    /// <summary>A resampled copy as a JPEG; the copy is freed.</summary>
    static byte[] Thumbnail(Texture2D image, float width, float height, int quality)
    {
        var thumb = LuaUtils.SizeTextureBilinear(image, width, height);
        try { return thumb.EncodeToJPG(quality); }
        finally { Engine.Object.Destroy(thumb); }
    }
}
