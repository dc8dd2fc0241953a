using Engine;

namespace RuvoFramework;

/// <summary>Sound groups, the default listener and background music.</summary>
public class AudioManager : SingletonComponent<AudioManager>, IManager
{
    public readonly List<string> groupNames = new();
    readonly Dictionary<GroupId, bool> _paused = new();
    float m_globalMusicVolume = 1f;

    /// <summary>Called at the end of a non-looping background music.</summary>
    public Action? onBGMEnd;

    /// <summary>The music volume, 0 to 1.</summary>
    public float GlobalMusicVolume => m_globalMusicVolume;

    public void OnInitialize()
    {
        groupNames.Clear();
        groupNames.AddRange(new[] { "BG", "Battle", "EAX" });
        var listenerObject = transform.Find("AudioListener");
        if (listenerObject is null)
        {
            var go = new GameObject("AudioListener");
            go.transform.SetParent(transform, false);
            go.AddComponent<AudioListener>().enabled = false;
            listenerObject = go.transform;
        }
        var listener = listenerObject.gameObject.GetComponent<AudioListener>() ?? listenerObject.gameObject.AddComponent<AudioListener>();
        listener.enabled = true;
    }

    public void OnUpdate() { }

    public void OnDestruct() => onBGMEnd = null;

    public bool IsGroupPaused(GroupId group) => _paused.GetValueOrDefault(group);

    public void PauseBGAudio()
    {
        _paused[GroupId.BG] = true;
        _paused[GroupId.Battle] = true;
    }

    public void ResumeBGAudio()
    {
        _paused[GroupId.BG] = false;
        _paused[GroupId.Battle] = false;
    }
}
