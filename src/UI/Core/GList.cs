using Engine;

namespace UI;

/// <summary>Fills row <paramref name="item"/> with the data of row <paramref name="index"/>.</summary>
public delegate void ListItemRenderer(int index, GObject item);

/// <summary>
/// A vertical list of rows made from one template, scrolled by the wheel or by dragging. In virtual
/// mode row objects exist only for the rows in view and the renderer refills them as the list
/// scrolls; otherwise every row has its object. Rows are as wide as the list.
/// </summary>
public class GList : GComponent
{
    const float ScrollBarWidth = 6;

    readonly List<GObject> _rows = new();
    readonly List<int> _shownIndex = new();
    float _stride = -1, _scrollY;
    int _numItems;

    /// <summary>The row template: "ui://Package/Component", or a component of the list's own package.</summary>
    public string defaultItem = "";

    /// <summary>Space between rows.</summary>
    public float lineGap;

    public ListItemRenderer? itemRenderer;

    public bool isVirtual { get; private set; }

    internal string package = "";

    /// <summary>Switches to virtual mode; the rows are rebuilt.</summary>
    public void SetVirtual()
    {
        if (isVirtual) return;
        isVirtual = true;
        Rebuild(refill: true);
    }

    /// <summary>The number of rows. Setting it refills every row in view, since their data may have moved.</summary>
    public int numItems
    {
        get => _numItems;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A list cannot have fewer than 0 rows");
            _numItems = value;
            _scrollY = Math.Clamp(_scrollY, 0, maxScrollY);
            Rebuild(refill: true);
        }
    }

    /// <summary>How far the rows are scrolled up, from 0 to <see cref="maxScrollY"/>.</summary>
    public float scrollY
    {
        get => _scrollY;
        set
        {
            var clamped = Math.Clamp(value, 0, maxScrollY);
            if (clamped == _scrollY) return;
            _scrollY = clamped;
            Rebuild(refill: false);
        }
    }

    public float contentHeight => _numItems == 0 ? 0 : _numItems * Stride - lineGap;
    public float maxScrollY => Math.Max(0, contentHeight - height);

    /// <summary>The index of the first row at least partly in view; 0 for an empty list.</summary>
    public int firstVisibleIndex => _numItems == 0 ? 0 : Math.Min(_numItems - 1, (int)(_scrollY / Stride));

    /// <summary>The row objects that exist now, in row order.</summary>
    public IReadOnlyList<GObject> rowObjects => _rows;

    /// <summary>Scrolls as little as needed for the row to be wholly in view.</summary>
    public void ScrollToView(int index)
    {
        if (_numItems == 0) return;
        index = Math.Clamp(index, 0, _numItems - 1);
        float top = index * Stride, bottom = top + Stride - lineGap;
        if (top < _scrollY) scrollY = top;
        else if (bottom > _scrollY + height) scrollY = bottom - height;
    }

    /// <summary>The row index shown by a row object, or -1 when it is not one of this list's rows.</summary>
    public int ChildIndexToItemIndex(GObject row)
    {
        int k = _rows.IndexOf(row);
        return k < 0 ? -1 : _shownIndex[k];
    }

    internal override Vector2 ContentOffset => new(0, _scrollY);

    float Stride
    {
        get
        {
            if (_stride < 0)
            {
                var probe = CreateRow();
                _stride = Math.Max(1, probe.height + lineGap);
                probe.Dispose();
            }
            return _stride;
        }
    }

    /// <summary>A new object of the row template, not added to the list.</summary>
    public GObject CreateItem() => CreateRow();

    GObject CreateRow()
    {
        var url = defaultItem.StartsWith(UIPackage.URL_PREFIX, StringComparison.Ordinal)
            ? defaultItem
            : UIPackage.URL_PREFIX + package + "/" + defaultItem;
        return UIPackage.CreateObjectFromURL(url)
            ?? throw new InvalidOperationException($"The list {name} has no row template {defaultItem}");
    }

    void Rebuild(bool refill)
    {
        if (isDisposed) return;
        int needed = _numItems == 0 ? 0
            : isVirtual ? Math.Min(_numItems, (int)Math.Ceiling(height / Stride) + 1)
            : _numItems;
        while (_rows.Count < needed)
        {
            var row = CreateRow();
            row.SetSize(RowWidth, row.height);
            AddChild(row);
            _rows.Add(row);
            _shownIndex.Add(-1);
        }
        while (_rows.Count > needed)
        {
            int last = _rows.Count - 1;
            RemoveChild(_rows[last], dispose: true);
            _rows.RemoveAt(last);
            _shownIndex.RemoveAt(last);
        }
        int first = isVirtual ? Math.Min(firstVisibleIndex, _numItems - needed) : 0;
        for (int k = 0; k < _rows.Count; k++)
        {
            int index = first + k;
            _rows[k].SetXY(0, index * Stride);
            if (!refill && _shownIndex[k] == index) continue;
            _shownIndex[k] = index;
            itemRenderer?.Invoke(index, _rows[k]);
        }
    }

    float RowWidth => Math.Max(0, width - ScrollBarWidth);

    protected override void OnSizeChanged(float dw, float dh)
    {
        foreach (var row in _rows) row.SetSize(RowWidth, row.height);
        if (_stride < 0) return;
        _scrollY = Math.Clamp(_scrollY, 0, maxScrollY);
        Rebuild(refill: false);
    }

    /// <summary>The scroll bar is the list's own.</summary>
    internal override bool HasGraphics => true;

    internal override void DrawTree(IDrawContext context, Vector2 origin, int? cullingMask)
    {
        context.PushClip(new Rect(origin.x, origin.y, width, height));
        try
        {
            base.DrawTree(context, origin, cullingMask);
            if (maxScrollY > 0 && IsDrawnFor(cullingMask))
            {
                float barHeight = Math.Max(20, height * height / contentHeight);
                float barY = (height - barHeight) * (_scrollY / maxScrollY);
                context.FillRect(new Rect(origin.x + width - ScrollBarWidth, origin.y + barY, ScrollBarWidth, barHeight),
                    new Color(1, 1, 1, 0.35f));
            }
        }
        finally { context.PopClip(); }
    }

    /// <summary>Lists take the pointer over their whole area, so dragging between rows scrolls too.</summary>
    internal override GObject? HitTest(Vector2 local)
    {
        if (!Contains(local)) return null;
        return base.HitTest(local) ?? this;
    }

    public override void Dispose()
    {
        itemRenderer = null;
        _rows.Clear();
        _shownIndex.Clear();
        base.Dispose();
    }
}
