namespace Engine;

public enum AudioDataLoadState { Unloaded = 0, Loading = 1, Loaded = 2, Failed = 3 }

/// <summary>
/// A sound asset: the encoded bytes of a ".wav", ".ogg" (Vorbis) or ".mp3" file, named after the
/// file. Its length and layout are read from the file's headers when it is made; the sound device
/// decodes the samples when a source first plays it. <see cref="UnloadAudioData"/> frees the
/// decoded samples (stopping every source that plays the clip); a later play loads them again.
/// </summary>
public sealed class AudioClip : Object
{
    [AssetImporter(typeof(AudioClip), ".wav", ".ogg", ".mp3")]
    static Object? Import(string fileName, byte[] data, string source, Func<string, byte[]?>? readBeside)
    {
        try { return new AudioClip(data, Path.GetExtension(fileName).TrimStart('.').ToLowerInvariant()); }
        catch (InvalidDataException e)
        {
            Debug.LogError($"The resource file {source} is not a sound that can be read: {e.Message}");
            return null;
        }
    }

    readonly AudioFormat _format;

    /// <summary>A clip of a file's bytes; <see cref="InvalidDataException"/> when its headers cannot be read.</summary>
    public AudioClip(byte[] data, string format)
    {
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        this.format = format;
        _format = AudioClipReader.Read(data, format);
    }

    /// <summary>The file's bytes as stored.</summary>
    public byte[] data { get; }

    /// <summary>The file's extension without the dot, in lower case: "wav", "ogg" or "mp3".</summary>
    public string format { get; }

    /// <summary>Sample frames (one sample per channel).</summary>
    public int samples => (int)Math.Min(_format.Frames, int.MaxValue);

    public int channels => _format.Channels;

    public int frequency => _format.Frequency;

    /// <summary>Seconds.</summary>
    public float length => (float)((double)_format.Frames / _format.Frequency);

    public AudioDataLoadState loadState { get; private set; } = AudioDataLoadState.Loaded;

    public bool LoadAudioData()
    {
        loadState = AudioDataLoadState.Loaded;
        return true;
    }

    public bool UnloadAudioData()
    {
        if (loadState == AudioDataLoadState.Unloaded) return true;
        loadState = AudioDataLoadState.Unloaded;
        AudioSystem.ClipUnloaded(this);
        return true;
    }
}
