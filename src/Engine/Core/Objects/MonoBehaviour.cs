using System.Collections;

namespace Engine;

/// <summary>
/// A behaviour with the engine's notifications. Override the steps you need; the engine calls them
/// in a fixed order each frame (see <see cref="EngineLoop"/>).
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal bool awoken, started, enableSent;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnGUI() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool pauseStatus) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>Another collider began to touch a trigger of this object, or this object's collider touches a trigger (see <see cref="Physics"/>).</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    /// <summary>
    /// An image effect: a behaviour on a camera's object that overrides this takes what the camera
    /// rendered (<paramref name="source"/>) and draws the changed image into <paramref name="destination"/>.
    /// </summary>
    protected virtual void OnRenderImage(RenderTexture source, RenderTexture destination) => Graphics.Blit(source, destination);

    /// <summary>The camera on this object is about to choose what it draws.</summary>
    protected virtual void OnPreCull() { }

    /// <summary>The camera on this object is about to draw; a camera rendered by hand here draws before it.</summary>
    protected virtual void OnPreRender() { }

    /// <summary>The camera on this object has drawn its renderers; its image effects come next.</summary>
    protected virtual void OnPostRender() { }

    // The engine calls the steps through these, so subclasses in any assembly override plain protected members.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnGUI() => OnGUI();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallOnRenderImage(RenderTexture source, RenderTexture destination) => OnRenderImage(source, destination);
    internal void CallOnPreCull() => OnPreCull();
    internal void CallOnPreRender() => OnPreRender();
    internal void CallOnPostRender() => OnPostRender();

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
