using Engine;

namespace RuvoFramework;

/// <summary>
/// The relay on a touch collider ("ColliderDummy"): a click goes to the entity behind it, else to
/// a live component, else to the friend building's head callback of the home map.
/// </summary>
public class EntityCollider : MonoBehaviour
{
    public ColliderBase? attachEntity;
    public MonoColliderBase? monoEntity;
    /// <summary>The friend building id; 0 is none.</summary>
    public int friendBuildId;

    public ColliderBase? AttachEntity => attachEntity;
    public MonoColliderBase? MonoEntity => monoEntity;

    public void OnInitialize(ColliderBase entity) => attachEntity = entity;
    public void OnInitialize(MonoColliderBase entity) => monoEntity = entity;
    public void OnInitialize(int friendBuildId) => this.friendBuildId = friendBuildId;

    /// <summary>Forwards one click to the first of entity, live component and friend id that applies.</summary>
    public void OnColliderEnter()
    {
        if (attachEntity is not null) attachEntity.OnColliderEnter();
        else if (monoEntity) monoEntity!.OnColliderEnter();
        else if (friendBuildId >= 1) MapManager.Instance.OnCollideFriendHead?.Invoke(friendBuildId);
    }
}
