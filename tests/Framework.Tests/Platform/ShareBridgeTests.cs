/*
 * Checks the share bridge against a fake phone: registration, the content handed over for text,
 * image and page shares, the callback for the answer, the lifetime of temporary textures, and the
 * app icon. The constructor adds the Java classes, and Started() creates the bridge and lets one
 * frame pass so that it holds the activity. Registration comes before the WeChat queries, which
 * answer false without it. Pictures are compared by decoding the bytes sent to the phone, and the
 * reference count shows whether Java objects were released.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Platform;

/// <summary>The WeChat share bridge against the fake phone.</summary>
public class ShareBridgeTests : PlatformTestBase
{
    const string WxTool = ShareManager.wxToolPackageName;
    const string IconTool = "com.Velmoran.appicon.AppIconTool";

    /// <summary>
    /// With the classes present, a method without a scripted answer simply returns null, so a test
    /// scripts just the answers it depends on.
    /// </summary>
    public ShareBridgeTests()
    {
        Phone.AddClass(WxTool);
        Phone.AddClass(IconTool);
    }

    /// <summary>The bridge once its start has read the activity.</summary>
    ShareManager Started()
    {
        var share = ShareManager.Instance;
        Frames(1);
        return share;
    }

    /// <summary>
    /// Fills a colour gradient, red rising with x and green with y, so the encoders work on varied
    /// pixels.
    /// </summary>
    static Texture2D Picture(int width, int height)
    {
        var picture = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                picture.SetPixel(x, y, new Color(x / (float)width, y / (float)height, 0.5f, 1));
        picture.Apply();
        return picture;
    }

    /// <summary>
    /// Decodes the sent bytes and returns the size; LoadImage resizes the 1 by 1 texture to the
    /// picture it reads, and a false result fails the test.
    /// </summary>
    static (int width, int height) SizeOf(object? jpeg)
    {
        var decoded = new Texture2D(1, 1);
        Assert.True(decoded.LoadImage((byte[])jpeg!));
        return (decoded.width, decoded.height);
    }

    /// <summary>
    /// The phone would answer true from the beginning, so the early false comes from the bridge
    /// itself, which does not even make the call.
    /// </summary>
    [Fact]
    public void The_registration_happens_once_and_the_queries_answer_false_before_it()
    {
        Phone.Answer(WxTool, "IsWechatInstalled", _ => true);
        Phone.Answer(WxTool, "IsWechatAppSupportAPI", _ => true);
        var share = Started();
        Assert.False(share.IsWechatInstalled());
        Assert.False(share.IsWXAvailable());
        Assert.DoesNotContain(TakeCalls(), c => c.ClassName == WxTool);

        share.RegisterToWx("wx-app-1");
        // Once registered, further calls are ignored: the single recorded call carries "wx-app-1".
        share.RegisterToWx("wx-app-2");
        share.RegisterToWx();
        var call = Assert.Single(TakeCalls());
        Assert.Equal((WxTool, "RegToWx", true), (call.ClassName, call.Method, call.IsStatic));
        Assert.Equal(new object?[] { "activity", "wx-app-1" }, Shown(call));
        Assert.True(share.bRegisterToWechat);

        Assert.True(share.IsWechatInstalled());
        Assert.True(share.IsWXAvailable());
        Assert.Equal(new[] { "IsWechatInstalled", "IsWechatAppSupportAPI" }, TakeCalls().Select(c => c.Method));
        Answer("ShareManager", "WXRegisterCallback", "ok");
        Assert.Equal(new[] { "微信注册:ok" }, LogTexts);

        // The scripts may reset the flag: the next registration takes the place of the first.
        share.bRegisterToWechat = false;
        share.RegisterToWx();
        Assert.Equal(new object?[] { "activity", "" }, Shown(Assert.Single(TakeCalls())));
        // Two registrations have taken place by now, so a count of zero also shows that the
        // replaced one left no reference behind.
        Engine.Object.DestroyImmediate(share.gameObject);
        Assert.Equal(0, Phone.OpenReferences);
    }

    /// <summary>
    /// A failure on the Java side reaches the caller as PlatformException. The registered flag must
    /// stay false, otherwise a later attempt would be ignored as a repetition.
    /// </summary>
    [Fact]
    public void A_failed_registration_leaves_the_bridge_unregistered_and_holds_no_reference()
    {
        Phone.Answer(WxTool, "RegToWx", _ => throw new InvalidOperationException("no WeChat here"));
        var share = Started();
        // The started bridge already holds a reference, so the count after the failure is compared
        // with this one and not with zero.
        int held = Phone.OpenReferences;
        Assert.Throws<PlatformException>(() => share.RegisterToWx("wx-app-1"));
        Assert.False(share.bRegisterToWechat);
        Assert.False(share.IsWechatInstalled());
        Assert.Equal(held, Phone.OpenReferences);

        // A null result counts as success, so the retry registers.
        Phone.Answer(WxTool, "RegToWx", _ => null);
        share.RegisterToWx("wx-app-1");
        Assert.True(share.bRegisterToWechat);
    }

    /// <summary>
    /// Makes three shares before any answer arrives. A new share replaces the waiting callback, so
    /// the answer goes to the page share and the first two callbacks are never heard.
    /// </summary>
    [Fact]
    public void Shares_send_their_content_and_an_answer_goes_once_to_the_latest_shares_callback()
    {
        var share = Started();
        var heard = new List<string>();
        share.WXShareText(ShareManager.WXSceneTimeline, "hello", t => heard.Add("text " + t));
        share.WxShareImage(ShareManager.WXSceneSession, Picture(64, 48), new Vector2(32, 24), 60, t => heard.Add("image " + t));
        share.ShareWebPage(ShareManager.WXSceneFavorite, "https://ruvo.example/city", "My city", "Come and see", Picture(300, 200),
            t => heard.Add("page " + t));

        var calls = TakeCalls();
        Assert.All(calls, c => Assert.Equal((WxTool, true), (c.ClassName, c.IsStatic)));
        Assert.Equal(new[] { "ShareText", "ShareImage", "ShareWebPage" }, calls.Select(c => c.Method));
        Assert.Equal(new object?[] { 1, "hello" }, calls[0].Args);
        Assert.Equal(0, calls[1].Args[0]);
        // The image share sends two pictures: the full one at 64 by 48 and a thumbnail at the
        // requested 32 by 24.
        Assert.Equal((64, 48), SizeOf(calls[1].Args[1]));
        Assert.Equal((32, 24), SizeOf(calls[1].Args[2]));
        Assert.Equal(new object?[] { 2, "https://ruvo.example/city", "My city", "Come and see" }, calls[2].Args[..4]);
        // The page preview is 150 by 150 although the source is 300 by 200, so its proportions are
        // not kept.
        Assert.Equal((150, 150), SizeOf(calls[2].Args[4]));

        Answer("ShareManager", "WXShareCallback", "0");
        // The first answer used up the callback, so the same answer a second time adds nothing.
        Answer("ShareManager", "WXShareCallback", "0");
        Assert.Equal(new[] { "page 0" }, heard);

        share.WXShareText(0, "again", heard.Add);
        // Close drops the waiting callback; the answer "late" finds none.
        share.Close();
        Answer("ShareManager", "WXShareCallback", "late");
        Assert.Equal(new[] { "page 0" }, heard);
        Assert.Equal(1, Phone.OpenReferences);          // the activity, held for the bridge's life
    }

    /// <summary>
    /// Textures the bridge makes while preparing a share must be destroyed, or they would pile up
    /// with repeated sharing; the picture passed in by the caller still belongs to the caller.
    /// </summary>
    [Fact]
    public void The_textures_made_for_a_share_are_freed_and_the_callers_image_is_not()
    {
        var share = Started();
        using var scripts = Scripts();
        // The hooks stand in for the two texture helpers and keep a reference to what they create.
        // Through the made table the test can examine textures the bridge never hands out; the
        // sizes are rounded up to whole pixels.
        scripts.DoString(@"
made = {}
bridge.hook(native.LuaUtils, 'SizeTextureBilinear', function(image, w, h) local t = native.Texture2D(math.ceil(w), math.ceil(h)); made[#made + 1] = t; return t end)
bridge.hook(native.LuaUtils, 'GetTexture2D', function(go, w, h, offset) local t = native.Texture2D(math.ceil(w), math.ceil(h)); made[#made + 1] = t; return t end)");
        var mine = Picture(20, 20);
        share.WxShareImage(0, mine, new Vector2(10, 10), 50, null);
        share.ShareWebPage(0, "u", "t", "c", mine, null);
        share.WxShareImage(new UI.GObject(), 40, 30, new Vector2(0, 0), 0, new Vector2(8, 6), 50, null);
        // Lets a frame pass before looking, so that destruction deferred to the end of a frame has
        // happened.
        Frames(1);
        var made = Enumerable.Range(1, 4).Select(i => (Texture2D)scripts.DoString($"return made[{i}]")[0]!).ToArray();
        Assert.All(made, t => Assert.True(t.IsDestroyed));
        Assert.False(mine.IsDestroyed);
        Assert.Equal(3, TakeCalls().Length);
    }

    /// <summary>
    /// The size argument does not scale the result: asking for 64 still gives the 192 by 192
    /// picture the phone supplied.
    /// </summary>
    [Fact]
    public void The_app_icon_comes_at_its_own_size_and_a_missing_one_answers_none()
    {
        var share = Started();
        var png = Picture(192, 192).EncodeToPNG();
        Phone.Answer(IconTool, "getDrawableIconByPackageName", _ => png);
        var icon = share.GetAppIcon(64);
        Assert.NotNull(icon);
        Assert.Equal((192, 192), (icon.width, icon.height));
        var call = Assert.Single(TakeCalls());
        Assert.Equal(("getDrawableIconByPackageName", true), (call.Method, call.IsStatic));
        Assert.Equal(new object?[] { "activity" }, Shown(call));

        // No result, an empty array and bytes that are no picture are treated alike: null for the
        // caller and exactly one warning.
        foreach (var nothing in new[] { null, Array.Empty<byte>(), "not an image"u8.ToArray() })
        {
            Phone.Answer(IconTool, "getDrawableIconByPackageName", _ => nothing);
            Logs.Clear();
            Assert.Null(share.GetAppIcon(64));
            Assert.Equal(LogType.Warning, Assert.Single(Logs).type);
        }
    }
}
