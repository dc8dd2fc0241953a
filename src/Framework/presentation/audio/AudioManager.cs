using System.Collections;
using Engine;
using Object = Engine.Object;

namespace RuvoFramework;

/// <summary>
/// All sound of the game in three groups: background music (BG) and battle music (Battle) play on
/// one source each and switch with fades; sound effects (EAX) come from a pool of reusable 2D and
/// 3D sources that expire when idle. Clips load by name from "Audio/{0}", concurrent requests for
/// one clip sharing one load. Also the effect and music volumes, the effect pitch, the current
/// listener and the timer that fades out and reports the end of a non-looping music clip.
/// </summary>
public class AudioManager : SingletonComponent<AudioManager>, IManager
{
    public enum AudioCrossType { FadeIn = 0, FadeOut = 1 }

    /// <summary>Steps of a music fade: 12 steps of 0.1 s of real time make a fade of 1.2 s.</summary>
    const int FadeSteps = 12;
    const float FadeStepSeconds = 0.1f;

    public float EAXAudioLifeTime = 120f;
    public int EAXMaxPoolCount = 66;
    public float EAXPitch = 1f;
    public float m_globalAudioVolume = 1f;
    public float m_globalMusicVolume = 1f;
    public float AudioBeginFadeOutMagicNum = 2f;
    public AudioListener? m_curAudioListener;
    public AudioListener? m_defaultAudioListener;
    public AudioMixer? m_audioMixer;
    public int m_bgMixerGroupId;
    public int m_guildMixerGroupId;
    public string m_pathPrefix = "Audio/{0}";
    public Dictionary<GroupId, AudioPool?> AudioPoolMap = new();
    public Dictionary<GroupId, string> GroupIdMap = new();
    public Action? StupidLogicOver;
    public LoopAuidoItem? loopAuidoItem;
    public Dictionary<string, AudioAssetBundle> AudioAssetBundles = new();

    public float GlobalMusicVolume => m_globalMusicVolume;

    public void OnInitialize()
    {
        GroupIdMap.Clear();
        GroupIdMap[GroupId.BG] = "BG";
        GroupIdMap[GroupId.Battle] = "Battle";
        GroupIdMap[GroupId.EAX] = "EAX";
        if (m_defaultAudioListener == null)
        {
            var go = new GameObject("AudioListener");
            go.transform.SetParent(transform, false);
            m_defaultAudioListener = go.AddComponent<AudioListener>();
            m_defaultAudioListener.enabled = false;
        }
        ResourceMgr.Instance.Load("Audio/AudioInfo", asset => m_audioMixer = asset as AudioMixer, false, "AudioInfo", typeof(AudioMixer));
        SetAudioListener(null);
    }

    public void OnUpdate()
    {
        if (loopAuidoItem is { } timer)
        {
            timer.tick += Time.unscaledDeltaTime;
            if (timer.tick >= timer.lifetime - AudioBeginFadeOutMagicNum && !timer.hasDoFadeOut)
            {
                timer.hasDoFadeOut = true;
                SetGroupState(timer.groupId, AudioState.Stop);
            }
            if (timer.tick >= timer.lifetime)
            {
                loopAuidoItem = null;
                StupidLogicOver?.Invoke();
            }
        }
        if (AudioPoolMap.GetValueOrDefault(GroupId.EAX) is not { } effects) return;
        var pool = effects.Pool;
        for (int i = pool.Count - 1; i >= 0; i--)
        {
            var record = pool[i];
            record.lifeTime -= Time.deltaTime;
            // A record whose object went with a destroyed parent is dropped here too.
            if (record.audiosource == null)
            {
                pool.RemoveAt(i);
                continue;
            }
            if (record.audiosource.isPlaying || record.lifeTime > 0) continue;
            Object.Destroy(record.audiosource);
            pool.RemoveAt(i);
        }
    }

    public void OnDestruct() => StupidLogicOver = null;

    /// <summary>Makes the listener of <paramref name="target"/> current (one is added when it has none), or the default one.</summary>
    public void SetAudioListener(GameObject? target)
    {
        if (m_curAudioListener != null) m_curAudioListener.enabled = false;
        var listener = target == null ? m_defaultAudioListener : target.GetComponent<AudioListener>() ?? target.AddComponent<AudioListener>();
        if (listener != null) listener.enabled = true;
        m_curAudioListener = listener;
    }

    /// <summary>
    /// Plays "Audio/" + <paramref name="audioname"/> in a group and answers its record at once,
    /// before the clip has loaded; <paramref name="option"/> is applied when the clip is there.
    /// <paramref name="musictype"/> 1 loops; <paramref name="volume"/> is a factor on the group's
    /// volume; <paramref name="slot"/> places the sound. Nothing for an empty name.
    /// </summary>
    public AudioSourceData? PlayAudio(string audioname, int musictype, float volume, GroupId groupId, Transform? slot = null,
        AudioState option = AudioState.Play, bool isCanPitch = true)
    {
        if (string.IsNullOrEmpty(audioname)) return null;
        var path = string.Format(m_pathPrefix, audioname);
        bool looping = musictype == 1;
        var record = RecordFor(groupId, slot, audioname, volume, looping);
        if (record?.audiosource is not { } source)
        {
            if (groupId != GroupId.EAX) Engine.Debug.LogError("play audio 2:" + audioname);
            return null;
        }
        source.playOnAwake = false;
        record.groupId = groupId;
        record.groupname = GroupIdMap.GetValueOrDefault(groupId) ?? groupId.ToString();
        record.isLoop = looping;
        record.curstate = AudioState.NoInit;
        record.isCanPitch = isCanPitch;
        if (slot != null && record.slot != null)
        {
            record.slot.transform.SetParent(slot, false);
            record.slot.transform.localPosition = Vector3.zero;
        }
        var held = source.clip;
        if (held is not null && held.name == audioname)
        {
            if (!looping || option != record.curstate) DoAudioState(record, option);
            return record;
        }
        if (held is not null)
        {
            // Another record may be playing the same clip: its samples stay while it does.
            if (!PlayingElsewhere(held, record)) held.UnloadAudioData();
            source.clip = null;
        }
        if (!AudioAssetBundles.TryGetValue(audioname, out var bundle))
        {
            bundle = new AudioAssetBundle();
            AudioAssetBundles.Add(audioname, bundle);
        }
        bundle.AddAction(path, audioname, clip => ApplyClip(record, clip, path, option), ClipArrived);
        return record;
    }

    public AudioSourceData? PlayerEAXAudio(string aduioname, bool isCanPitch = true) =>
        PlayAudio(aduioname, 2, 1f, GroupId.EAX, null, AudioState.Play, isCanPitch);

    /// <summary>The record a play goes to, with its volume and looping set.</summary>
    AudioSourceData? RecordFor(GroupId groupId, Transform? slot, string audioname, float volume, bool looping)
    {
        var pool = PoolFor(groupId);
        AudioSourceData record;
        float groupVolume;
        if (groupId == GroupId.EAX)
        {
            bool is3d = slot != null;
            var free = pool.GetAudioSource(is3d, audioname, EAXMaxPoolCount);
            if (free is null)
            {
                free = pool.AddAudioSource(is3d);
                free.audiosource!.loop = false;
            }
            record = free;
            record.lifeTime = EAXAudioLifeTime;
            groupVolume = m_globalAudioVolume;
        }
        else
        {
            pool.DropGone();
            if (pool.Pool.Count == 0) pool.AddAudioSource(false);
            record = pool.Pool[0];
            groupVolume = m_globalMusicVolume;
        }
        if (record.audiosource == null) return null;
        record.audiosource.volume = groupVolume * volume;
        record.audiosource.loop = looping;
        return record;
    }

    /// <summary>The group's pool, made when it has none, or anew when its object went with a destroyed parent.</summary>
    AudioPool PoolFor(GroupId groupId)
    {
        if (AudioPoolMap.GetValueOrDefault(groupId) is { } pool && pool.mRoot != null) return pool;
        pool = new AudioPool(GroupIdMap.GetValueOrDefault(groupId) ?? groupId.ToString(), transform);
        AudioPoolMap[groupId] = pool;
        return pool;
    }

    bool PlayingElsewhere(AudioClip clip, AudioSourceData except)
    {
        foreach (var pool in AudioPoolMap.Values)
        {
            if (pool is null) continue;
            foreach (var record in pool.Pool)
                if (record != except && record.audiosource != null && ReferenceEquals(record.audiosource.clip, clip) && record.audiosource.isPlaying)
                    return true;
        }
        return false;
    }

    /// <summary>
    /// A clip load answered: the entry goes, so later requests load anew; the clip is handed to every
    /// request in order. A load that found nothing leaves its records silent.
    /// </summary>
    void ClipArrived(AudioAssetBundle bundle, AudioClip? clip)
    {
        if (AudioAssetBundles.TryGetValue(bundle.audioName, out var entry) && entry == bundle) AudioAssetBundles.Remove(bundle.audioName);
        var waiting = bundle.cbs.ToArray();
        bundle.cbs.Clear();
        if (clip is null)
        {
            Engine.Debug.LogWarning($"The sound {string.Format(m_pathPrefix, bundle.audioName)} cannot be loaded; {waiting.Length} play(s) of it stay silent");
            return;
        }
        foreach (var callback in waiting) callback(clip);
    }

    void ApplyClip(AudioSourceData record, AudioClip clip, string path, AudioState option)
    {
        var source = record.audiosource;
        if (source == null) return;
        if (m_audioMixer != null && !string.IsNullOrEmpty(record.groupname))
        {
            var groups = m_audioMixer.FindMatchingGroups(record.groupname);
            if (groups.Length > 0) source.outputAudioMixerGroup = record.groupId == GroupId.BG ? groups[NextBgMixerGroup(groups.Length)] : groups[0];
        }
        record.respath = path;
        source.clip = clip;
        DoAudioState(record, option);
    }

    /// <summary>Background music takes the matching groups after the first in turn; the first only when it is alone.</summary>
    int NextBgMixerGroup(int matches)
    {
        if (matches == 1) return 0;
        m_bgMixerGroupId++;
        if (m_bgMixerGroupId >= matches) m_bgMixerGroupId = 1;
        return m_bgMixerGroupId;
    }

    /// <summary>Applies a state to one record; a stopped record, or one meant to play that is silent, is left alone.</summary>
    public void DoAudioState(AudioSourceData? asdata, AudioState option)
    {
        if (asdata is null || asdata.curstate == AudioState.Stop) return;
        var source = asdata.audiosource;
        if (source == null || (asdata.curstate == AudioState.Play && !source.isPlaying)) return;
        asdata.curstate = option;
        switch (option)
        {
            case AudioState.Play:
                source.pitch = 1;
                switch (asdata.groupId)
                {
                    case GroupId.EAX:
                        source.Play();
                        if (asdata.isCanPitch) source.pitch = EAXPitch;
                        break;
                    case GroupId.BG:
                        StopAllCoroutines();
                        StopGroupAtOnce(GroupId.Battle);
                        SetAudioMusicVolume(m_globalMusicVolume);
                        source.Play();
                        trydoSLogic(asdata, GroupId.BG);
                        StartCoroutine(AudioCrossFade(asdata, AudioState.Play, AudioCrossType.FadeIn));
                        break;
                    case GroupId.Battle:
                        StopAllCoroutines();
                        StopGroupAtOnce(GroupId.BG);
                        source.Play();
                        trydoSLogic(asdata, GroupId.Battle);
                        StartCoroutine(AudioCrossFade(asdata, AudioState.Play, AudioCrossType.FadeIn));
                        break;
                }
                break;
            case AudioState.Pause:
                source.Pause();
                break;
            case AudioState.UnPause:
                source.UnPause();
                asdata.curstate = AudioState.Play;
                break;
            case AudioState.Stop:
                if (asdata.groupId == GroupId.EAX) source.Stop();
                else StartCoroutine(AudioCrossFade(asdata, AudioState.Stop, AudioCrossType.FadeOut));
                break;
        }
    }

    void StopGroupAtOnce(GroupId groupId)
    {
        if (AudioPoolMap.GetValueOrDefault(groupId) is not { } pool) return;
        foreach (var record in pool.Pool)
        {
            if (record.audiosource == null) continue;
            record.audiosource.Stop();
            record.curstate = AudioState.Stop;
            record.audiosource.volume = 0;
        }
    }

    /// <summary>A music fade, stepped on real time so it runs also while the game's time scale is 0.</summary>
    IEnumerator AudioCrossFade(AudioSourceData asdata, AudioState option, AudioCrossType crossType)
    {
        var source = asdata.audiosource;
        if (source == null) yield break;
        float start = source.volume;
        bool fadeIn = crossType == AudioCrossType.FadeIn;
        if (fadeIn)
        {
            source.volume = 0;
            if (option == AudioState.Play)
            {
                asdata.curstate = AudioState.FadeIn;
                source.Play();
            }
        }
        for (int step = 1; step <= FadeSteps && source != null; step++)
        {
            source.volume = start * (fadeIn ? step : FadeSteps - step) / FadeSteps;
            yield return new WaitForSecondsRealtime(FadeStepSeconds);
        }
        if (source == null) yield break;
        if (!fadeIn) source.Stop();
        // A pause that came during a fade-in outlasts it, or the resume would be refused.
        if (!fadeIn || asdata.curstate != AudioState.Pause) asdata.curstate = option;
        source.volume = start;
    }

    /// <summary>A non-looping music clip gets the end-of-music timer and loops, so that the timer, not the clip's end, finishes it.</summary>
    void trydoSLogic(AudioSourceData asdata, GroupId groupId)
    {
        if (asdata.isLoop || asdata.audiosource?.clip is not { } clip) return;
        loopAuidoItem = new LoopAuidoItem { tick = 0, lifetime = clip.length, hasDoFadeOut = false, groupId = groupId };
        asdata.audiosource.loop = true;
    }

    public void SetGroupState(GroupId groupId, AudioState astate)
    {
        if (AudioPoolMap.GetValueOrDefault(groupId) is not { Pool.Count: > 0 } pool) return;
        foreach (var record in pool.Pool.ToArray()) DoAudioState(record, astate);
    }

    /// <summary>The state of a music group's source; the effect group has none to report.</summary>
    public AudioState GetGroupState(GroupId groupId)
    {
        if (groupId == GroupId.EAX)
        {
            Engine.Debug.LogError("不支持音效类获取");
            return AudioState.NoInit;
        }
        return AudioPoolMap.GetValueOrDefault(groupId) is { Pool.Count: > 0 } pool ? pool.Pool[0].curstate : AudioState.NoInit;
    }

    public void SetAudioEffectVolume(float volume)
    {
        m_globalAudioVolume = volume;
        UI.Stage.soundVolume = volume;
        AudioPoolMap.GetValueOrDefault(GroupId.EAX)?.SetVolume(volume);
    }

    /// <summary>Sets the music volume of both music groups (dropping the factors plays gave them) and of the map's ambient sound.</summary>
    public void SetAudioMusicVolume(float volume)
    {
        m_globalMusicVolume = volume;
        AudioPoolMap.GetValueOrDefault(GroupId.BG)?.SetVolume(volume);
        AudioPoolMap.GetValueOrDefault(GroupId.Battle)?.SetVolume(volume);
        // The home map's ambient sound follows the music volume (the accessor makes the map manager when none exists).
        var ambience = MapManager.Instance.FormGo;
        if (ambience && ambience!.GetComponent<AudioSource>() is { } ambient) ambient.volume = volume;
    }

    public void SetEXAPitch(float pitch)
    {
        EAXPitch = pitch;
        if (AudioPoolMap.GetValueOrDefault(GroupId.EAX) is not { } pool) return;
        foreach (var record in pool.Pool)
            if (record.isCanPitch && record.audiosource != null) record.audiosource.pitch = pitch;
    }

    public void PauseBGAudio()
    {
        SetGroupState(GroupId.BG, AudioState.Pause);
        SetGroupState(GroupId.Battle, AudioState.Pause);
    }

    public void ResumeBGAudio()
    {
        SetGroupState(GroupId.BG, AudioState.UnPause);
        SetGroupState(GroupId.Battle, AudioState.UnPause);
    }

    /// <summary>Destroys every group's sources and objects; the next play makes the groups anew.</summary>
    public void ClearAllAudio()
    {
        foreach (var groupId in new[] { GroupId.BG, GroupId.Battle, GroupId.EAX })
        {
            if (AudioPoolMap.GetValueOrDefault(groupId) is not { } pool) continue;
            pool.Destroy();
            AudioPoolMap[groupId] = null;
        }
    }

    /// <summary>Nothing of its own: a place for the scripts to hook the clearing of sound effects.</summary>
    public void ClearAuidoEff() { }
}
