namespace Engine;

/// <summary>
/// Where sound is heard from: 3D sources are attenuated by their distance to it and panned by
/// its right-hand side. The enabled one of an active object that was made last is current;
/// without one nothing is heard.
/// </summary>
public sealed class AudioListener : Behaviour
{
    internal static readonly List<AudioListener> All = new();

    static float _volume = 1f;

    public AudioListener() => All.Add(this);

    internal override void OnRemoved() => All.Remove(this);

    /// <summary>The master volume of everything heard, 0 to 1.</summary>
    public static float volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The listener sound is heard from now, or null.</summary>
    public static AudioListener? current
    {
        get
        {
            for (int i = All.Count - 1; i >= 0; i--)
                if (All[i].isActiveAndEnabled) return All[i];
            return null;
        }
    }

    internal static void ResetAll()
    {
        All.Clear();
        _volume = 1f;
    }
}
