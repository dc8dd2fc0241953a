using Raylib_cs;

namespace Engine;

/// <summary>
/// The machine's sound device through Raylib's audio. A clip is decoded once, on its first voice;
/// each voice is an alias of that sound with its own volume, pan, pitch and play state. A clip the
/// device cannot decode is reported once and its sources stay silent.
/// </summary>
public sealed class RaylibAudio : IAudioBackend
{
    sealed class ClipSound
    {
        public Sound? sound;
        public readonly List<RaylibVoice> voices = new();
    }

    sealed class RaylibVoice : IAudioVoice
    {
        readonly ClipSound _owner;
        Sound _alias;
        bool _disposed;

        public RaylibVoice(ClipSound owner, Sound alias)
        {
            _owner = owner;
            _alias = alias;
        }

        public void Play() { if (!_disposed) Raylib.PlaySound(_alias); }
        public void Pause() { if (!_disposed) Raylib.PauseSound(_alias); }
        public void Resume() { if (!_disposed) Raylib.ResumeSound(_alias); }
        public void Stop() { if (!_disposed) Raylib.StopSound(_alias); }

        public void SetLevels(float volume, float pan, float pitch)
        {
            if (_disposed) return;
            Raylib.SetSoundVolume(_alias, volume);
            // Raylib's pan runs from 1 (left) to 0 (right), 0.5 in the middle.
            Raylib.SetSoundPan(_alias, 0.5f - pan / 2);
            // A pitch of 0 is a paused speed Raylib does not take; the source keeps it still instead.
            Raylib.SetSoundPitch(_alias, Math.Max(pitch, MinimumPitch));
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            Raylib.StopSound(_alias);
            Raylib.UnloadSoundAlias(_alias);
            _owner.voices.Remove(this);
        }
    }

    /// <summary>The slowest playback speed handed to Raylib.</summary>
    const float MinimumPitch = 0.01f;

    readonly Dictionary<AudioClip, ClipSound> _clips = new(ReferenceEqualityComparer.Instance);
    bool _closed;

    RaylibAudio() { }

    /// <summary>Opens the default sound device; null (and a warning) when the machine has none.</summary>
    public static RaylibAudio? TryOpen()
    {
        if (NoSoundHardware())
        {
            Debug.LogWarning("No sound device opens; sound is silent.");
            return null;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudio();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.LogWarning($"The sound device cannot be reached ({e.Message}); sound is silent.");
            return null;
        }
        Debug.LogWarning("No sound device opens; sound is silent.");
        return null;
    }

    /// <summary>
    /// A Linux machine without sound cards or a sound server (a server, a container, CI): asking the
    /// sound library there only fills the console with its complaints before it fails.
    /// </summary>
    static bool NoSoundHardware() =>
        OperatingSystem.IsLinux() && !Directory.Exists("/dev/snd")
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"));

    public IAudioVoice Voice(AudioClip clip)
    {
        if (!_clips.TryGetValue(clip, out var entry))
        {
            entry = new ClipSound { sound = Decode(clip) };
            _clips.Add(clip, entry);
        }
        if (_closed || entry.sound is not { } sound) return SilentAudio.Mute;
        var voice = new RaylibVoice(entry, Raylib.LoadSoundAlias(sound));
        entry.voices.Add(voice);
        return voice;
    }

    static Sound? Decode(AudioClip clip)
    {
        var wave = Raylib.LoadWaveFromMemory("." + clip.format, clip.data);
        if (!Raylib.IsWaveValid(wave))
        {
            Debug.LogError($"The sound {clip.name} ({clip.format}) cannot be decoded by the sound device; it plays silently.");
            return null;
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound;
    }

    public void Unload(AudioClip clip)
    {
        if (!_clips.Remove(clip, out var entry)) return;
        foreach (var voice in entry.voices.ToList()) voice.Dispose();
        if (entry.sound is { } sound && !_closed) Raylib.UnloadSound(sound);
    }

    public void Update() { }

    public void Dispose()
    {
        if (_closed) return;
        foreach (var clip in _clips.Keys.ToList()) Unload(clip);
        _closed = true;
        Raylib.CloseAudioDevice();
    }
}
