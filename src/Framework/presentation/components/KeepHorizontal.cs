using Engine;

/// <summary>Keeps its object's world rotation at (0, 180, 0) whatever its parents do, and shows its sprite when enabled.</summary>
public class KeepHorizontal : MonoBehaviour
{
    Transform? cacheTrans;
    readonly Vector3 cacheV3 = new(0, 180, 0);

    protected override void Start() => cacheTrans = transform;

    protected override void OnEnable()
    {
        if (GetComponent<SpriteRenderer>() is { } sprite) sprite.enabled = true;
    }

    protected override void LateUpdate()
    {
        if (cacheTrans) cacheTrans!.rotation = Quaternion.Euler(cacheV3);
    }
}
