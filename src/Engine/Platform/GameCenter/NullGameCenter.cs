namespace Engine;

/// <summary>A device without Game Center: a sign-in asks nothing, and no answer comes.</summary>
public sealed class NullGameCenter : IGameCenterService
{
    public void Authenticate() { }
}
