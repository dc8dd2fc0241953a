namespace Engine;

/// <summary>A sound device: it plays voices of clips. Main thread only.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>A voice of its own for one source; the clip's decoded samples are shared by its voices.</summary>
    IAudioVoice Voice(AudioClip clip);

    /// <summary>Frees the clip's decoded samples; its voices were disposed before.</summary>
    void Unload(AudioClip clip);

    /// <summary>Once per frame, after the sources have advanced.</summary>
    void Update();
}

/// <summary>One source's sound on the device. The source decides when it starts, pauses and ends.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Plays from the start.</summary>
    void Play();
    void Pause();
    void Resume();
    void Stop();

    /// <summary>Volume 0 to 1, pan -1 (left) to 1 (right), pitch as the playback speed.</summary>
    void SetLevels(float volume, float pan, float pitch);
}
