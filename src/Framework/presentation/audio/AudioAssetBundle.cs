using Engine;

namespace RuvoFramework;

/// <summary>One clip load in flight and the requests waiting on it; the entry goes once the load answers.</summary>
public class AudioAssetBundle
{
    /// <summary>Never filled: the clip is handed to the requests, not kept here.</summary>
    public AudioClip? clip;
    public string audioName = "";
    public List<Action<AudioClip>> cbs = new();
    public bool inLoad;

    /// <summary>Queues a request for the clip; the first request starts the load, which answers <paramref name="answered"/>.</summary>
    public void AddAction(string path, string audioname, Action<AudioClip> callback, Action<AudioAssetBundle, AudioClip?> answered)
    {
        audioName = audioname;
        cbs.Add(callback);
        if (inLoad) return;
        inLoad = true;
        ResourceMgr.Instance.LoadOrNothing(path, asset => answered(this, asset as AudioClip), true, audioname, typeof(AudioClip));
    }
}
