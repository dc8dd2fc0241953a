using Engine;

namespace RuvoFramework;

/// <summary>One sound source of a group and the state the audio manager keeps for it.</summary>
public class AudioSourceData
{
    /// <summary>The resource path of the clip on the source.</summary>
    public string respath = "";
    /// <summary>The object carrying the source: the pool's root for a 2D record, its own "3dSound" object for a 3D one.</summary>
    public GameObject? slot;
    public AudioSource? audiosource;
    public float defaultvolume = 1f;
    public bool is3d;
    public GroupId groupId;
    public string groupname = "";
    public AudioState curstate;
    public bool isLoop;
    /// <summary>Seconds of game time an idle effect record has left.</summary>
    public float lifeTime;
    public bool isCanPitch = true;
}
