/*
 * Builds the timeline and the object tree that the card-summon tests play. Timeline is JSON text
 * put together from Ball, and Show parses it and creates the objects whose paths the text names,
 * so a path changed in one must be changed in the other. Clips and BallClip read the timeline back
 * for the asserts. They and the tests find tracks by index, so track order is part of the
 * contract.
 */
using Engine;
using Object = Engine.Object;

namespace Framework.Tests.Presentation;

/// <summary>
/// A small card-summon show: three balls (ball 3's flight is 1.5 s, the others' 1.0 s, from 1.0 s),
/// the door from 0 to 0.783 s, a wait clip from 0.7 s, the chips clip at 3.0 s; and the show object
/// with its background sprite and ten inactive landing points.
/// </summary>
static class SummonShowFixture
{
    /// <summary>
    /// In this raw string double braces insert a value and single ones are plain JSON. Land and
    /// Glow start at 1 + flight, the moment the flight ends: 2.0 s for a 1.0 s flight, 2.5 s for
    /// ball 3. The child order Fly, Show, Land, Glow gives the indices 0 to 3 that BallClip takes.
    /// </summary>
    static string Ball(int n, double flight) => $$"""
        { "name": "{{n}}", "type": "group", "children": [
          { "name": "Fly", "type": "animation", "bind": "Balls/{{n}}", "clips": [ { "start": 1.0, "duration": {{flight}},
            "curves": [ { "path": "", "property": "LocalPosition", "times": [0, {{flight}}], "values": [[0, 0, 0], [100, 0, 0]] } ] } ] },
          { "name": "Show", "type": "control", "clips": [ { "start": 1.0, "duration": {{flight}}, "source": "ball{{n}}", "default": "Balls/{{n}}" } ] },
          { "name": "Land", "type": "control", "clips": [ { "start": {{1 + flight}}, "duration": 0.5, "source": "land{{n}}", "default": "StatuePos/Eff_Stance_baodian/{{n}}" } ] },
          { "name": "Glow", "type": "playable", "clips": [ { "start": {{1 + flight}}, "duration": 0.2, "asset": "RuvoFramework.SummonCardSoundAS" } ] } ] }
        """;

    /// <summary>
    /// Balls must stay at root index 3 for BallClip and Chips at index 6 for the tests. A track
    /// inserted before them would shift both.
    /// </summary>
    public static readonly string Timeline = $$"""
        { "tracks": [
          { "name": "Camera", "type": "group" },
          { "name": "Sounds", "type": "playable", "clips": [ { "start": 0.1, "duration": 0.2, "asset": "RuvoFramework.SummonCardSoundAS", "fields": { "audioId": "door_open" } } ] },
          { "name": "Door", "type": "control", "clips": [ { "start": 0, "duration": 0.783, "source": "door" } ] },
          { "name": "Balls", "type": "group", "children": [ {{Ball(1, 1.0)}}, {{Ball(2, 1.0)}}, {{Ball(3, 1.5)}} ] },
          { "name": "Wait", "type": "playable", "clips": [ { "start": 0.7, "duration": 0.2, "asset": "RuvoFramework.SummonCardWaitAS" } ] },
          { "name": "Background", "type": "playable", "clips": [ { "start": 0, "duration": 0.1, "asset": "RuvoFramework.SummonCardOneBgAS" } ] },
          { "name": "Chips", "type": "playable", "clips": [
            { "start": 2.5, "duration": 0.1, "asset": "RuvoFramework.SummonCardSoundAS" },
            { "start": 3.0, "duration": 0.5, "asset": "RuvoFramework.SummonCardTenAS" } ] } ] }
        """;

    public static GameObject Show(TimelineAsset? timeline = null)
    {
        var show = new GameObject("SummonShow");
        // Kept inactive while it is put together, so no component wakes on a half-built show. With
        // playOnAwake off, activating it at the end doesn't start the timeline.
        show.SetActive(false);
        var director = show.AddComponent<PlayableDirector>();
        director.playOnAwake = false;
        // Without an argument the text is parsed anew on each call, so clip edits made by one test
        // can't reach the next.
        director.playableAsset = timeline ?? TimelineFile.Parse(Timeline, "summon.timeline");
        var bg = Child(show, "CommonBG_3D/GameObject").AddComponent<SpriteRenderer>();
        bg.sharedMaterial = new Material(Shader.Find("Sprites/Default")!);
        // Landing points and balls start inactive, so one found active later was switched on by
        // the timeline.
        for (int i = 1; i <= 10; i++) Child(show, "StatuePos/Eff_Stance_baodian/" + i).SetActive(false);
        for (int i = 1; i <= 3; i++)
        {
            var ball = Child(show, "Balls/" + i);
            // The Fly track animates the object bound at "Balls/n", and this is the Animator on
            // it.
            ball.AddComponent<Animator>();
            ball.SetActive(false);
        }
        show.SetActive(true);
        return show;
    }

    /// <summary>
    /// Walks the path from root and creates just the missing parts, so the ten landing points share
    /// one StatuePos/Eff_Stance_baodian parent. Returns the object at the end of the path.
    /// </summary>
    static GameObject Child(GameObject root, string path)
    {
        var parent = root.transform;
        foreach (var part in path.Split('/'))
        {
            var next = parent.Find(part);
            if (next is null)
            {
                var go = new GameObject(part);
                go.transform.SetParent(parent, false);
                next = go.transform;
            }
            parent = next;
        }
        return parent.gameObject;
    }

    /// <summary>Start, duration and time scale of every clip, track by track.</summary>
    public static List<(string Track, double Start, double Duration, double TimeScale)> Clips(TimelineAsset timeline) =>
        timeline.GetOutputTracks().SelectMany(t => t.GetClips().Select(c => (t.parent?.name + "/" + t.name, c.start, c.duration, c.timeScale))).ToList();

    /// <summary>The first clip of child track <paramref name="child"/> of ball <paramref name="ball"/>.</summary>
    public static TimelineClip BallClip(TimelineAsset timeline, int ball, int child) =>
        timeline.GetRootTrack(3)!.GetChildTracks().Single(t => t.name == ball.ToString()).GetChildTracks().ElementAt(child).GetClips().First();
}
