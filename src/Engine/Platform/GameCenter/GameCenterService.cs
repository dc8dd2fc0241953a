namespace Engine;

/// <summary>The Game Center in use, chosen at run time: none on a desktop, a <see cref="FakeGameCenter"/> for tests and the sample.</summary>
public static class GameCenterService
{
    /// <summary>The scene object the answers are addressed to.</summary>
    public const string ReceiverObject = "GameCenterManager";

    static IGameCenterService _backend = new NullGameCenter();

    public static IGameCenterService Backend
    {
        get => _backend;
        set => _backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Reset() => _backend = new NullGameCenter();
}
