using Engine;

namespace RuvoFramework;

/// <summary>Something clickable on a map through a touch collider.</summary>
public class ColliderBase
{
    /// <summary>The object holding the touch collider, or none.</summary>
    public GameObject? ColliderDummy;

    /// <summary>Called when the touch collider is clicked.</summary>
    public virtual void OnColliderEnter() { }
}
