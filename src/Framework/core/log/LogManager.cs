namespace RuvoFramework;

/// <summary>The log manager: engine log hooks, outputs and the on-screen log window.</summary>
public class LogManager : SingletonComponent<LogManager>, IManager
{
    public void OnInitialize() { }
    public void OnUpdate() { }
    public void OnDestruct() { }
}
