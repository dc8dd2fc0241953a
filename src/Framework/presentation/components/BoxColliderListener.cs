using Engine;

namespace RuvoFramework;

/// <summary>
/// A small trigger box on its object that runs the scripts' hit callback whenever the one scene
/// object it waits for enters it. It brings its own box (0.1 on every side) and body when the
/// object has none, and takes both away when it goes.
/// </summary>
public class BoxColliderListener : MonoBehaviour
{
    static readonly Vector3 DefaultSize = new(0.1f, 0.1f, 0.1f);

    BoxCollider? boxCollider;
    Rigidbody? rigidBody;
    Action? hitEvent;
    int targetInstanceID;

    protected override void Awake()
    {
        boxCollider = GetComponent<BoxCollider>();
        if (!boxCollider)
        {
            boxCollider = gameObject.AddComponent<BoxCollider>();
            boxCollider.size = DefaultSize;
        }
        boxCollider!.isTrigger = true;
        rigidBody = GetComponent<Rigidbody>();
        if (!rigidBody) rigidBody = gameObject.AddComponent<Rigidbody>();
        rigidBody!.useGravity = false;
    }

    /// <summary>From now on <paramref name="hitEvent"/> runs on every entry of the object with <paramref name="targetInstanceID"/>.</summary>
    public void SetHitCollider(Action? hitEvent, int targetInstanceID)
    {
        this.hitEvent = hitEvent;
        this.targetInstanceID = targetInstanceID;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.GetInstanceID() == targetInstanceID) hitEvent?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (boxCollider) Destroy(boxCollider);
        if (rigidBody) Destroy(rigidBody);
        hitEvent = null;
    }
}
