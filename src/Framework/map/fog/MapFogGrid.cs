using System.Globalization;
using Engine;

namespace RuvoFramework;

public enum FogGridStatus
{
    FogOn = 0,
    FogOff = 1,
}

/// <summary>
/// One fog cell: it shows a cloud while locked and hands the cloud back to the map pool when it is
/// unlocked, at once or after a fade of <see cref="uptime"/> seconds in which the cloud's image
/// goes from opaque to clear. The scripts make the cells; the grid owner gives them their clouds.
/// </summary>
public class MapFogGrid
{
    static readonly int ColorId = Shader.PropertyToID("_Color");

    sGridIndex gridIndex;
    public int DrawOrder;
    public Vector3 GridPosition;
    public GameObject? SceneObject;
    public RawImage? tileImage;
    FogGridStatus fogStatus = FogGridStatus.FogOn;
    public bool isEdge;
    public float zrot;
    public float scale;
    public int unlockStatus;
    public float uptick;
    public float uptime = 1.5f;
    public bool isUpdateState;
    public Material? defaultMat;
    public Material? mMat;

    Action? _fadeStep;
    /// <summary>The fade's one outstanding cloud request; a cloud answering any other is late.</summary>
    object? _cloudRequest;

    Action FadeStep => _fadeStep ??= UpdateLateRefresh;

    /// <summary>The cell's fog-grid index; setting it computes <see cref="DrawOrder"/>.</summary>
    public sGridIndex GridIndex
    {
        get => gridIndex;
        set
        {
            gridIndex = value;
            int s = MapInfo.smallxyInBig, piece = MapInfo.DarwOrderPiece;
            int ax = piece * value.GridX * s, ay = piece * value.GridY * s;
            int bx = piece * (value.GridX + 1) * s, by = piece * (value.GridY + 1) * s;
            DrawOrder = -((ax + bx) / piece) - ((ay + by) / piece);
        }
    }

    /// <summary>Writing a state shows, fades or returns the cloud (see the class summary).</summary>
    public FogGridStatus FogGridState
    {
        get => fogStatus;
        set => ChangeState(value);
    }

    void ChangeState(FogGridStatus value)
    {
        isUpdateState = false;
        if (value == fogStatus)
        {
            if (!SceneObject) return;
            if (fogStatus == FogGridStatus.FogOff) SetResToPool();
            else ShowOwnMaterial(tileImage is not null);
            return;
        }
        fogStatus = value;
        if (value == FogGridStatus.FogOn) ShowOwnMaterial(tileImage is not null && defaultMat is not null);
        else if (!BuildCtrl.Instance.m_isLateRefresh) SetResToPool();
        else
        {
            GameLogicMgr.Instance.AddUpdate(FadeStep);
            if (SceneObject)
            {
                SceneObject!.SetActive(true);
                SetColor(Color.white);
            }
            uptick = 0;
        }
    }

    void ShowOwnMaterial(bool resetMaterial)
    {
        if (!SceneObject) return;
        SceneObject!.SetActive(true);
        if (resetMaterial && tileImage) tileImage!.material = defaultMat;
    }

    /// <summary>A cloud was just attached: it shows, and its image's own material is remembered.</summary>
    public void InitFogState()
    {
        if (!SceneObject) return;
        SceneObject!.SetActive(true);
        var image = SceneObject.GetComponent<RawImage>();
        if (image is not null) defaultMat = image.material;
    }

    /// <summary>One frame of the fade; a cell without a cloud fetches one for it.</summary>
    public void UpdateLateRefresh()
    {
        uptick += Time.deltaTime;
        isUpdateState = true;
        if (uptick >= uptime)
        {
            var listed = GameLogicMgr.Instance.FindUpdate(FadeStep);
            if (listed is { isRemove: false }) GameLogicMgr.Instance.RemoveUpdate(FadeStep);
            EndFade();
            return;
        }
        if (SceneObject) RefreshTileColor();
        else if (_cloudRequest is null)
        {
            var request = _cloudRequest = new object();
            var map = MapManager.Instance;
            map.GetGameObjectFromCache(map.GridCacheName, cloud => TakeFadingCloud(request, cloud), false);
        }
    }

    /// <summary>The fade is over: the cloud goes back and a cloud still on its way will follow it.</summary>
    void EndFade()
    {
        _cloudRequest = null;
        SetResToPool();
        isUpdateState = false;
    }

    void TakeFadingCloud(object request, GameObject cloud)
    {
        var map = MapManager.Instance;
        // A cloud for an ended fade, or for a cell that got one meanwhile, would be a second cloud.
        if (request != _cloudRequest || SceneObject)
        {
            map.BackToMapCache(cloud);
            return;
        }
        _cloudRequest = null;
        if (!MapGridsCtrl.Instance.MapFogInfo.TryGetValue(gridIndex, out var listed) || listed != this)
        {
            map.BackToMapCache(cloud);
            throw new InvalidOperationException($"The fog cell {gridIndex} is not in the fog-cell table under its own index");
        }
        SceneObject = cloud;
        cloud.name = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", gridIndex.GridX, gridIndex.GridY);
        cloud.transform.SetParent(map.FogRoot ? map.FogRoot!.transform : null, true);
        cloud.transform.localPosition = GridPosition + new Vector3(0, MapInfo.FogGridSize.GridHeight / 2, 0);
        InitFogState();
        cloud.transform.localEulerAngles = new Vector3(0, 0, zrot);
        cloud.transform.localScale = new Vector3(scale, scale, scale);
        cloud.SetActive(true);
        RefreshTileColor();
    }

    /// <summary>Tints the cloud by the fade clock: from opaque to half over the first second, to clear over the next half.</summary>
    public void RefreshTileColor()
    {
        if (tileImage is null && SceneObject) tileImage = SceneObject!.GetComponent<RawImage>();
        if (tileImage is null) return;
        float alpha = uptick < 1
            ? 1 - 0.5f * Math.Clamp(uptick, 0f, 1f)
            : 0.5f - 0.5f * Math.Clamp(2 * (uptick - 1), 0f, 1f);
        SetColor(new Color(1, 1, 1, alpha));
    }

    /// <summary>
    /// Tints the cell's own copy of the image material, made on first use; a cloud that came for
    /// the cell later draws with the same copy, so every cloud of a fading cell fades.
    /// </summary>
    public void SetColor(Color color)
    {
        if (!tileImage) return;
        if (mMat is null && tileImage!.material is { } shared) mMat = new Material(shared);
        if (mMat is null) return;
        if (tileImage!.material != mMat) tileImage.material = mMat;
        mMat.SetColor(ColorId, color);
    }

    /// <summary>The cloud goes back to the map pool, its image to its own material.</summary>
    public void SetResToPool()
    {
        if (!SceneObject) return;
        if (tileImage && defaultMat is not null) tileImage!.material = defaultMat;
        SceneObject!.SetActive(false);
        MapManager.Instance.BackToMapCache(SceneObject);
        defaultMat = null;
        SceneObject = null;
        tileImage = null;
    }

    /// <summary>Ends a running fade early: the cloud goes back to the pool.</summary>
    public void Clear()
    {
        var listed = GameLogicMgr.Instance.FindUpdate(FadeStep);
        if (listed is not { isRemove: false }) return;
        GameLogicMgr.Instance.RemoveUpdate(FadeStep);
        EndFade();
    }
}
