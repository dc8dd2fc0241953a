namespace Engine;

/// <summary>
/// Base of every engine-owned thing (scene objects, components, assets). Once destroyed it
/// compares equal to null through == and converts to false, while the reference itself lives on.
/// </summary>
public abstract partial class Object
{
    static int _lastInstanceId;

    string _name = "";
    readonly int _instanceId = Interlocked.Increment(ref _lastInstanceId);

    public virtual string name { get => _name; set => _name = value ?? ""; }

    /// <summary>
    /// Marks for tools. The engine saves no scenes and its sweep of unused assets forgets only what
    /// the store loaded, so made objects are never saved or swept whatever the flags say.
    /// </summary>
    public HideFlags hideFlags { get; set; }

    /// <summary>A number no other object of this run shares.</summary>
    public int GetInstanceID() => _instanceId;

    /// <summary>True once destroyed (or unloaded, for assets).</summary>
    public bool IsDestroyed { get; private protected set; }

    internal void MarkDestroyed() => IsDestroyed = true;

    public static bool IsAlive(Object? o) => o is not null && !o.IsDestroyed;

    /// <summary>Destroys at the end of the frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(Object? target, float delay = 0f)
    {
        if (target is not null) Lifecycle.Destroy(target, delay);
    }

    /// <summary>Destroys at once, notifications included.</summary>
    public static void DestroyImmediate(Object? target)
    {
        if (target is not null) Lifecycle.DestroyNow(target);
    }

    public static void DontDestroyOnLoad(Object target) => SceneManager.DontDestroyOnLoad(target);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        SceneManager.AllObjects(includeInactive).SelectMany(g => g.GetComponents<T>())
            .Where(c => includeInactive || c is not Behaviour b || b.enabled).ToArray();

    public static bool operator ==(Object? a, Object? b)
    {
        bool aNull = !IsAlive(a), bNull = !IsAlive(b);
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public static implicit operator bool(Object? o) => IsAlive(o);

    public override bool Equals(object? obj) => obj is Object o ? this == o : obj is null && IsDestroyed;
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => IsDestroyed ? "null" : $"{name} ({GetType().Name})";
}
