using System.Collections;

namespace Engine;

/// <summary>
/// A behaviour with the engine's notifications. Override the steps you need; the engine calls them
/// in a fixed order each frame (see <see cref="EngineLoop"/>).
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal bool awoken, started, enableSent;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool pauseStatus) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>
    /// Starts a routine on this behaviour: it runs at once up to its first yield, then resumes as its
    /// yielded instruction says. It ends with the behaviour or when the object is deactivated.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        if (routine is null) throw new ArgumentNullException(nameof(routine));
        if (IsDestroyed || !gameObject.activeInHierarchy)
            throw new InvalidOperationException($"Routine cannot start on inactive or destroyed {GetType().Name}");
        return Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopCoroutine(IEnumerator routine) => Coroutines.StopByEnumerator(this, routine);

    public void StopAllCoroutines() => Coroutines.StopAll(this);

    internal void EnabledChanged() => Lifecycle.EnabledChanged(this);
}
