using Engine;

namespace RuvoFramework;

/// <summary>An engine component clickable through a touch collider; subclasses and script hooks give the steps a body.</summary>
public class MonoColliderBase : MonoBehaviour
{
    public GameObject? ColliderDummy;

    public virtual void OnColliderEnter() { }
    public virtual void Clear() { }
}
