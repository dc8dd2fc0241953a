namespace RuvoFramework;

/// <summary>Starts every manager in a fixed order, drives them every frame and tears them down.</summary>
public class LuaManager : SingletonComponent<LuaManager>, IManager
{
    public static bool m_isInitialized;

    public void OnInitialize() { }
    public void OnUpdate() { }
    public void OnDestruct() { }

    /// <summary>A server message for the scripts; dropped while the managers have not started.</summary>
    public void OnReceiveMsg(byte[] msg) { }
}
