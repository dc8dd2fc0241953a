namespace RuvoFramework;

/// <summary>Scene switching.</summary>
public class SceneMgr : SingletonComponent<SceneMgr>
{
    public void OnDestruct() { }
}
