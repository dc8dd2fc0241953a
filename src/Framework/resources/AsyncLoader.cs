namespace RuvoFramework;

/// <summary>Weighted loading tasks.</summary>
public class AsyncLoader : SingletonComponent<AsyncLoader>
{
    public void OnDestruct() { }
}
