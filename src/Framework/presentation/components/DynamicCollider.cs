using Engine;

/// <summary>A mesh collider that follows its object's animated skinned mesh: the pose is baked into the collider's mesh every frame.</summary>
public class DynamicCollider : MonoBehaviour
{
    SkinnedMeshRenderer? meshRenderer;
    MeshCollider? meshCollider;
    // One mesh, baked over every frame.
    Mesh? _baked;

    protected override void Start()
    {
        meshRenderer = GetComponent<SkinnedMeshRenderer>();
        meshCollider = GetComponent<MeshCollider>();
    }

    protected override void Update()
    {
        if (!meshRenderer || !meshCollider) return;
        _baked ??= new Mesh { name = name + " (baked)" };
        meshRenderer!.BakeMesh(_baked);
        meshCollider!.sharedMesh = _baked;
    }

    protected override void OnDestroy()
    {
        if (_baked) Destroy(_baked);
    }
}
