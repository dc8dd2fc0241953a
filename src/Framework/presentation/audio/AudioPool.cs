using Engine;
using Object = Engine.Object;

namespace RuvoFramework;

/// <summary>The sources of one sound group, on an object named after the group under the audio manager.</summary>
public class AudioPool
{
    public GameObject mRoot;

    public List<AudioSourceData> Pool { get; set; } = new();

    public AudioPool(string name, Transform parent)
    {
        mRoot = new GameObject(name);
        mRoot.transform.SetParent(parent, false);
        mRoot.transform.localPosition = Vector3.zero;
    }

    /// <summary>
    /// A new record: a 2D one is one more source on the pool's root; a 3D one gets its own child
    /// "3dSound" with a linear roll-off.
    /// </summary>
    public AudioSourceData AddAudioSource(bool is3d)
    {
        var record = new AudioSourceData { is3d = is3d };
        if (is3d)
        {
            var go = new GameObject("3dSound");
            go.transform.SetParent(mRoot.transform, false);
            record.slot = go;
            record.audiosource = go.AddComponent<AudioSource>();
            record.audiosource.rolloffMode = AudioRolloffMode.Linear;
            record.audiosource.spatialBlend = 1;
        }
        else
        {
            record.slot = mRoot;
            record.audiosource = mRoot.AddComponent<AudioSource>();
            record.audiosource.spatialBlend = 0;
        }
        Pool.Add(record);
        return record;
    }

    /// <summary>
    /// A free effect record for <paramref name="audioname"/>, scanning from the last record: one that
    /// is not paused and silent qualifies when the pool holds <paramref name="reuseFrom"/> records or
    /// more, when it holds no clip, or when its clip has that name. Records whose object or source
    /// is gone are dropped on the way.
    /// </summary>
    public AudioSourceData? GetAudioSource(bool is3d, string audioname, int reuseFrom)
    {
        for (int i = Pool.Count - 1; i >= 0; i--)
        {
            var record = Pool[i];
            if (record.slot == null || record.audiosource == null)
            {
                Pool.RemoveAt(i);
                continue;
            }
            var source = record.audiosource;
            if (record.curstate == AudioState.Pause || source.isPlaying) continue;
            if (Pool.Count < reuseFrom && source.clip is not null && source.clip.name != audioname) continue;
            if (record.is3d) record.slot.transform.SetParent(mRoot.transform, false);
            if (record.is3d == is3d) return record;
        }
        return null;
    }

    /// <summary>Drops the records whose object or source is gone.</summary>
    public void DropGone() => Pool.RemoveAll(r => r.slot == null || r.audiosource == null);

    /// <summary>Every record with a clip plays at its default volume times <paramref name="volume"/>.</summary>
    public void SetVolume(float volume)
    {
        foreach (var record in Pool)
            if (record.audiosource != null && record.audiosource.clip is not null) record.audiosource.volume = record.defaultvolume * volume;
    }

    /// <summary>Destroys every source and the pool's object with its 3D objects.</summary>
    public void Destroy()
    {
        foreach (var record in Pool)
            if (record.audiosource != null) Object.Destroy(record.audiosource);
        Pool.Clear();
        if (mRoot != null) Object.Destroy(mRoot);
    }
}
