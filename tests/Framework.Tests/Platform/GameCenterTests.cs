/*
 * Runs GameCenterManager against a fake Game Center that the constructor installs as the service
 * backend. Authenticate stores the callback and starts a sign-in, and the outcome arrives when a
 * frame runs, so tests call Frames before they look at what was heard. A good reply gives six
 * texts, a failure gives false with no data, and a malformed reply leaves the callback waiting.
 */
using Engine;

namespace Framework.Tests.Platform;

/// <summary>Game Center sign-in with the fake Game Center playing the device's side.</summary>
public class GameCenterTests : PlatformTestBase
{
    /// <summary>
    /// Both values contain SECRET, so one search of the log for that word covers them.
    /// </summary>
    readonly FakeGameCenter _device = new() { Signature = "SIGNATURE-SECRET", Salt = "SALT-SECRET" };
    readonly List<string> _heard = new();

    public GameCenterTests() => GameCenterService.Backend = _device;

    /// <summary>
    /// Flattens a result to one line, such as "False none" for a failure without data, so that
    /// plain lists can be compared.
    /// </summary>
    void Heard(bool ok, string[]? data) => _heard.Add(ok + (data is null ? " none" : " " + string.Join(",", data)));

    [Fact]
    public void A_sign_in_hands_the_six_texts_to_the_callback_once_and_never_logs_them()
    {
        var manager = GameCenterManager.Instance;
        manager.StartUp();
        manager.Authenticate(Heard);
        Assert.Equal(1, _device.SignIns);
        Frames(1);
        Assert.Equal(new[]
        {
            "True com.ruvo.sample,https://static.gc.example/public-key/gc-prod-9.cer,SIGNATURE-SECRET,SALT-SECRET,G:1000000001,1700000000000",
        }, _heard);
        Assert.Null(manager.loginCallback);
        // The second line ends after the equals sign: the reply itself is left out because it
        // carries the signature and salt.
        Assert.Equal(new[] { (LogType.Error, "5 VerifyLog = local player authenticated"), (LogType.Error, "5 GameCenterVerifySuccess result = ") }, Logs);

        // A second answer finds no callback.
        Answer("GameCenterManager", "GameCenterVerifySuccess", "{}");
        Answer("GameCenterManager", "GameCenterVerifyFail", "late");
        Assert.Single(_heard);
        Assert.DoesNotContain(LogTexts, t => t.Contains("SECRET"));
    }

    [Fact]
    public void A_failed_sign_in_calls_back_with_false_and_nothing_else()
    {
        _device.FailWith = "not signed in";
        GameCenterManager.Instance.Authenticate(Heard);
        Frames(1);
        Assert.Equal(new[] { "False none" }, _heard);
        Assert.Contains((LogType.Error, "6 GameCenterVerifyFail errorMsg = not signed in"), Logs);
    }

    /// <summary>
    /// In order: a timestamp that is a number instead of a text, a missing timestamp, an array, a
    /// text that is not JSON, and an empty reply.
    /// </summary>
    [Theory]
    [InlineData("{\"bundleID\":\"b\",\"publicKeyUrl\":\"u\",\"signature\":\"SIGNATURE-SECRET\",\"salt\":\"s\",\"playerID\":\"p\",\"timestamp\":1700000000000}")]
    [InlineData("{\"bundleID\":\"b\",\"publicKeyUrl\":\"u\",\"signature\":\"SIGNATURE-SECRET\",\"salt\":\"s\",\"playerID\":\"p\"}")]
    [InlineData("[\"SIGNATURE-SECRET\"]")]
    [InlineData("SIGNATURE-SECRET")]
    [InlineData("")]
    public void A_reply_that_is_not_six_texts_is_dropped_and_the_callback_still_waits(string reply)
    {
        _device.Reply = reply;
        var manager = GameCenterManager.Instance;
        manager.Authenticate(Heard);
        Frames(1);
        Assert.Empty(_heard);
        Assert.NotNull(manager.loginCallback);
        Assert.Contains(Logs, l => l.type == LogType.Error && l.text.StartsWith("GameCenterVerifySuccess: the reply is not a JSON object"));
        Assert.DoesNotContain(LogTexts, t => t.Contains("SECRET"));

        // With Reply null the fake builds its normal reply again, and the repeated request is
        // answered once.
        _device.Reply = null;
        manager.Authenticate(Heard);
        Frames(1);
        Assert.Single(_heard);
    }

    [Fact]
    public void Close_and_destroy_drop_the_waiting_callback_and_a_desktop_has_no_game_center()
    {
        var manager = GameCenterManager.Instance;
        manager.Authenticate(Heard);
        // Closing between the request and the frame shows that a reply already under way finds no
        // callback.
        manager.Close();
        Frames(1);
        manager.Authenticate(Heard);
        Engine.Object.DestroyImmediate(manager.gameObject);
        Assert.Null(manager.loginCallback);
        Frames(1);
        Assert.Empty(_heard);

        // Reset takes the fake away. A sign-in then gets no answer at all, not even a failure, so
        // the callback is still stored after two frames.
        GameCenterService.Reset();
        GameCenterManager.Instance.Authenticate(Heard);
        Frames(2);
        Assert.Empty(_heard);
        Assert.NotNull(GameCenterManager.Instance.loginCallback);
    }
}
