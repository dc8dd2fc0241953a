using System.Text.Json;

namespace Engine;

/// <summary>
/// A Game Center made for tests and the sample: a sign-in answers through the
/// <see cref="MessageRouter"/>, at the start of a later frame as the device does, with a log line and
/// the verification data of its player, or with <see cref="FailWith"/> when that is set.
/// <see cref="Reply"/> replaces the data's JSON text, for answers a device should never send.
/// </summary>
public sealed class FakeGameCenter : IGameCenterService
{
    public string PlayerID { get; set; } = "G:1000000001";
    public string BundleID { get; set; } = "com.ruvo.sample";
    public string PublicKeyUrl { get; set; } = "https://static.gc.example/public-key/gc-prod-9.cer";
    public string Signature { get; set; } = "c2lnbmF0dXJlLW9mLXRoZS1wbGF5ZXI=";
    public string Salt { get; set; } = "c2FsdA==";
    public string Timestamp { get; set; } = "1700000000000";

    /// <summary>Set: the sign-in fails with this text.</summary>
    public string? FailWith { get; set; }

    /// <summary>Set: the text of the success answer, as it stands.</summary>
    public string? Reply { get; set; }

    /// <summary>How many sign-ins were asked for.</summary>
    public int SignIns { get; private set; }

    public void Authenticate()
    {
        SignIns++;
        Send("GameCenterVerifyLog", "local player authenticated");
        if (FailWith is { } reason) Send("GameCenterVerifyFail", reason);
        else Send("GameCenterVerifySuccess", Reply ?? JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["bundleID"] = BundleID, ["publicKeyUrl"] = PublicKeyUrl, ["signature"] = Signature,
            ["salt"] = Salt, ["playerID"] = PlayerID, ["timestamp"] = Timestamp,
        }));
    }

    static void Send(string method, string text) => MessageRouter.Send(GameCenterService.ReceiverObject, method, text);
}
