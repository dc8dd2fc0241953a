using System.Text.Json;
using Engine;
using RuvoFramework;

/// <summary>
/// Game Center sign-in on iOS. <see cref="Authenticate"/> keeps the script's callback and asks the
/// device's Game Center (<see cref="GameCenterService"/>; none on a desktop) to sign in; its
/// answers are messages to "GameCenterManager". The verification data goes to the callback once,
/// as six texts; it carries the signature and salt and is never logged.
/// </summary>
public class GameCenterManager : SingletonComponent<GameCenterManager>
{
    /// <summary>The keys of the verification data, in the order of the callback's texts.</summary>
    static readonly string[] VerificationKeys = { "bundleID", "publicKeyUrl", "signature", "salt", "playerID", "timestamp" };

    public Action<bool, string[]?>? loginCallback;

    public void StartUp() { }

    public void Authenticate(Action<bool, string[]?>? callback)
    {
        loginCallback = callback;
        GameCenterService.Backend.Authenticate();
    }

    /// <summary>A reply that is not an object of six texts is dropped, and the callback goes on waiting.</summary>
    [PlatformAnswer]
    public void GameCenterVerifySuccess(string result)
    {
        Engine.Debug.LogError("5 GameCenterVerifySuccess result = ");
        if (VerificationData(result) is not { } data)
        {
            Engine.Debug.LogError("GameCenterVerifySuccess: the reply is not a JSON object with the six texts " + string.Join(", ", VerificationKeys) + ": dropped");
            return;
        }
        Slots.Take(ref loginCallback)?.Invoke(true, data);
    }

    [PlatformAnswer]
    public void GameCenterVerifyFail(string errorMsg)
    {
        Engine.Debug.LogError("6 GameCenterVerifyFail errorMsg = " + Credentials.Mask(errorMsg));
        Slots.Take(ref loginCallback)?.Invoke(false, null);
    }

    [PlatformAnswer]
    public void GameCenterVerifyLog(string msg) => Engine.Debug.LogError("5 VerifyLog = " + Credentials.Mask(msg));

    public void Close() => loginCallback = null;

    protected override void OnDestroy() => Close();

    static string[]? VerificationData(string? reply)
    {
        try
        {
            using var json = JsonDocument.Parse(reply ?? "");
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var data = new string[VerificationKeys.Length];
            for (int i = 0; i < data.Length; i++)
            {
                if (!root.TryGetProperty(VerificationKeys[i], out var value) || value.ValueKind != JsonValueKind.String) return null;
                data[i] = value.GetString()!;
            }
            return data;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
