namespace Engine;

/// <summary>No sound device (servers, CI, tests): voices make no sound; the sources keep time by themselves.</summary>
public sealed class SilentAudio : IAudioBackend
{
    sealed class SilentVoice : IAudioVoice
    {
        public void Play() { }
        public void Pause() { }
        public void Resume() { }
        public void Stop() { }
        public void SetLevels(float volume, float pan, float pitch) { }
        public void Dispose() { }
    }

    /// <summary>A voice that makes no sound; also what a device hands out for a clip it cannot play.</summary>
    public static readonly IAudioVoice Mute = new SilentVoice();

    public IAudioVoice Voice(AudioClip clip) => Mute;
    public void Unload(AudioClip clip) { }
    public void Update() { }
    public void Dispose() { }
}
