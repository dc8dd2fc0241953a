using Engine;

/// <summary>
/// Forwards the clip events of an animated model to callback fields; the event name is the
/// method name. An event whose field is empty does nothing.
/// </summary>
public class AnimationEvents : MonoBehaviour
{
    public Action<string>? castcallback;
    public Action<string>? castAudioCallback;
    public Action? attackcallback;
    public Action<string>? openbodycallback;
    public Action<string>? closebodycallback;
    public Action? UseBlack;
    public Action? playersoundcallback;
    public Action<int>? specialeffectback;

    public void Cast(string effects) => castcallback?.Invoke(effects);

    public void CastAudio(string audio) => castAudioCallback?.Invoke(audio);

    public void Attack() => attackcallback?.Invoke();

    public void A() => UseBlack?.Invoke();

    public void SpecialEffect(int type) => specialeffectback?.Invoke(type);

    public void PlaySound() => playersoundcallback?.Invoke();

    public void OpenBody(string effect) => openbodycallback?.Invoke(effect);

    public void CloseBody(string effect) => closebodycallback?.Invoke(effect);

    /// <summary>Empties every callback but <see cref="specialeffectback"/>, which the world dragon keeps set.</summary>
    public void ClearCallBack()
    {
        castcallback = null;
        castAudioCallback = null;
        attackcallback = null;
        openbodycallback = null;
        closebodycallback = null;
        UseBlack = null;
        playersoundcallback = null;
    }
}
