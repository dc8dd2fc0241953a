using Engine;

namespace RuvoFramework;

/// <summary>A clip's length and the times of its "Attack" events, in seconds.</summary>
public class AnimationInfo
{
    public float animationtime;
    public List<float> damagetimeList = new();

    public AnimationInfo(AnimationClip clip)
    {
        animationtime = clip.length;
        foreach (var evt in clip.events)
            if (evt.functionName == "Attack") damagetimeList.Add(evt.time);
    }
}
