using Engine;
using System.Numerics;

namespace UI;

/// <summary>
/// A scrolling list of items made by <see cref="ItemFactory"/> (or from the package component
/// <see cref="ItemUrl"/>) and filled by <see cref="ItemRenderer"/>, placed in a column, a row
/// or a grid. Items that leave the list go to a pool and are used again. In virtual mode
/// (<see cref="SetVirtual"/>) the list makes only the items in view, all of one size, and
/// hands them new indices as it scrolls, so ten thousand rows cost what a screenful costs.
/// Clicking an item selects it (<see cref="Selection"/>) and raises
/// <see cref="UiEventKind.ItemClick"/> with the item as the event's data.
/// </summary>
public class ListView : UiComponent
{
    readonly Stack<Element> _pool = new();
    readonly List<Element> _shown = new();
    readonly List<Element?> _next = new();
    readonly HashSet<int> _selected = new();
    int _numItems;
    int _first;
    bool _virtual;
    Vector2 _itemSize;
    ListLayout _layout;
    int _columns = 1;
    float _lineGap, _columnGap;
    bool _refreshing;

    public ListView()
    {
        Overflow = Overflow.Scroll;
    }

    public ListLayout Layout
    {
        get => _layout;
        set
        {
            _layout = value;
            Scroller!.Axes = value == ListLayout.Row ? ScrollAxes.Horizontal : ScrollAxes.Vertical;
            Refresh();
        }
    }

    /// <summary>Items per line of a grid.</summary>
    public int Columns { get => _columns; set { _columns = Math.Max(1, value); Refresh(); } }

    /// <summary>Space between lines (between items of a column).</summary>
    public float LineGap { get => _lineGap; set { _lineGap = value; Refresh(); } }

    /// <summary>Space between items of a line (of a row or a grid).</summary>
    public float ColumnGap { get => _columnGap; set { _columnGap = value; Refresh(); } }

    /// <summary>Makes a new item when the pool is empty.</summary>
    public Func<Element>? ItemFactory { get; set; }

    /// <summary>The package component that items are made from when there is no <see cref="ItemFactory"/>.</summary>
    [LuaExposed]
    public string ItemUrl { get; set; } = "";

    /// <summary>Fills an item for its index; called whenever an item takes an index.</summary>
    [LuaExposed]
    public Action<int, Element>? ItemRenderer { get; set; }

    public ListSelection Selection { get; set; } = ListSelection.Single;

    public bool IsVirtual => _virtual;

    /// <summary>The size of every item in virtual mode; zero takes the first item's.</summary>
    public Vector2 VirtualItemSize { get => _itemSize; set { _itemSize = value; Refresh(); } }

    /// <summary>Items waiting in the pool.</summary>
    public int PoolCount => _pool.Count;

    /// <summary>
    /// The number of items. Setting it makes or pools items (in virtual mode only those in
    /// view) and renders each for its index.
    /// </summary>
    [LuaExposed]
    public int NumItems
    {
        get => _numItems;
        set
        {
            value = Math.Max(0, value);
            if (_selected.Count > 0) for (int i = value; i < _numItems; i++) _selected.Remove(i);
            _numItems = value;
            if (_virtual)
            {
                Refresh();
                return;
            }
            while (ChildCount > value) ReturnToPool(GetChildAt(ChildCount - 1));
            while (ChildCount < value) AddChild(TakeFromPool());
            for (int i = 0; i < ChildCount; i++) Render(i, GetChildAt(i));
            Arrange();
        }
    }

    /// <summary>From now on, only the items in view exist (all of <see cref="VirtualItemSize"/>).</summary>
    [LuaExposed]
    public void SetVirtual()
    {
        if (_virtual) return;
        _virtual = true;
        RemoveAllToPool();
        Refresh();
    }

    /// <summary>Renders every made item again (after the data behind them changed).</summary>
    [LuaExposed]
    public void Refresh()
    {
        if (_virtual) RefreshVirtual(force: true);
        else
        {
            for (int i = 0; i < ChildCount; i++) Render(i, GetChildAt(i));
            Arrange();
        }
    }

    /// <summary>The index of a made item, or -1.</summary>
    [LuaExposed]
    public int IndexOf(Element item)
    {
        if (!_virtual) return GetChildIndex(item);
        int at = _shown.IndexOf(item);
        return at < 0 ? -1 : _first + at;
    }

    /// <summary>The made item of an index, or null when it is out of view in virtual mode.</summary>
    [LuaExposed]
    public Element? ItemAt(int index)
    {
        if (!_virtual) return index >= 0 && index < ChildCount ? GetChildAt(index) : null;
        int at = index - _first;
        return at >= 0 && at < _shown.Count ? _shown[at] : null;
    }

    /// <summary>Scrolls as little as needed to show the item of the index.</summary>
    [LuaExposed]
    public void ScrollToView(int index, bool animated = false)
    {
        if (index < 0 || index >= _numItems) return;
        Scroller!.ScrollToView(ItemRect(index), animated);
        if (!animated && _virtual) RefreshVirtual(force: false);
    }

    // --- selection -------------------------------------------------------------------------

    /// <summary>The selected index (the first of several), or -1.</summary>
    [LuaExposed]
    public int SelectedIndex
    {
        get
        {
            int best = -1;
            foreach (int i in _selected) if (best < 0 || i < best) best = i;
            return best;
        }
        set
        {
            _selected.Clear();
            if (value >= 0 && value < _numItems) _selected.Add(value);
            UpdateSelectionLooks();
        }
    }

    public bool IsSelected(int index) => _selected.Contains(index);

    public void AddSelection(int index)
    {
        if (index < 0 || index >= _numItems) return;
        if (Selection == ListSelection.Single) _selected.Clear();
        _selected.Add(index);
        UpdateSelectionLooks();
    }

    public void RemoveSelection(int index)
    {
        if (_selected.Remove(index)) UpdateSelectionLooks();
    }

    public void ClearSelection()
    {
        _selected.Clear();
        UpdateSelectionLooks();
    }

    void UpdateSelectionLooks()
    {
        if (_virtual)
            for (int i = 0; i < _shown.Count; i++) { if (_shown[i] is Button b) b.Selected = _selected.Contains(_first + i); }
        else
            for (int i = 0; i < ChildCount; i++) { if (GetChildAt(i) is Button b) b.Selected = _selected.Contains(i); }
    }

    protected internal override void OnEvent(UiEvent e)
    {
        base.OnEvent(e);
        if (e.Kind != UiEventKind.Click) return;
        Element? item = e.Target;
        while (item is not null && item.Parent != this) item = item.Parent;
        if (item is null) return;
        int index = IndexOf(item);
        if (index < 0) return;
        switch (Selection)
        {
            case ListSelection.Single:
                if (!_selected.Contains(index) || _selected.Count > 1)
                {
                    SelectedIndex = index;
                    Dispatch(UiEventKind.Changed);
                }
                else UpdateSelectionLooks(); // a button item turned itself off: keep it on
                break;
            case ListSelection.Multiple:
                if (!_selected.Remove(index)) _selected.Add(index);
                UpdateSelectionLooks();
                Dispatch(UiEventKind.Changed);
                break;
        }
        Dispatch(UiEventKind.ItemClick, item);
    }

    // --- items -----------------------------------------------------------------------------

    Element TakeFromPool()
    {
        if (_pool.Count > 0) return _pool.Pop();
        var item = ItemFactory?.Invoke()
            ?? (ItemUrl.Length > 0 ? UiResources.Items?.CreateElement(ItemUrl) : null)
            ?? throw new InvalidOperationException($"{this} has no ItemFactory, and its ItemUrl \"{ItemUrl}\" names no component.");
        return item;
    }

    void ReturnToPool(Element item)
    {
        RemoveChild(item);
        _pool.Push(item);
    }

    void RemoveAllToPool()
    {
        for (int i = ChildCount - 1; i >= 0; i--) ReturnToPool(GetChildAt(i));
        _shown.Clear();
    }

    void Render(int index, Element item)
    {
        ItemRenderer?.Invoke(index, item);
        if (item is Button b) b.Selected = _selected.Contains(index);
    }

    Vector2 ItemSize
    {
        get
        {
            if (_itemSize.X > 0 && _itemSize.Y > 0) return _itemSize;
            if (_shown.Count > 0) return _shown[0].Size;
            if (_pool.Count > 0) return _pool.Peek().Size;
            if (!_virtual && ChildCount > 0) return GetChildAt(0).Size;
            // Make one to learn the size; it waits in the pool.
            if (_numItems > 0 && (ItemFactory is not null || ItemUrl.Length > 0)) _pool.Push(TakeFromPool());
            return _pool.Count > 0 ? _pool.Peek().Size : Vector2.Zero;
        }
    }

    RectF ItemRect(int index)
    {
        if (!_virtual && index < ChildCount)
        {
            var c = GetChildAt(index);
            return new RectF(c.X, c.Y, c.Width, c.Height);
        }
        var size = ItemSize;
        return _layout switch
        {
            ListLayout.Row => new RectF(index * (size.X + _columnGap), 0, size.X, size.Y),
            ListLayout.Grid => new RectF(index % _columns * (size.X + _columnGap), index / _columns * (size.Y + _lineGap), size.X, size.Y),
            _ => new RectF(0, index * (size.Y + _lineGap), size.X, size.Y),
        };
    }

    /// <summary>Places the items of a list that made them all.</summary>
    void Arrange()
    {
        float x = 0, y = 0, lineHeight = 0;
        for (int i = 0; i < ChildCount; i++)
        {
            var item = GetChildAt(i);
            switch (_layout)
            {
                case ListLayout.Column:
                    item.SetPosition(0, y);
                    y += item.Height + _lineGap;
                    break;
                case ListLayout.Row:
                    item.SetPosition(x, 0);
                    x += item.Width + _columnGap;
                    break;
                default:
                    if (i > 0 && i % _columns == 0)
                    {
                        x = 0;
                        y += lineHeight + _lineGap;
                        lineHeight = 0;
                    }
                    item.SetPosition(x, y);
                    x += item.Width + _columnGap;
                    lineHeight = MathF.Max(lineHeight, item.Height);
                    break;
            }
        }
    }

    internal override void Scrolled()
    {
        if (_virtual) RefreshVirtual(force: false);
    }

    protected override void OnSizeChanged(float oldWidth, float oldHeight)
    {
        base.OnSizeChanged(oldWidth, oldHeight);
        if (_virtual) RefreshVirtual(force: false);
    }

    /// <summary>Brings the items in view into being, reusing those that left it.</summary>
    void RefreshVirtual(bool force)
    {
        if (_refreshing) return;
        _refreshing = true;
        try
        {
            var size = ItemSize;
            if (size.X <= 0 || size.Y <= 0 || _numItems == 0)
            {
                RemoveAllToPool();
                Scroller!.SetContentSize(Vector2.Zero);
                return;
            }
            float stepX = size.X + _columnGap, stepY = size.Y + _lineGap;
            int lines = _layout == ListLayout.Grid ? (_numItems + _columns - 1) / _columns : _numItems;
            Scroller!.SetContentSize(_layout switch
            {
                ListLayout.Row => new Vector2(_numItems * stepX - _columnGap, size.Y),
                ListLayout.Grid => new Vector2(_columns * stepX - _columnGap, lines * stepY - _lineGap),
                _ => new Vector2(size.X, _numItems * stepY - _lineGap),
            });
            var pos = Scroller.Position;
            int first, last;
            if (_layout == ListLayout.Row)
            {
                first = (int)MathF.Floor(MathF.Max(0, pos.X) / stepX);
                last = (int)MathF.Floor((MathF.Max(0, pos.X) + Width) / stepX);
            }
            else
            {
                int firstLine = (int)MathF.Floor(MathF.Max(0, pos.Y) / stepY);
                int lastLine = (int)MathF.Floor((MathF.Max(0, pos.Y) + Height) / stepY);
                int perLine = _layout == ListLayout.Grid ? _columns : 1;
                first = firstLine * perLine;
                last = lastLine * perLine + perLine - 1;
            }
            first = Math.Clamp(first, 0, _numItems - 1);
            last = Math.Clamp(last, first, _numItems - 1);
            if (!force && first == _first && _shown.Count == last - first + 1) return;

            // Keep the items whose index stays in view; pool the rest; fill the gaps from the pool.
            _next.Clear();
            for (int i = first; i <= last; i++)
            {
                int old = i - _first;
                _next.Add(old >= 0 && old < _shown.Count ? _shown[old] : null);
            }
            for (int i = 0; i < _shown.Count; i++)
            {
                int index = _first + i;
                if (index < first || index > last) ReturnToPool(_shown[i]);
            }
            _shown.Clear();
            for (int i = 0; i < _next.Count; i++)
            {
                int index = first + i;
                var item = _next[i];
                bool fresh = item is null;
                if (item is null)
                {
                    item = TakeFromPool();
                    AddChild(item);
                }
                var rect = ItemRect(index);
                item.SetPosition(rect.X, rect.Y);
                _shown.Add(item);
                if (fresh || force) Render(index, item);
            }
            _next.Clear();
            _first = first;
        }
        finally
        {
            _refreshing = false;
        }
    }

    protected override void OnDispose()
    {
        _shown.Clear();
        while (_pool.Count > 0) _pool.Pop().Dispose();
        base.OnDispose();
    }
}
