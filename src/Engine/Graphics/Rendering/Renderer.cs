namespace Engine;

public enum ShadowCastingMode { Off = 0, On = 1, TwoSided = 2, ShadowsOnly = 3 }

/// <summary>
/// Something a camera draws. Cameras draw their renderers by sorting layer, then sorting order, then
/// from far to near, then in hierarchy order. A renderer draws with shared materials until a
/// script asks for <see cref="material"/> or <see cref="materials"/>: from then on it has copies
/// of its own, so changing them leaves every other user of the shared material alone.
/// </summary>
public abstract class Renderer : Component
{
    internal static readonly List<Renderer> All = new();

    Material?[] _materials = Array.Empty<Material?>();
    readonly HashSet<Material> _instances = new(ReferenceEqualityComparer.Instance);

    public bool enabled { get; set; } = true;
    public int sortingLayerID { get; set; }
    public int sortingOrder { get; set; }
    public ShadowCastingMode shadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool receiveShadows { get; set; } = true;

    public string sortingLayerName
    {
        get => SortingLayer.IDToName(sortingLayerID);
        set => sortingLayerID = SortingLayer.NameToID(value);
    }

    public bool isVisible => enabled && !IsDestroyed && gameObject.activeInHierarchy;

    protected Renderer() => All.Add(this);

    internal override void OnRemoved() => All.Remove(this);

    /// <summary>The first material as it is, shared or the renderer's own copy.</summary>
    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? Alive(_materials[0]) : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
        }
    }

    public Material?[] sharedMaterials
    {
        get => _materials.Select(Alive).ToArray();
        set => _materials = (Material?[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    /// <summary>The renderer's own copy of its first material, made on first use; null without a material.</summary>
    public Material? material
    {
        get => _materials.Length > 0 ? OwnCopy(0) : null;
        set => sharedMaterial = value;
    }

    /// <summary>The renderer's own copies of all its materials, made on first use.</summary>
    public Material?[] materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++) OwnCopy(i);
            return sharedMaterials;
        }
        set => sharedMaterials = value;
    }

    Material? OwnCopy(int index)
    {
        var shared = Alive(_materials[index]);
        if (shared is null || _instances.Contains(shared)) return shared;
        var copy = new Material(shared) { name = shared.name + " (Instance)" };
        _instances.Add(copy);
        _materials[index] = copy;
        return copy;
    }

    static Material? Alive(Material? m) => m ? m : null;

    /// <summary>The materials as they are, without a copy of the list; destroyed ones still in it.</summary>
    internal ReadOnlySpan<Material?> MaterialSpan => _materials;

    /// <summary>The mesh the renderer draws as a model; null for renderers of other kinds.</summary>
    internal virtual Mesh? ModelMesh => null;

    /// <summary>
    /// The world box around what the renderer draws: its model's mesh box (a skinned mesh as it was
    /// bound) placed by the renderer's object; a box of no size at the object for other renderers.
    /// </summary>
    public Bounds bounds
    {
        get
        {
            var t = transform;
            if (ModelMesh is not { } mesh || !mesh || mesh.vertexCount == 0) return new Bounds(t.position, Vector3.zero);
            var local = mesh.bounds;
            var toWorld = t.localToWorldMatrix;
            var box = new Bounds(toWorld.MultiplyPoint3x4(local.center), Vector3.zero);
            for (int corner = 0; corner < 8; corner++)
            {
                var e = local.extents;
                var p = local.center + new Vector3((corner & 1) == 0 ? -e.x : e.x, (corner & 2) == 0 ? -e.y : e.y, (corner & 4) == 0 ? -e.z : e.z);
                box.Encapsulate(toWorld.MultiplyPoint3x4(p));
            }
            return box;
        }
    }

    /// <summary>The model this renderer last handed the drawing context, refilled each time it draws.</summary>
    internal ModelDraw? ModelDrawn { get; set; }

    /// <summary>
    /// Whether <paramref name="camera"/> draws this renderer: when the renderer's layer is in its culling
    /// mask. A renderer whose parts lie on several layers answers for itself and leaves out the others as it draws.
    /// </summary>
    protected internal virtual bool IsSeenBy(Camera camera) => (camera.cullingMask & (1 << gameObject.layer)) != 0;

    readonly MaterialPropertyBlock _properties = new();

    /// <summary>Fills <paramref name="properties"/> with the renderer's own property values.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock properties) => _properties.CopyTo(properties);

    /// <summary>Keeps a copy of <paramref name="properties"/> as the renderer's own property values; none clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null) _properties.Clear();
        else properties.CopyTo(_properties);
    }

    public bool HasPropertyBlock() => !_properties.isEmpty;

    /// <summary>Draws this renderer for <paramref name="camera"/>.</summary>
    public abstract void Draw(IDrawContext context, Camera camera);

    internal static void ResetAll() => All.Clear();
}
