namespace Engine;

// Copies of templates and of live scene objects.
public abstract partial class Object
{
    /// <summary>A copy of a template or scene object, placed as the original is, with no parent.</summary>
    public static GameObject Instantiate(Object original) => Copy(original, null, null, null);

    /// <summary>A copy under <paramref name="parent"/>, placed relative to it as the original's root is placed.</summary>
    public static GameObject Instantiate(Object original, Transform? parent) => Copy(original, parent, null, null);

    /// <summary>A copy at a world position and rotation, with no parent.</summary>
    public static GameObject Instantiate(Object original, Vector3 position, Quaternion rotation) =>
        Copy(original, null, position, rotation);

    /// <summary>A copy under <paramref name="parent"/> (none: a scene root) at a world position and rotation.</summary>
    public static GameObject Instantiate(Object original, Vector3 position, Quaternion rotation, Transform? parent) =>
        Copy(original, parent, position, rotation);

    /// <summary>
    /// Builds the copy from the original's data: a template's node tree, a model's nodes, or a live object's tree
    /// captured with its components' public fields of the kinds a template holds. The copy's root
    /// is named after the original with "(Clone)" added and wakes up once it is complete.
    /// </summary>
    static GameObject Copy(Object original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
            throw new ArgumentException($"The original {original.GetType().Name} has been destroyed or unloaded and cannot be copied", nameof(original));
        if (original is Model model) return model.Build(parent, original.name + "(Clone)", position, rotation);
        var node = original switch
        {
            Template t => t.Root,
            GameObject go => TemplateNode.Capture(go, worldPlacement: true),
            _ => throw new ArgumentException($"A {original.GetType().Name} cannot be copied: only templates, models and scene objects can", nameof(original)),
        };
        return node.Build(parent, original.name + "(Clone)", position, rotation);
    }
}
