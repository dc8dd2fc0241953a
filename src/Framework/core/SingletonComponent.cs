using Engine;

namespace RuvoFramework;

/// <summary>
/// An engine component with one instance: found in the loaded scenes, or created on first access
/// on a new object named after the class under <see cref="SingletonHome.Parent"/> (the launcher's
/// object), so platform answers can address it by that name.
/// </summary>
public class SingletonComponent<T> : MonoBehaviour where T : MonoBehaviour, new()
{
    static T? _S;

    public static T Instance
    {
        get
        {
            if (_S is not null && _S) return _S;
            _S = Engine.Object.FindObjectOfType<T>();
            if (_S is not null) return _S;
            var go = new GameObject(typeof(T).Name);
            _S = go.AddComponent<T>();
            var parent = SingletonHome.Parent?.Invoke();
            if (parent is not null && parent) go.transform.SetParent(parent, false);
            return _S;
        }
    }
}

/// <summary>Where new component singletons are placed; the start-up sets it (core knows no launcher).</summary>
internal static class SingletonHome
{
    public static Func<Transform?>? Parent;
}
