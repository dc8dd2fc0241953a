using Engine;

namespace RuvoFramework;

/// <summary>Frame rate, screen sleep and the global shader time.</summary>
public class GraphicManager : SingletonComponent<GraphicManager>
{
    int _unscaleTimeId;

    /// <summary>Once, at launch: 30 frames per second, the screen never sleeps, unscaled shader time on.</summary>
    public void OnInitialize()
    {
        Application.targetFrameRate = 30;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Shader.SetGlobalFloat("_UnScaleFlag", 1f);
        _unscaleTimeId = Shader.PropertyToID("_UnscaleTime");
    }

    public void OnUpdate()
    {
        if (_unscaleTimeId == 0) _unscaleTimeId = Shader.PropertyToID("_UnscaleTime");
        Shader.SetGlobalFloat(_unscaleTimeId, Time.unscaledTime);
    }
}
