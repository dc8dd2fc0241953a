namespace RuvoFramework;

/// <summary>A manager driven by LuaManager in its fixed start, frame and teardown orders.</summary>
public interface IManager
{
    void OnInitialize();
    void OnUpdate();
    void OnDestruct();
}
