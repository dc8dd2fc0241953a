namespace Engine;

/// <summary>Placement of a scene object and its place in the hierarchy.</summary>
public sealed class Transform : Component
{
    internal readonly List<Transform> children = new();
    Transform? _parent;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.identity;
    Vector3 _localScale = Vector3.one;

    // The world matrices as last worked out. A dirty transform has dirty descendants too (a
    // descendant is only worked out after its ancestors), so marking stops at the first dirty one.
    Matrix4x4 _world, _worldInverse;
    bool _worldDirty = true, _inverseDirty = true;

    /// <summary>Bumped whenever the world matrix goes stale, so a cache built from it can tell.</summary>
    internal int WorldVersion { get; private set; }

    /// <summary>The bone palette of the skins whose first bone this is (see <see cref="BonePalette"/>).</summary>
    internal BonePalette? SharedPalette;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkMoved(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = value; MarkMoved(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkMoved(); } }
    public Vector3 localEulerAngles { get => _localRotation.eulerAngles; set => localRotation = Quaternion.Euler(value); }

    public Vector3 position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => _parent is null ? _localRotation : _parent.rotation * _localRotation;
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles { get => rotation.eulerAngles; set => rotation = Quaternion.Euler(value); }

    public Vector3 lossyScale => _parent is null ? _localScale : Vector3.Scale(_parent.lossyScale, _localScale);

    /// <summary>Local space to world space: the parents' matrices times this object's own.</summary>
    public Matrix4x4 localToWorldMatrix => World;

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            if (_worldDirty || _inverseDirty)
            {
                _worldInverse = World.inverse;
                _inverseDirty = false;
            }
            return _worldInverse;
        }
    }

    /// <summary>The world matrix, worked out again only after this transform or an ancestor changed.</summary>
    internal ref readonly Matrix4x4 World
    {
        get
        {
            if (_worldDirty)
            {
                var own = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
                _world = _parent is null ? own : _parent.World * own;
                _worldDirty = false;
                _inverseDirty = true;
            }
            return ref _world;
        }
    }

    // Every change of a local pose or of the parent comes here: the subtree's world matrices go stale.
    void MarkMoved()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        WorldVersion++;
        foreach (var child in children) child.MarkMoved();
    }

    public Vector3 right => rotation * Vector3.right;
    public Vector3 up => rotation * Vector3.up;
    public Vector3 forward => rotation * Vector3.forward;

    public Vector3 TransformPoint(Vector3 local) => position + rotation * Vector3.Scale(lossyScale, local);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = lossyScale;
        var v = Quaternion.Inverse(rotation) * (world - position);
        return new Vector3(Div(v.x, s.x), Div(v.y, s.y), Div(v.z, s.z));
    }

    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public void Translate(Vector3 delta) => position += delta;
    public void Rotate(Vector3 eulers) => localRotation = localRotation * Quaternion.Euler(eulers);

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    /// <summary>Re-parents; by default the world placement is kept and the local one recomputed.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var t = newParent; t is not null; t = t._parent)
            if (t == this) throw new InvalidOperationException("A transform cannot become a child of its own descendant");

        var go = gameObject;
        bool wasActive = go.activeInHierarchy;
        Vector3 worldPos = position, worldScale = lossyScale;
        Quaternion worldRot = rotation;

        if (_parent is null) SceneManager.RemoveRoot(go);
        else _parent.children.Remove(this);

        _parent = newParent;
        if (newParent is null) SceneManager.AdoptRoot(go, go._scene ?? SceneManager.GetActiveScene());
        else newParent.children.Add(this);

        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.one;
            localScale = new Vector3(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z));
        }
        MarkMoved();

        bool nowActive = go.activeInHierarchy;
        if (wasActive != nowActive) Lifecycle.HierarchyActivationChanged(go, nowActive);
    }

    public int GetSiblingIndex() => _parent?.children.IndexOf(this) ?? SceneManager.RootIndex(gameObject);

    public void SetSiblingIndex(int index)
    {
        var list = _parent?.children ?? SceneManager.RootList(gameObject);
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by a "/"-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (!c.IsDestroyed && c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    internal void DetachForDestroy()
    {
        if (_parent is null) SceneManager.RemoveRoot(gameObject);
        else _parent.children.Remove(this);
        _parent = null;
        MarkMoved();
    }
}
