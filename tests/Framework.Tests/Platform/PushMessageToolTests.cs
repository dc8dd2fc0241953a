/*
 * Checks which Java calls PushMessageTool makes on a fake phone, and what it logs and returns when
 * the Java classes are missing. The Operations table drives two tests: one scripts the phone's
 * answers and compares the recorded calls with the table, the other runs the same operations with
 * no classes present and compares the log. TakeCalls has to hand over and empty the record, since
 * the table loop expects to see just the calls of the operation it has run. The remaining tests
 * cover a view getter that yields no object and the push switches, which end in a Lua hook instead
 * of the phone.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Platform;

public class PushMessageToolTests : PlatformTestBase
{
    /// <summary>
    /// Taken from the tool's own constants, so the table checks which class an operation picks, not
    /// how the class name is spelled.
    /// </summary>
    const string Notifact = PushMessageTool.NotifactToolClass;
    const string DeviceTool = PushMessageTool.DeviceIdToolClass;
    const string JPush = PushMessageTool.JPushToolClass;
    const string WebView = PushMessageTool.WebViewClass;
    const string OtherView = "com.example.OtherView";

    /// <summary>Each tool operation and the calls it makes: class, method, static, arguments ("activity" for the current one).</summary>
    internal static readonly (string name, Action<PushMessageTool> operation, (string type, string method, bool isStatic, object?[] args)[] calls)[] Operations =
    {
        ("IsDeviceOpenNotifact", t => t.IsDeviceOpenNotifact(), [(Notifact, "IsNotifactionOpen", true, ["activity"])]),
        ("StartSettingAction", t => t.StartSettingAction(), [(Notifact, "StartSettingAction", true, ["activity"])]),
        ("JoinService", t => t.JoinService("qq://1"), [(DeviceTool, "JoinQQ", true, ["activity", "qq://1"])]),
        ("JoinQQGroup", t => t.JoinQQGroup("qq://g", 2), [(DeviceTool, "JoinQQGroup", true, ["activity", "qq://g", 2])]),
        ("JoinFB", t => t.JoinFB("page", "fb://p"), [(DeviceTool, "JoinFB", true, ["activity", "page", "fb://p"])]),
        ("OpenWXSubscription", t => t.OpenWXSubscription("wx", 1), [(DeviceTool, "OpenWXSubscription", true, ["activity", "wx", 1])]),
        ("OpenUrl", t => t.OpenUrl("http://a"), [(WebView, "getInstance", true, []), (WebView, "loadUrl", false, ["activity", "http://a"])]),
        ("OpenUrl2", t => t.OpenUrl2("http://b", OtherView, "current", "show"),
            [(OtherView, "current", true, []), (OtherView, "show", false, ["activity", "http://b"])]),
        ("OpenUrl3", t => t.OpenUrl3("http://c", OtherView, "open"), [(OtherView, "open", true, ["activity", "http://c"])]),
        ("GeDeviceID", t => t.GeDeviceID(), [(DeviceTool, "GetDeviceId", true, ["activity"])]),
        ("ShowExitView", t => t.ShowExitView("title", "text", "yes", "no"), [(DeviceTool, "ShowExitView", true, ["title", "text", "yes", "no"])]),
        ("GetRegistrationID", t => t.GetRegistrationID(), [(JPush, "GetRegistrationID", true, [])]),
        ("CallJavaStaticFunc", t => t.CallJavaStaticFunc(OtherView, "Any", [1, "a", true]), [(OtherView, "Any", true, [1, "a", true])]),
    };

    /// <summary>
    /// Gives the three queries recognisable results and the two view getters a real object. Without
    /// those objects OpenUrl and OpenUrl2 would stop after the getter and their second expected
    /// call would be missing.
    /// </summary>
    void ScriptThePlatform()
    {
        Phone.Answer(Notifact, "IsNotifactionOpen", _ => true);
        Phone.Answer(DeviceTool, "GetDeviceId", _ => "phone-id");
        Phone.Answer(JPush, "GetRegistrationID", _ => "reg-1");
        var view = Phone.NewObject(WebView);
        Phone.Answer(WebView, "getInstance", _ => view);
        var other = Phone.NewObject(OtherView);
        Phone.Answer(OtherView, "current", _ => other);
    }

    /// <summary>
    /// Runs the table in order against one tool instance, then repeats the three queries to check
    /// that the phone's answers come back unchanged.
    /// </summary>
    [Fact]
    public void Each_tool_operation_calls_its_class_and_method_with_the_activity_where_it_needs_it()
    {
        ScriptThePlatform();
        var tool = PushMessageTool.Instance;
        foreach (var (name, operation, expected) in Operations)
        {
            operation(tool);
            var calls = TakeCalls();
            // The counts are compared first so that the index below stays within both arrays; the
            // operation's name becomes the failure message.
            Assert.True(expected.Length == calls.Length, name);
            for (int i = 0; i < calls.Length; i++)
            {
                Assert.Equal((expected[i].type, expected[i].method, expected[i].isStatic), (calls[i].ClassName, calls[i].Method, calls[i].IsStatic));
                // Shown replaces the activity object with the text "activity", which is what lets
                // the table describe it as plain data.
                Assert.Equal(expected[i].args, Shown(calls[i]));
            }
        }
        Assert.True(tool.IsDeviceOpenNotifact());
        Assert.Equal("phone-id", tool.GeDeviceID());
        Assert.Equal("reg-1", tool.GetRegistrationID());
        // Zero open references means the view objects returned by the getters were released as
        // well as the activity.
        Assert.Equal(0, Phone.OpenReferences);
        Assert.Empty(Logs);
    }

    /// <summary>
    /// No class is added to the phone here, so a class lookup fails. The failure has to end in one
    /// log line and a default result, not in an exception reaching the caller.
    /// </summary>
    [Fact]
    public void Without_the_tool_classes_each_operation_logs_the_failure_in_full_and_returns_its_default()
    {
        // A recognisable engine id shows that GeDeviceID falls back to it when the phone cannot
        // answer.
        SystemInfo.deviceUniqueIdentifier = "engine-id";
        var tool = PushMessageTool.Instance;
        foreach (var (name, operation, _) in Operations)
        {
            Logs.Clear();
            operation(tool);
            // The registration id is the exception in the table: its failure leaves no log line,
            // and the caller just gets an empty text.
            if (name == "GetRegistrationID")
            {
                Assert.Empty(Logs);
                continue;
            }
            var line = Assert.Single(Logs);
            Assert.Equal(LogType.Log, line.type);
            // CallJavaStaticFunc logs a short message with its own prefix. The others must log the
            // exception type and message followed by a stack trace, hence the required line break
            // and "at"; carriage returns are stripped so that the pattern also fits Windows line
            // ends.
            if (name == "CallJavaStaticFunc") Assert.Equal("callSdk error:class " + OtherView + " not found", line.text);
            else Assert.Matches(@"^Engine\.PlatformException: class \S+ not found\n\s+at ", line.text.Replace("\r", ""));
        }
        Assert.False(tool.IsDeviceOpenNotifact());
        Assert.Equal("engine-id", tool.GeDeviceID());
        Assert.Equal("", tool.GetRegistrationID());
        Assert.DoesNotContain(Phone.Calls, c => c.Method == "loadUrl");
        Assert.Equal(0, Phone.OpenReferences);

        // Nothing of this platform: the engine's own id, never an empty one.
        PhonePlatform.Backend = new NullPhonePlatform();
        // Drops the id set above, so the tool can no longer answer with "engine-id". The data path
        // moves to a fresh temporary directory for the duration, and the id must then be 32
        // lowercase hexadecimal digits.
        SystemInfo.Reset();
        var (kept, data) = (Application.persistentDataPath, Directory.CreateTempSubdirectory("ruvo-device-").FullName);
        Application.persistentDataPath = data;
        try { Assert.Matches("^[0-9a-f]{32}$", tool.GeDeviceID()); }
        finally
        {
            // These are static settings and a real directory, so they are put back even when the
            // assertion fails; otherwise later tests would run with a deleted data path.
            Application.persistentDataPath = kept;
            SystemInfo.Reset();
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// The class exists but "current" has no scripted answer, so it returns null. The tool must
    /// stop there: "current" is recorded, "show" is not, and the log names the getter.
    /// </summary>
    [Fact]
    public void A_view_method_that_gives_no_instance_is_logged_and_opens_nothing()
    {
        Phone.AddClass(OtherView);
        PushMessageTool.Instance.OpenUrl2("http://b", OtherView, "current", "show");
        Assert.Equal(new[] { "current" }, TakeCalls().Select(c => c.Method));
        Assert.Contains(OtherView + ".current gave no instance", Assert.Single(LogTexts));
        Assert.Equal(0, Phone.OpenReferences);
    }

    /// <summary>
    /// The Lua hook takes the place of CallJavaFunc and writes down the name and arguments it
    /// receives, so the calls can be compared as one joined text.
    /// </summary>
    [Fact]
    public void The_push_switches_hand_their_names_and_arguments_to_the_scripts_call()
    {
        using var scripts = Scripts();
        // The args value is a .NET array, so the loop runs from 0 to Length - 1, unlike a Lua
        // table. For SetTags(1, "a,b") it records "SetTags 1 a,b".
        scripts.DoString(@"seen = {}
            bridge.hook(native.PushMessageTool, 'CallJavaFunc', function(self, name, args)
                local parts = { name }
                for i = 0, args.Length - 1 do parts[#parts + 1] = tostring(args[i]) end
                seen[#seen + 1] = table.concat(parts, ' ')
            end)");
        var tool = PushMessageTool.Instance;
        var heard = new List<string>();
        // The callback is not among the arguments the hook sees: the record holds "InitPush true"
        // only.
        tool.InitPush(heard.Add, true);
        tool.StopPush();
        tool.ResumePush();
        tool.IsPushEnabled();
        tool.SetSilenceTime(22, 0, 7, 30);
        tool.SetTags(1, "a,b");
        tool.AddTags(2, "c");
        tool.DelTags(3, "d");
        tool.CleanTags(4);
        tool.CallPlay("Custom", heard.Add, ["x", 5]);
        // These two calls add nothing to the record, which ends with "Custom x 5".
        tool.RegisterNotification();
        tool.ShowUserTipUI("t", "tip", "ok", "no");
        Assert.Equal(
            "InitPush true|StopPush|ResumePush|IsPushEnabled|SetSilenceTime 22 0 7 30|SetTags 1 a,b|AddTags 2 c|DelTags 3 d|CleanTags 4|Custom x 5",
            scripts.DoString("return table.concat(seen, '|')")[0]);
        Assert.Empty(Phone.Calls);
        Assert.NotNull(tool.callback);
        // A platform message named BindCallBack is what finally runs the kept callback, here with
        // the text "registered".
        Answer("PushMessageTool", "BindCallBack", "registered");
        Assert.Equal(new[] { "registered" }, heard);
        Assert.Empty(Logs);
    }
}
