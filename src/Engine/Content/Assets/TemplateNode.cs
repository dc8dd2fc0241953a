using System.Reflection;

namespace Engine;

/// <summary>
/// One scene object of a template as data: what a copy of it is built from. Placement is local to
/// the parent node (for the root: the placement a copy gets when no other is asked for).
/// </summary>
public sealed class TemplateNode
{
    public string Name = "";
    public bool Active = true;
    public int Layer;
    public string Tag = "Untagged";
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.identity;
    public Vector3 Scale = Vector3.one;
    public readonly List<TemplateComponent> Components = new();
    public readonly List<TemplateNode> Children = new();

    /// <summary>The node of a live scene object and its subtree, with its components' public fields.</summary>
    public static TemplateNode Capture(GameObject go, bool worldPlacement)
    {
        var t = go.transform;
        var node = new TemplateNode
        {
            Name = go.name,
            Active = go.activeSelf,
            Layer = go.layer,
            Tag = go.tag,
            Position = worldPlacement ? t.position : t.localPosition,
            Rotation = worldPlacement ? t.rotation : t.localRotation,
            Scale = t.localScale,
        };
        foreach (var c in go.components)
            if (!c.IsDestroyed && c is not Transform) node.Components.Add(TemplateComponent.Capture(c));
        foreach (var child in t.children)
            if (!child.IsDestroyed) node.Children.Add(Capture(child.gameObject, worldPlacement: false));
        return node;
    }

    /// <summary>
    /// Builds the subtree, the root named <paramref name="name"/> and, when given, placed at a world
    /// position and rotation. Every object is switched on only once its components, field values and
    /// children are in place, so wake-up and enable see a finished copy. A build that fails leaves
    /// nothing behind.
    /// </summary>
    internal GameObject Build(Transform? parent, string name, Vector3? worldPosition = null, Quaternion? worldRotation = null)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        try
        {
            go.layer = Layer;
            go.tag = Tag;
            var t = go.transform;
            if (parent is not null) t.SetParent(parent, false);
            t.localPosition = Position;
            t.localRotation = Rotation;
            t.localScale = Scale;
            if (worldPosition is { } p) t.position = p;
            if (worldRotation is { } r) t.rotation = r;
            foreach (var component in Components) component.AddTo(go);
            foreach (var child in Children) child.Build(t, child.Name);
        }
        catch
        {
            Lifecycle.DestroyNow(go);
            throw;
        }
        go.SetActive(Active);
        return go;
    }
}

/// <summary>
/// A component of a template node: its type and the values of its saved members, the public
/// fields and the public read-write properties (of the kinds <see cref="TemplateValues"/> holds)
/// that its class and its bases below <see cref="Component"/> declare.
/// </summary>
public sealed class TemplateComponent
{
    public readonly Type Type;
    public readonly List<(SavedMember Member, object? Value)> Values = new();

    public TemplateComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.FullName} cannot be a template component", nameof(type));
        Type = type;
    }

    public static IEnumerable<SavedMember> SavedMembers(Type type)
    {
        const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;
        foreach (var f in type.GetFields(Public))
            if (!f.IsInitOnly && !f.IsLiteral && Saved(f.DeclaringType, f.FieldType))
                yield return new SavedMember(f.Name, f.FieldType, f.GetValue, f.SetValue);
        foreach (var p in type.GetProperties(Public))
            if (p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true && p.GetIndexParameters().Length == 0
                && Saved(p.DeclaringType, p.PropertyType))
                yield return new SavedMember(p.Name, p.PropertyType, p.GetValue, p.SetValue);
    }

    static bool Saved(Type? declaringType, Type valueType) =>
        declaringType is not null && declaringType != typeof(Component) && declaringType != typeof(Object)
        && TemplateValues.IsSupported(valueType);

    internal static TemplateComponent Capture(Component c)
    {
        var saved = new TemplateComponent(c.GetType());
        foreach (var member in SavedMembers(c.GetType())) saved.Values.Add((member, member.Get(c)));
        return saved;
    }

    internal void AddTo(GameObject go)
    {
        var c = go.AddComponent(Type);
        foreach (var (member, value) in Values) member.Set(c, value);
    }
}

/// <summary>A saved member of a component class: a public field or read-write property.</summary>
public sealed record SavedMember(string Name, Type ValueType, Func<object?, object?> Get, Action<object?, object?> Set);
