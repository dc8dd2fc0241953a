using System.Globalization;
using Engine;

namespace RuvoFramework;

/// <summary>A large cloud the scripts place by block id; unlocking the id fades it out and destroys it.</summary>
public class FogBlock
{
    /// <summary>The cloud template of the blocks, from the map pool.</summary>
    public const string CloudTemplate = "MapTile/cloud";

    /// <summary>Seconds the cloud takes to fade out.</summary>
    const float FadeSeconds = 3f;

    static readonly int AlphaId = Shader.PropertyToID("_AlphaVal");

    public int BlockID;
    public Vector2 BlockPos;
    public float BlockRotation;
    public Vector2 BlockScale;
    public GameObject? blockCloud;
    MeshRenderer? cloudMesh;
    MaterialPropertyBlock? propertyBlock;
    public Transform? Root;

    public FogBlock(int blockID, Vector2 blockPos, float blockRotation, Vector2 blockScale, Transform? root)
    {
        BlockID = blockID;
        BlockPos = blockPos;
        BlockRotation = blockRotation;
        BlockScale = blockScale;
        Root = root;
    }

    /// <summary>Fetches the cloud from the map pool and lays it under <see cref="Root"/>; a block with a cloud keeps it.</summary>
    public void Init()
    {
        if (blockCloud) return;
        GamePoolManager.Instance.GetFromPool(MapManager.MapPoolName, CloudTemplate, TakeCloud, Vector3.zero, false);
    }

    void TakeCloud(GameObject cloud)
    {
        blockCloud = cloud;
        cloudMesh = cloud.GetComponent<MeshRenderer>();
        cloud.name = BlockID.ToString(CultureInfo.InvariantCulture);
        cloud.transform.SetParent(Root, true);
        cloud.transform.localPosition = new Vector3(BlockPos.x, BlockPos.y, 0);
        cloud.transform.localEulerAngles = new Vector3(0, 0, BlockRotation);
        cloud.transform.localScale = new Vector3(BlockScale.x, BlockScale.y, 1);
    }

    /// <summary>Lowers the cloud's "_AlphaVal" from 1 to 0 over three seconds of game time, then destroys the cloud.</summary>
    public void DoFade()
    {
        if (!blockCloud) return;
        LuaUtils.TweenValueFloat(1, 0, FadeSeconds, SetMatPropertyVal, Ease.Linear, false, DestroyCloud);
    }

    void DestroyCloud()
    {
        if (blockCloud) Engine.Object.DestroyImmediate(blockCloud);
    }

    public void SetMatPropertyVal(float val)
    {
        if (!cloudMesh) return;
        if (propertyBlock is null)
        {
            propertyBlock = new MaterialPropertyBlock();
            cloudMesh!.GetPropertyBlock(propertyBlock);
        }
        propertyBlock.SetFloat(AlphaId, val);
        cloudMesh!.SetPropertyBlock(propertyBlock);
    }
}
