namespace Engine;

/// <summary>A sound asset: the encoded bytes of a ".wav", ".ogg" or ".mp3" file, named after the file.</summary>
public sealed class AudioClip : Object
{
    public AudioClip(byte[] data, string format)
    {
        this.data = data;
        this.format = format;
    }

    /// <summary>The file's bytes as stored.</summary>
    public byte[] data { get; }

    /// <summary>The file's extension without the dot, in lower case: "wav", "ogg" or "mp3".</summary>
    public string format { get; }
}
