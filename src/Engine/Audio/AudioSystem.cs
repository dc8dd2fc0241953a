namespace Engine;

/// <summary>
/// The sources and the sound device they play on. The program installs the device's backend when
/// one opens; otherwise, and in tests, sound is silent: every source still keeps its state, time
/// and end as if it played. Sources advance once per frame on real time.
/// </summary>
public static class AudioSystem
{
    static readonly List<AudioSource> Sources = new();
    static readonly List<AudioSource> Batch = new();

    /// <summary>The device; the silent one unless the program opened another.</summary>
    public static IAudioBackend Backend { get; set; } = new SilentAudio();

    internal static void Join(AudioSource source) => Sources.Add(source);
    internal static void Leave(AudioSource source) => Sources.Remove(source);

    internal static void Step(float unscaledDelta)
    {
        Batch.Clear();
        Batch.AddRange(Sources);
        foreach (var source in Batch)
        {
            try { source.Advance(unscaledDelta); }
            catch (Exception e) { Debug.LogException(e); }
        }
        Backend.Update();
    }

    /// <summary>A clip's samples were let go: every source holding it stops, then the device frees them.</summary>
    internal static void ClipUnloaded(AudioClip clip)
    {
        foreach (var source in Sources)
            if (ReferenceEquals(source.clip, clip)) source.ClipUnloaded();
        Backend.Unload(clip);
    }

    /// <summary>Forgets every source and listener; the device stays.</summary>
    internal static void Reset()
    {
        foreach (var source in Sources) source.DropVoice();
        Sources.Clear();
        AudioListener.ResetAll();
    }
}
