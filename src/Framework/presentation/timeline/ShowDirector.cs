using Engine;

namespace RuvoFramework;

/// <summary>What the timeline show controllers do alike with the director of their show.</summary>
internal static class ShowDirector
{
    /// <summary>Plays from the beginning: a show always starts over.</summary>
    public static void Restart(PlayableDirector director)
    {
        director.time = 0;
        director.Stop();
        director.Play();
    }

    /// <summary>Whether a show was set up and its director has since been destroyed with its object.</summary>
    public static bool Gone(PlayableDirector? director) => director is not null && !director;
}
