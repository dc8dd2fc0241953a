namespace RuvoFramework;

/// <summary>Named pools of instantiated templates.</summary>
public class GamePoolManager : Singleton<GamePoolManager>, IManager
{
    public void OnInitialize() { }
    public void OnUpdate() { }
    public void OnDestruct() { }
}
