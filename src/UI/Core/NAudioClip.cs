using Engine;

namespace UI;

/// <summary>The UI's wrapper of a sound: what buttons play when clicked.</summary>
public sealed class NAudioClip
{
    public NAudioClip(AudioClip clip) => nativeClip = clip;

    public AudioClip nativeClip { get; }
}
