namespace Engine;

/// <summary>A sound source: a clip, a volume and play, pause and stop. Sound is silent here; the state is kept.</summary>
public sealed class AudioSource : Behaviour
{
    float _volume = 1f;

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }

    public float volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    public bool isPlaying { get; private set; }

    public void Play() => isPlaying = true;
    public void Stop() => isPlaying = false;
    public void Pause() => isPlaying = false;
    public void UnPause() => isPlaying = true;
}
