using Engine;

namespace RuvoFramework;

/// <summary>A map entity that owns a root scene object and stands on a diamond cell.</summary>
public class EntityBase : ColliderBase
{
    public AudioSource? soundSource;
    public int drawOrder;
    readonly EntityBaseInfo _baseInfo = new();

    public Transform? SceneTransform { get; set; }
    public GameObject? SceneObject { get; set; }
    public EntityBaseInfo BaseInfo => _baseInfo;

    public virtual void CreateModel() { }
    public virtual void OnInitialize(object[] args) { }
    public virtual void OnDestory() { }

    public virtual int DrawOrder
    {
        get => drawOrder;
        set => drawOrder = value;
    }

    /// <summary>Stands the entity on a building cell: the cell's bottom corner becomes its local position, z 0.</summary>
    public virtual void SetPosition(sGridIndex gridindex)
    {
        BaseInfo.GridIndex = gridindex;
        var p = MapManager.Instance.GetPositionFromGridIndex(gridindex, MapInfo.SmallGridSize);
        if (SceneTransform) SceneTransform!.localPosition = new Vector3(p.x, p.y, 0);
        BaseInfo.Position = p;
    }

    /// <summary>Places the entity as <see cref="SetPosition(sGridIndex)"/> does; the draw order changes nothing here.</summary>
    public virtual void SetPosition(sGridIndex gridindex, int AddedDrawOrder) => SetPosition(gridindex);

    public void SetRotation(Vector3 rotation) => SetRotation(rotation.x, rotation.y, rotation.z);

    public void SetRotation(float rX, float rY, float rZ)
    {
        if (!SceneTransform) return;
        SceneTransform!.localEulerAngles = new Vector3(rX, rY, rZ);
        BaseInfo.Rotation = new Vector3(rX, rY, rZ);
    }

    public void SetScale(Vector3 scale) => SetScale(scale.x, scale.y, scale.z);

    public void SetScale(float sX, float sY, float sZ)
    {
        if (!SceneTransform) return;
        SceneTransform!.localScale = new Vector3(sX, sY, sZ);
        BaseInfo.Scale = new Vector3(sX, sY, sZ);
    }
}
