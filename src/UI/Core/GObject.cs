using Engine;

namespace UI;

/// <summary>
/// An object of the UI: a rectangle in its parent's units (origin top-left, y downwards) that can
/// be shown, hidden, ordered and clicked. Objects come from packages or are made in code.
/// </summary>
public class GObject
{
    float _x, _y, _z, _width, _height;
    DisplayObject? _displayObject;

    public string name = "";
    public Anchors anchors = Anchors.TopLeft;

    /// <summary>Whether the object fills its parent, following its size, once added to it.</summary>
    public bool fullScreen;

    /// <summary>A value of the user's own carried by the object.</summary>
    public object? data;

    // Kept for the resource manager's object cache; the UI itself never reads them.

    /// <summary>The cache container whose lists hold the object.</summary>
    public object? cacheContainer;

    /// <summary>The object's node in its container's lists; it moves between the lists and is never replaced.</summary>
    public LinkedListNode<GObject>? cacheNode;

    /// <summary>The object's cache key: package name + "_" + resource name.</summary>
    public string? cachePath;

    public GComponent? parent { get; internal set; }
    public bool isDisposed { get; private set; }
    public bool visible { get; set; } = true;
    public Gear? gear { get; set; }

    /// <summary>Draw order among siblings: higher over lower, equal ones in the order they were added.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Whether the object answers the pointer (and so blocks what lies under it).</summary>
    public bool touchable { get; set; } = true;

    public EventListener onClick { get; } = new();

    public float x { get => _x; set => SetXY(value, _y); }
    public float y { get => _y; set => SetXY(_x, value); }

    /// <summary>Depth of the object; the UI draws in sibling order and keeps it only for its owner.</summary>
    public float z { get => _z; set => _z = value; }

    public Vector3 position
    {
        get => new(_x, _y, _z);
        set
        {
            SetXY(value.x, value.y);
            _z = value.z;
        }
    }
    public float width { get => _width; set => SetSize(value, _height); }
    public float height { get => _height; set => SetSize(_width, value); }

    public void SetXY(float x, float y)
    {
        _x = x;
        _y = y;
        LiveDisplayObject?.Place();
    }

    public void SetSize(float width, float height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        if (width == _width && height == _height) return;
        float dw = width - _width, dh = height - _height;
        _width = width;
        _height = height;
        OnSizeChanged(dw, dh);
    }

    protected virtual void OnSizeChanged(float dw, float dh) { }

    /// <summary>Follows a resize of the parent as the anchors say.</summary>
    internal void FollowParent(float dw, float dh)
    {
        bool left = anchors.HasFlag(Anchors.Left), right = anchors.HasFlag(Anchors.Right);
        bool top = anchors.HasFlag(Anchors.Top), bottom = anchors.HasFlag(Anchors.Bottom);
        float newWidth = left && right ? _width + dw : _width;
        float newHeight = top && bottom ? _height + dh : _height;
        SetXY(right && !left ? _x + dw : _x, bottom && !top ? _y + dh : _y);
        SetSize(newWidth, newHeight);
    }

    /// <summary>Shown itself, on the current page of its gear, and every parent shown too.</summary>
    public bool displayed
    {
        get
        {
            for (var o = this; o is not null; o = o.parent)
                if (!o.ShownHere) return false;
            return true;
        }
    }

    internal bool ShownHere => visible && !isDisposed && (gear?.shown ?? true);

    public virtual string text { get => ""; set { } }

    public GComponent? asCom => this as GComponent;
    public GTextField? asTextField => this as GTextField;
    public GButton? asButton => this as GButton;
    public GList? asList => this as GList;

    /// <summary>A point of this object's units as a point of the stage (the root's units).</summary>
    public Vector2 LocalToGlobal(Vector2 point)
    {
        for (var o = this; o is not null && o is not GRoot; o = o.parent)
        {
            point = new Vector2(point.x + o.x, point.y + o.y);
            if (o.parent is not null) point -= o.parent.ContentOffset;
        }
        return point;
    }

    /// <summary>A point of the stage as a point of this object's units.</summary>
    public Vector2 GlobalToLocal(Vector2 point) => point - LocalToGlobal(Vector2.zero);

    /// <summary>What the object's content is scrolled by; lists move their rows by it.</summary>
    internal virtual Vector2 ContentOffset => Vector2.zero;

    /// <summary>
    /// The object's place in the scene, through which cameras draw it; made on first use, and again
    /// when the scene it was in was torn down.
    /// </summary>
    public DisplayObject displayObject
    {
        get
        {
            if (isDisposed) throw new InvalidOperationException($"The UI object {name} is disposed");
            return LiveDisplayObject ?? (_displayObject = new DisplayObject(this));
        }
    }

    /// <summary>The display object when the object has one now; objects without one are drawn by no camera.</summary>
    internal DisplayObject? LiveDisplayObject => _displayObject is { } d && d.gameObject ? d : null;

    /// <summary>Whether the object draws anything itself, beside what it holds.</summary>
    internal virtual bool HasGraphics => true;

    /// <summary>Draws the object's own graphics with its top-left corner at <paramref name="origin"/> (stage pixels).</summary>
    internal virtual void Draw(IDrawContext context, Vector2 origin) { }

    /// <summary>
    /// Draws the object and what it holds with its top-left corner at <paramref name="origin"/>: on the
    /// screen (no mask) all of it, for a camera only the objects whose display object is on one of the
    /// layers of <paramref name="cullingMask"/>.
    /// </summary>
    internal virtual void DrawTree(IDrawContext context, Vector2 origin, int? cullingMask)
    {
        if (IsDrawnFor(cullingMask)) Draw(context, origin);
    }

    internal bool IsDrawnFor(int? cullingMask) =>
        cullingMask is not { } mask || (LiveDisplayObject is { } d && (mask & (1 << d.layer)) != 0);

    /// <summary>The deepest touchable object under a point of this object's units, or null.</summary>
    internal virtual GObject? HitTest(Vector2 local) => touchable && Contains(local) ? this : null;

    internal bool Contains(Vector2 local) => local.x >= 0 && local.y >= 0 && local.x < _width && local.y < _height;

    public void RemoveFromParent() => parent?.RemoveChild(this);

    /// <summary>Takes the object off its parent and releases it; a disposed object draws and answers nothing.</summary>
    public virtual void Dispose()
    {
        if (isDisposed) return;
        if (LiveDisplayObject is { } display) Engine.Object.DestroyImmediate(display.gameObject);
        _displayObject = null;
        RemoveFromParent();
        isDisposed = true;
        onClick.Clear();
        gear = null;
    }
}
