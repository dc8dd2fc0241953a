namespace Engine;

/// <summary>
/// The device's Game Center. A sign-in signs the local player in and fetches the identity
/// verification data for the game server; the answers are platform messages to the object
/// <see cref="GameCenterService.ReceiverObject"/>: "GameCenterVerifyLog" lines on the way, then
/// "GameCenterVerifySuccess" with the data as a JSON object of six texts or "GameCenterVerifyFail"
/// with the reason.
/// </summary>
public interface IGameCenterService
{
    void Authenticate();
}
