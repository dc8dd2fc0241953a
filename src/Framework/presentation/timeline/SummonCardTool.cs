/*
 * Keeps one show at a time in static state and edits its timeline's clips in place. Init takes the
 * director, timeline and callbacks, then has InitFeiQiuTrack record the clips' timings as the
 * baseline. Between Init and Play, scripts may bind the door effect, speed up balls and choose the
 * golden landings. While the show runs, its clips and landing points call back in here, and these
 * calls are passed on to the callbacks given to Init. ResetTrack writes the baseline back when the
 * chips step starts and when Close lets go of the show.
 */
using Engine;

namespace RuvoFramework;

/// <summary>
/// The card-summon show: a timeline whose door clip shows the door effect, whose ball tracks fly
/// the drawn magic balls to their landing points, which holds at its wait clips until the server's
/// draw result has arrived and whose chips clip starts the scripts' chips step. The scripts drive
/// it through the static operations; the show's clips call back into it. Every operation does
/// nothing while no show is set up (before <see cref="Init"/>, after <see cref="Close"/>, and once
/// the show's object is destroyed, which lets go of it as <see cref="Close"/> does).
/// </summary>
public static class SummonCardTool
{
    /// <summary>
    /// Set and cleared together with ta, so a live director means ta is set too.
    /// </summary>
    internal static PlayableDirector? director;
    internal static bool hasGetServer;
    internal static Action? toChipFunc;
    internal static Action? endFunc;
    internal static Action<string>? playAudioFunc;
    internal static TimelineAsset? ta;
    /// <summary>
    /// Track positions count from zero, so the timeline's track order must match them: 2 is the
    /// third root track.
    /// </summary>
    internal static int doorWaitTrackIndex = 2;
    internal static int feiQiuTrackIndex = 3;
    /// <summary>
    /// Splits a ball's child tracks: positions 0 and 1 are the flight, 2 and up come after the
    /// landing.
    /// </summary>
    internal static int feiQiuOtherhIndex = 2;
    internal static int tenPlayableIndex = 6;
    internal static string SumCardOrangeAudio = "金色魔法球落地";
    internal static string SumCardNoramlAudio = "普通魔法球落地";
    /// <summary>
    /// The three maps are filled for the same clips and hold what ResetTrack writes back.
    /// </summary>
    internal static readonly Dictionary<TimelineClip, double> tempAssetTimeScale = new();
    internal static readonly Dictionary<TimelineClip, double> tempAssetDuration = new();
    internal static readonly Dictionary<TimelineClip, double> tempAssetStartTime = new();
    internal static TimelineClip? toChipPlayable;
    internal static double toChipStartTime;
    internal static Material? onBgMat;

    public static Color showOneBgColor = new(0, 0, 1, 1);

    const string BackgroundPath = "CommonBG_3D/GameObject";
    const string LandingPointPath = "StatuePos/Eff_Stance_baodian/";
    const double WaitTime = 0.783;
    const double PostLandingDuration = 1000;
    const double GoldenChipDelay = 2.0;

    public static void Init(GameObject summonGo, Action _toChipFunc, Action _endFunc, Action<string> _playAudioFunc)
    {
        var showDirector = summonGo ? summonGo.GetComponent<PlayableDirector>() : null;
        var timeline = showDirector ? showDirector!.playableAsset as TimelineAsset : null;
        if (timeline is null)
        {
            Debug.LogError($"SummonCardTool.Init: {(summonGo ? summonGo.name : "no show object")} has no director playing a timeline; the show is not set up");
            // A failed Init also drops any show set up earlier, so later calls do nothing rather
            // than drive the old one.
            Close();
            return;
        }
        toChipFunc = _toChipFunc;
        endFunc = _endFunc;
        playAudioFunc = _playAudioFunc;
        var background = summonGo.transform.Find(BackgroundPath);
        // Without a background or sprite renderer this stays null, and SetOneBgColor then does
        // nothing.
        onBgMat = background ? background!.GetComponent<SpriteRenderer>()?.material : null;
        director = showDirector!;
        director.playOnAwake = false;
        // Hold keeps the last frame on screen when the time runs out.
        director.extrapolationMode = DirectorWrapMode.Hold;
        director.initialTime = 0;
        ta = timeline;
        InitFeiQiuTrack();
    }

    /// <summary>
    /// Takes the clips' present values as the baseline, so edits made before this call become what
    /// ResetTrack restores.
    /// </summary>
    public static void InitFeiQiuTrack()
    {
        tempAssetTimeScale.Clear();
        tempAssetDuration.Clear();
        tempAssetStartTime.Clear();
        toChipPlayable = null;
        toChipStartTime = 0;
        if (ta is null) return;
        foreach (var ball in BallTracks())
        {
            int i = 0;
            foreach (var track in ball.GetChildTracks())
            {
                if (track.GetClips().FirstOrDefault() is { } c)
                {
                    tempAssetStartTime[c] = c.start;
                    tempAssetTimeScale[c] = c.timeScale;
                    // Lengthened before it is recorded, so ResetTrack restores 1000 and not the
                    // authored length.
                    if (i >= feiQiuOtherhIndex) c.duration = PostLandingDuration;
                    tempAssetDuration[c] = c.duration;
                }
                // Counts tracks without a clip too, so the position keeps its meaning.
                i++;
            }
        }
        // The chips clip is the second one on its root track; with fewer clips there is no chips
        // delay.
        if (ta.GetRootTrack(tenPlayableIndex)?.GetClips().Skip(1).FirstOrDefault() is { } chips)
        {
            toChipPlayable = chips;
            toChipStartTime = chips.start;
        }
    }

    public static void Play()
    {
        if (Live()) ShowDirector.Restart(director!);
    }

    public static void Stop()
    {
        if (Live()) director!.Stop();
    }

    public static void Pause()
    {
        if (Live()) director!.Pause();
    }

    public static void SetDataFlag(bool has)
    {
        if (Live()) hasGetServer = has;
    }

    public static bool HasServerData() => hasGetServer;

    public static void SetCurTime(double t)
    {
        if (Live()) director!.time = t;
    }

    public static void SetOpenDoorEff(GameObject eff, Color bgColor)
    {
        if (!Live()) return;
        // The effect is bound in the director's reference table under the clip's exposed name; the
        // clip asset is not changed.
        if (ta!.GetRootTrack(doorWaitTrackIndex)?.GetClips().FirstOrDefault()?.asset is ControlPlayableAsset door)
            director!.SetReferenceValue(door.sourceGameObject.exposedName, eff);
        else Debug.LogError($"SummonCardTool.SetOpenDoorEff: root track {doorWaitTrackIndex} of {ta.name} does not start with a control clip; the door effect is not bound");
        // Only remembered here, even when the binding failed; the background clip applies it when
        // it starts.
        showOneBgColor = bgColor;
    }

    public static void SetOneBgColor(Color color)
    {
        if (onBgMat) onBgMat!.SetColor("_Color", color);
    }

    /// <summary>
    /// Plays the flight of the named balls <paramref name="speed"/> times faster. The clips after
    /// the landing move earlier by what this call takes off the first flight clip, so repeated
    /// calls keep them at the landing.
    /// </summary>
    public static void SetFeiQiuSpeed(int[] ballIds, float speed)
    {
        if (!Live() || ballIds is null) return;
        // Written as a negation so that NaN is refused along with zero and negative speeds.
        if (!(speed > 0) || float.IsInfinity(speed))
        {
            Debug.LogError($"SummonCardTool.SetFeiQiuSpeed: the speed {speed} is not a finite number above 0; the balls keep their flight");
            return;
        }
        // Balls are matched by track name: id 3 picks the track named "3".
        var names = ballIds.Select(id => id.ToString()).ToHashSet();
        foreach (var ball in BallTracks().Where(b => names.Contains(b.name)))
        {
            double delta = 0;
            int i = 0;
            foreach (var track in ball.GetChildTracks())
            {
                if (track.GetClips().FirstOrDefault() is { } c)
                {
                    if (i < feiQiuOtherhIndex)
                    {
                        double before = c.duration;
                        c.timeScale = speed;
                        c.duration = before / speed;
                        // Negative for speeds above 1: a 1.0 flight at speed 2 lasts 0.5, so delta
                        // is -0.5 and a later clip at 3.0 moves to 2.5. Child track 0 must come
                        // first, as later tracks use its delta.
                        if (i == 0) delta = c.duration - before;
                    }
                    else c.start += delta;
                }
                i++;
            }
        }
    }

    public static void SetOrangeTrack(int[] orangeIdxList)
    {
        if (!Live()) return;
        var golden = (orangeIdxList ?? Array.Empty<int>()).Select(id => id.ToString()).ToHashSet();
        // Counted from the recorded start, so repeated calls do not add up: 5.0 always becomes
        // 7.0. An empty list leaves the start alone.
        if (golden.Count > 0 && toChipPlayable is not null) toChipPlayable.start = toChipStartTime + GoldenChipDelay;
        for (int i = 1; i <= 10; i++)
        {
            var point = director!.transform.Find(LandingPointPath + i);
            if (point is null)
            {
                Debug.LogError($"SummonCardTool.SetOrangeTrack: the show has no landing point {LandingPointPath}{i}");
                continue;
            }
            var bomb = ComponentUtil.AddComponentIfNotExist<SummonCardPlayBombAudio>(point.gameObject)!;
            // The landing point reads this when it is enabled, so the choice must be made before
            // the ball lands.
            bomb.audioId = golden.Contains(i.ToString()) ? SumCardOrangeAudio : SumCardNoramlAudio;
        }
    }

    public static void ResetTrack()
    {
        foreach (var (clip, scale) in tempAssetTimeScale) clip.timeScale = scale;
        foreach (var (clip, start) in tempAssetStartTime) clip.start = start;
        foreach (var (clip, duration) in tempAssetDuration) clip.duration = duration;
        // The chips clip is not in the maps, so it is restored separately.
        if (toChipPlayable is not null) toChipPlayable.start = toChipStartTime;
    }

    public static void DoChipFunc()
    {
        if (!Live()) return;
        // Reset before the callback, so timing edits the callback makes are kept.
        ResetTrack();
        toChipFunc?.Invoke();
    }

    public static void DoEnd()
    {
        if (Live()) endFunc?.Invoke();
    }

    public static void PlayBombAudio(string audioId)
    {
        if (Live()) playAudioFunc?.Invoke(audioId);
    }

    public static void Close()
    {
        // Must run before the maps and the chips clip are cleared, or the timeline would keep its
        // edited timings.
        if (ta) ResetTrack();
        toChipFunc = null;
        endFunc = null;
        playAudioFunc = null;
        onBgMat = null;
        director = null;
        ta = null;
        toChipPlayable = null;
        hasGetServer = false;
        tempAssetTimeScale.Clear();
        tempAssetDuration.Clear();
        tempAssetStartTime.Clear();
    }

    /// <summary>Whether a show is set up; a show whose object was destroyed is let go of here.</summary>
    static bool Live()
    {
        // Close and ResetTrack must not call Live: until Close clears the director, this test
        // stays true and they would recurse without end.
        if (ShowDirector.Gone(director)) Close();
        return director is not null;
    }

    /// <summary>
    /// A missing timeline or ball track gives an empty sequence, so callers loop without a check.
    /// </summary>
    static IEnumerable<TrackAsset> BallTracks() =>
        ta?.GetRootTrack(feiQiuTrackIndex)?.GetChildTracks() ?? Enumerable.Empty<TrackAsset>();
}
