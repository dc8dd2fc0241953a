using Engine;

namespace RuvoFramework;

/// <summary>
/// The guild battle's opening cut-scene: a timeline whose first track moves the battle camera, on
/// unscaled time so a stopped game does not stop it. Play, Stop and Close do nothing while no
/// cut-scene is set up (before <see cref="Init"/>, after <see cref="Close"/>, once its object is destroyed).
/// </summary>
public class BattleNewGuildTimeLine
{
    internal static PlayableDirector? director;
    internal static TimelineAsset? ta;

    public static void Init(GameObject go, GameObject dragon, Camera battleCamera)
    {
        var sceneDirector = go ? go.GetComponent<PlayableDirector>() : null;
        var timeline = sceneDirector ? sceneDirector!.playableAsset as TimelineAsset : null;
        var cameraTrack = timeline?.GetRootTrack(0);
        if (cameraTrack is null || !battleCamera)
        {
            Debug.LogError($"BattleNewGuildTimeLine.Init: {(go ? go.name : "no cut-scene object")} needs a director playing a timeline with a first track, and a battle camera; the cut-scene is not set up");
            Close();
            return;
        }
        director = sceneDirector!;
        director.timeUpdateMode = DirectorUpdateMode.UnscaledGameTime;
        director.playOnAwake = false;
        director.extrapolationMode = DirectorWrapMode.Hold;
        director.initialTime = 0;
        ta = timeline;
        var animator = ComponentUtil.AddComponentIfNotExist<Animator>(battleCamera.gameObject);
        director.SetGenericBinding(cameraTrack.outputs.First().sourceObject, animator);
    }

    public static void Play()
    {
        if (Live()) ShowDirector.Restart(director!);
    }

    public static void Stop()
    {
        if (Live()) director!.Stop();
    }

    public static void Close()
    {
        director = null;
        ta = null;
    }

    static bool Live()
    {
        if (ShowDirector.Gone(director)) Close();
        return director is not null;
    }
}
