namespace Engine;

public enum AudioRolloffMode { Logarithmic = 0, Linear = 1 }

/// <summary>
/// Plays one clip at a time. The source keeps its own play position on real time (times its
/// pitch), whatever device it plays on, so its state, time and end are the same with the sound
/// device as with the silent one. A 3D source (spatial blend 1) is attenuated by its distance to
/// the current listener and panned by the listener's right-hand side; a 2D one (blend 0) is not.
/// What is heard is the volume times its mixer group's volume and the listener's master volume.
/// </summary>
public sealed class AudioSource : Behaviour
{
    enum PlayState { Stopped, Playing, Paused }

    AudioClip? _clip;
    IAudioVoice? _voice;
    PlayState _state;
    float _time, _volume = 1f, _pitch = 1f, _spatialBlend, _panStereo;
    int _playFrame = -1;
    bool _awoken;

    public AudioSource() => AudioSystem.Join(this);

    internal override void OnRemoved()
    {
        AudioSystem.Leave(this);
        DropVoice();
    }

    /// <summary>The clip to play; changing it stops the source.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            DropVoice();
            _clip = value;
        }
    }

    public bool loop { get; set; }
    public bool mute { get; set; }

    /// <summary>Plays the clip on its own the first frame the source is active, unless it was played or stopped before.</summary>
    public bool playOnAwake { get; set; } = true;

    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    public float volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback speed; 0 to 3.</summary>
    public float pitch { get => _pitch; set => _pitch = Math.Clamp(value, 0f, 3f); }

    /// <summary>0 plays in 2D, 1 fully in 3D.</summary>
    public float spatialBlend { get => _spatialBlend; set => _spatialBlend = Math.Clamp(value, 0f, 1f); }

    /// <summary>Pan of the 2D part: -1 left, 1 right.</summary>
    public float panStereo { get => _panStereo; set => _panStereo = Math.Clamp(value, -1f, 1f); }

    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>Within this distance a 3D source is heard at full volume.</summary>
    public float minDistance { get; set; } = 1f;

    /// <summary>A linear roll-off reaches silence here; a logarithmic one stops falling here.</summary>
    public float maxDistance { get; set; } = 500f;

    /// <summary>Seconds into the clip.</summary>
    public float time => _time;

    public bool isPlaying => _state == PlayState.Playing;

    /// <summary>The volume last given to the device (after group, listener and distance); 0 while silent.</summary>
    internal float heardVolume { get; private set; }

    /// <summary>The pan last given to the device, -1 left to 1 right.</summary>
    internal float heardPan { get; private set; }

    /// <summary>Plays the clip from its start.</summary>
    public void Play()
    {
        _awoken = true;
        if (_clip is null || IsDestroyed) return;
        if (_clip.loadState != AudioDataLoadState.Loaded) _clip.LoadAudioData();
        _time = 0;
        _state = PlayState.Playing;
        _playFrame = Time.frameCount;   // the frame it starts in has already passed
        var voice = Voice();
        SetLevels();
        voice?.Play();
    }

    public void Pause()
    {
        if (_state != PlayState.Playing) return;
        _state = PlayState.Paused;
        _voice?.Pause();
    }

    public void UnPause()
    {
        if (_state != PlayState.Paused) return;
        _state = PlayState.Playing;
        _voice?.Resume();
    }

    public void Stop()
    {
        _awoken = true;
        if (_state == PlayState.Stopped && _time == 0) return;
        _state = PlayState.Stopped;
        _time = 0;
        _voice?.Stop();
    }

    IAudioVoice? Voice()
    {
        if (_voice is null && _clip is not null) _voice = AudioSystem.Backend.Voice(_clip);
        return _voice;
    }

    internal void DropVoice()
    {
        _voice?.Dispose();
        _voice = null;
    }

    /// <summary>The clip's samples are gone: the source stops and lets go of its voice.</summary>
    internal void ClipUnloaded()
    {
        Stop();
        DropVoice();
    }

    /// <summary>One frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    internal void Advance(float unscaledDelta)
    {
        if (IsDestroyed) return;
        if (!isActiveAndEnabled)
        {
            if (_state != PlayState.Stopped) Stop();
            return;
        }
        if (!_awoken)
        {
            _awoken = true;
            if (playOnAwake && _clip is not null) Play();
        }
        if (_state != PlayState.Playing || _clip is null) return;
        if (_playFrame != Time.frameCount)
        {
            _time += unscaledDelta * _pitch;
            float length = _clip.length;
            if (_time >= length)
            {
                if (!loop || length <= 0)
                {
                    Stop();
                    return;
                }
                _time %= length;
                _voice?.Play();
            }
        }
        SetLevels();
    }

    void SetLevels()
    {
        float gain = mute ? 0 : _volume * AudioListener.volume * (outputAudioMixerGroup?.heardVolume ?? 1f);
        float pan = _panStereo;
        var listener = AudioListener.current;
        if (listener is null) gain = 0;
        else if (_spatialBlend > 0)
        {
            var offset = transform.position - listener.transform.position;
            float distance = offset.magnitude;
            float side = distance > 0 ? Vector3.Dot(offset / distance, listener.transform.right) : 0;
            gain *= 1 - _spatialBlend + _spatialBlend * Rolloff(distance);
            pan = pan * (1 - _spatialBlend) + side * _spatialBlend;
        }
        heardVolume = gain;
        heardPan = pan;
        _voice?.SetLevels(gain, pan, _pitch);
    }

    float Rolloff(float distance)
    {
        float near = Math.Max(minDistance, 0.0001f);
        if (distance <= near) return 1;
        if (rolloffMode == AudioRolloffMode.Linear)
            return maxDistance <= near ? 0 : Math.Clamp((maxDistance - distance) / (maxDistance - near), 0f, 1f);
        return near / Math.Min(distance, Math.Max(maxDistance, near));
    }
}
