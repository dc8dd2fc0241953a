using Engine;

namespace UI;

/// <summary>
/// A UI object's place in the scene: a scene object whose transform puts the object in world space
/// and whose layer says which cameras draw it. A top object (the root, or one on no component) sits
/// at its stage point at <see cref="StageCamera.UnitsPerPixel"/> world units per pixel; below it one
/// local unit is one pixel, y up, the origin at the object's top-left corner. The display objects of
/// a component's children are children of the component's display object. On the screen the stage
/// draws the UI as before; cameras draw display objects into render textures only.
/// </summary>
public sealed class DisplayObject
{
    internal DisplayObject(GObject owner)
    {
        gOwner = owner;
        gameObject = new GameObject(owner.name) { layer = LayerMask.NameToLayer(StageCamera.LayerName) };
        gameObject.AddComponent<DisplayTreeRenderer>().owner = owner;
        Attach();
    }

    /// <summary>The UI object placed by this display object.</summary>
    public GObject gOwner { get; }

    public GameObject gameObject { get; }

    public Transform cachedTransform => gameObject.transform;

    public int layer
    {
        get => gameObject.layer;
        set => gameObject.layer = value;
    }

    /// <summary>The scene object carrying the object's own drawing; null for a component that draws nothing itself.</summary>
    public GameObject? graphics => gOwner.HasGraphics ? gameObject : null;

    /// <summary>Puts every descendant of a component on <paramref name="value"/>, each made a display object as needed.</summary>
    public void SetChildrenLayer(int value)
    {
        if (gOwner is not GComponent container) return;
        for (int i = 0; i < container.numChildren; i++)
        {
            var child = container.GetChildAt(i).displayObject;
            child.layer = value;
            child.SetChildrenLayer(value);
        }
    }

    /// <summary>Follows the owner into its parent's display object, or to the top of the scene, kept across scenes.</summary>
    internal void Attach()
    {
        var parent = gOwner.parent?.displayObject;
        cachedTransform.SetParent(parent?.cachedTransform, false);
        if (parent is null) Engine.Object.DontDestroyOnLoad(gameObject);
        Place();
    }

    /// <summary>Follows the owner's position within its parent's content (a list's rows move as it scrolls).</summary>
    internal void Place()
    {
        var t = cachedTransform;
        t.localRotation = Quaternion.identity;
        if (gOwner.parent is { } parent)
        {
            var offset = parent.ContentOffset;
            t.localPosition = new Vector3(gOwner.x - offset.x, offset.y - gOwner.y, 0);
            t.localScale = Vector3.one;
        }
        else
        {
            t.localPosition = StageCamera.StageToWorld(new Vector2(gOwner.x, gOwner.y));
            t.localScale = Vector3.one * StageCamera.UnitsPerPixel;
        }
    }
}
