/*
 * Keeps a child list and each child's parent link in step, and passes resizing, drawing, pointer
 * tests and disposal down the tree. Adding and removing go through AddChildAt and RemoveChild,
 * which change both sides together. Drawing walks the children in ascending sorting order and hit
 * testing walks the same order backwards, so the pointer meets the topmost child first.
 */
using Engine;

namespace UI;

/// <summary>An object holding child objects and controllers; its children are placed in its units.</summary>
public class GComponent : GObject
{
    readonly List<GObject> _children = new();
    readonly List<Controller> _controllers = new();

    public int numChildren => _children.Count;
    public IReadOnlyList<Controller> controllers => _controllers;

    public GObject AddChild(GObject child) => AddChildAt(child, _children.Count);

    public GObject AddChildAt(GObject child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.isDisposed) throw new InvalidOperationException($"The UI object {child.name} is disposed");
        if (child == this) throw new ArgumentException("An object cannot hold itself", nameof(child));
        // Detaching comes before the index is clamped, because a child already held here shortens
        // the list: moving the first of three to index 3 clamps to 2, the new end.
        child.RemoveFromParent();
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
        child.parent = this;
        child.LiveDisplayObject?.Attach();
        // Takes the current size once; with all anchors set, later resizes then reach the child as
        // equal deltas through FollowParent.
        if (child.fullScreen)
        {
            child.SetXY(0, 0);
            child.SetSize(width, height);
            child.anchors = Anchors.All;
        }
        return child;
    }

    public GObject? RemoveChild(GObject child, bool dispose = false)
    {
        if (!_children.Remove(child)) return null;
        // With the parent cleared first, the RemoveFromParent inside the child's Dispose finds
        // nothing left to do.
        child.parent = null;
        child.LiveDisplayObject?.Attach();
        if (dispose) child.Dispose();
        return child;
    }

    public void RemoveChildren(bool dispose = false)
    {
        foreach (var child in _children.ToArray()) RemoveChild(child, dispose);
    }

    public GObject GetChildAt(int index) => _children[index];

    /// <summary>The first child of that name, or null.</summary>
    public GObject? GetChild(string name) => _children.FirstOrDefault(c => c.name == name);

    public void AddController(Controller controller)
    {
        if (GetController(controller.name) is not null)
            throw new ArgumentException($"The component already has a controller {controller.name}", nameof(controller));
        _controllers.Add(controller);
    }

    public Controller? GetController(string name) => _controllers.FirstOrDefault(c => c.name == name);

    protected override void OnSizeChanged(float dw, float dh)
    {
        foreach (var child in _children) child.FollowParent(dw, dh);
    }

    /// <summary>The children in drawing order: by sorting order, then in the order they were added.</summary>
    internal IEnumerable<GObject> DrawOrder => _children.OrderBy(c => c.sortingOrder);

    /// <summary>A component draws only what it holds, unless it has a background of its own.</summary>
    internal override bool HasGraphics => false;

    internal override void Draw(IDrawContext context, Vector2 origin) => DrawBackground(context, origin);

    internal override void DrawTree(IDrawContext context, Vector2 origin, int? cullingMask)
    {
        base.DrawTree(context, origin, cullingMask);
        // Scrolling moves the children but not the background, which the base call has already
        // drawn at the unshifted origin.
        var content = origin - ContentOffset;
        foreach (var child in DrawOrder.ToList())
            if (child.ShownHere) child.DrawTree(context, new Vector2(content.x + child.x, content.y + child.y), cullingMask);
    }

    protected virtual void DrawBackground(IDrawContext context, Vector2 origin) { }

    internal override GObject? HitTest(Vector2 local)
    {
        // Children reaching outside the rectangle cannot be hit there, except under the root.
        if (!Contains(local) && this is not GRoot) return null;
        // Reverses the drawing shift: scrolled by 30, a pointer at y 10 is at content y 40, so a
        // child at y 25 is tested at 15.
        var content = local + ContentOffset;
        foreach (var child in DrawOrder.Reverse().ToList())
        {
            if (!child.ShownHere) continue;
            var hit = child.HitTest(new Vector2(content.x - child.x, content.y - child.y));
            if (hit is not null) return hit;
        }
        // An untouchable component still lets its children be hit; only the component itself is
        // passed over.
        return touchable && this is not GRoot ? this : null;
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        // Iterates over a copy, since each child takes itself off this list as it is disposed.
        foreach (var child in _children.ToArray()) child.Dispose();
        _controllers.Clear();
        base.Dispose();
    }
}
