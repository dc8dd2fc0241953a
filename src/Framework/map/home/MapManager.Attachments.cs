using Engine;

namespace RuvoFramework;

// Attachments to buildings and friend buildings, fog blocks and tiles by id, the ambient sound and the map pool.
public partial class MapManager
{
    public void AttachTransformAtBuild(int buildid, int pos, Transform trans, Vector2 uiAnchoJudge)
    {
        if (!BuildCtrl.Instance.MapBuildings.TryGetValue(buildid, out var build)) return;
        RemoveColliderFromMapObj(trans);
        build.AttachTransformAtBuild(pos, trans, uiAnchoJudge);
    }

    /// <summary>
    /// Attaches <paramref name="trans"/> under the friend root on "MapLayer", at the top (0), middle
    /// (1) or bottom (2) of a building of <paramref name="buildSize"/> standing on the cell
    /// <paramref name="pos"/>, plus an offset; another anchor leaves the position as the attachment made it.
    /// </summary>
    public void AttachTransformWithoutBuild(Vector2 pos, Vector2 buildSize, int posIndex, Transform trans, Vector2 uiAnchoJudge)
    {
        RemoveColliderFromMapObj(trans);
        trans.SetParent(FriendRoot ? FriendRoot!.transform : null, true);
        trans.localScale = Vector3.one;
        SetActiveTreeLayer(trans.gameObject, LayerMask.NameToLayer(MapLayerName));
        var corner = GetPositionFromGridIndex(new sGridIndex((int)pos.x, (int)pos.y), MapInfo.SmallGridSize);
        float h = buildSize.y;
        float? anchor = posIndex switch { 0 => h, 1 => h / 2, 2 => 0, _ => null };
        if (anchor is { } up) trans.localPosition = new Vector3(corner.x + uiAnchoJudge.x, corner.y + up + uiAnchoJudge.y, 0);
    }

    /// <summary>
    /// Makes <paramref name="trans"/> a friend building's clickable head; an existing "ColliderDummy"
    /// is only given the id. The first callback given serves every friend head, also on a head
    /// kept from an earlier entry, so heads answer again after the map is left and entered.
    /// </summary>
    public void AddColliderToMapObj(int buildId, Transform trans, Vector2 buildSize, Action<int>? onCollideFriendHead)
    {
        var existing = trans.Find(ColliderDummyName);
        if (existing is not null) existing.gameObject.GetComponent<EntityCollider>()?.OnInitialize(buildId);
        else BuildCtrl.Instance.AddColliderDummy(trans, null, MapLayerName, buildSize).AddComponent<EntityCollider>().OnInitialize(buildId);
        if (onCollideFriendHead is not null && OnCollideFriendHead is null) OnCollideFriendHead = onCollideFriendHead;
    }

    public void RemoveColliderFromMapObj(Transform trans)
    {
        var dummy = trans.Find(ColliderDummyName);
        if (dummy is not null) Engine.Object.DestroyImmediate(dummy.gameObject);
    }

    /// <summary>Lays a fog block under the fog root, unless its id is unlocked or already present.</summary>
    public void AddMapBlocks(int blockID, Vector2 blockPos, float blockRota, Vector2 blockScale)
    {
        if (UnlockMapBlockIDs.Contains(blockID) || MapBlocks.ContainsKey(blockID)) return;
        if (!FogRoot) throw new InvalidOperationException($"The fog block {blockID} cannot be laid: the fog root is not loaded");
        var block = new FogBlock(blockID, blockPos, blockRota, blockScale, FogRoot!.transform);
        block.Init();
        MapBlocks[blockID] = block;
    }

    /// <summary>Unlocks a fog block for good; a block on the map fades out.</summary>
    public void AddUnlockFogBlockIDs(int blockId)
    {
        if (!UnlockMapBlockIDs.Add(blockId)) return;
        if (MapBlocks.Remove(blockId, out var block)) block.DoFade();
    }

    /// <summary>Kept for the scripts: the buildings of a fog block are not recorded natively.</summary>
    public void AddMapBlockBuildIDs(int blockID, int buildid) { }

    /// <summary>Loads the textures of the ground tile with that sprite id.</summary>
    public void UnlockMapBlock(int blockID)
    {
        if (MapAtlasLoader.TryGetValue(blockID, out var tile)) tile.InitTexture();
    }

    /// <summary>Lifts the fog cells that unlocked buildings open and covers every other one.</summary>
    public void CheckMapFogVisible()
    {
        foreach (var cell in MapGridsCtrl.Instance.MapFogInfo.Values)
            cell.FogGridState = cell.unlockStatus == 1 ? FogGridStatus.FogOff : FogGridStatus.FogOn;
    }

    public void InitHomeAudioBgEffect()
    {
        if (FormGo && FormGo!.GetComponent<AudioSource>() is { } source) source.volume = AudioManager.Instance.GlobalMusicVolume;
    }

    public void SetHomeBgAudioEffect(bool active)
    {
        if (!FormGo || !FormSource) return;
        if (active) FormSource!.UnPause();
        else FormSource!.Pause();
    }

    /// <summary>An instance of <paramref name="cachename"/> from the map pool; the callback never sees a missing object.</summary>
    public void GetGameObjectFromCache(string cachename, Action<GameObject>? callback, bool async)
    {
        GamePoolManager.Instance.GetFromPool(MapPoolName, cachename, go =>
        {
            if (callback is not null && go) callback(go);
        }, Vector3.zero, async);
    }

    public void BackToMapCache(GameObject go) => GamePoolManager.Instance.ReturnToPool(go);
}
