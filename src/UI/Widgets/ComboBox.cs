/*
 * Adds a dropdown choice to the button, with the chosen index as the state everything else
 * follows. Setting the items or the index settles that index within range and rewrites the
 * button's title. A click goes through the base button first, then opens or hides the popup, whose
 * parts are built on first opening and resized and refilled on every one. A pick in the list comes
 * back through the item click handler, which hides the popup, stores the index and raises the
 * change event.
 */
using System.Numerics;
using Engine;

namespace UI;

/// <summary>
/// A button that shows the chosen one of its <see cref="Items"/> and, when clicked, opens a
/// list of them in a popup under itself. Choosing one closes the list, sets
/// <see cref="SelectedIndex"/> and raises <see cref="UiEventKind.Changed"/>.
/// </summary>
public class ComboBox : Button
{
    string[] _items = [];
    string[] _values = [];
    /// <summary>
    /// An index into the items, or -1 when there are none; separate from the base button's on/off
    /// Selected.
    /// </summary>
    int _selected = -1;
    UiComponent? _dropdown;
    ListView? _list;

    public ComboBox()
    {
        SetSize(200, 36);
        UpColor = new Color(0.16f, 0.17f, 0.20f);
        OverColor = new Color(0.22f, 0.23f, 0.27f);
        DownColor = new Color(0.12f, 0.13f, 0.15f);
        SelectedColor = UpColor;
    }

    /// <summary>The texts to choose from.</summary>
    public string[] Items
    {
        get => _items;
        // Keeps the index where it still fits: index 4 with three new items becomes 2, and an
        // empty array gives -1. Coming from -1, the first item is chosen. Changed is not raised.
        set
        {
            _items = value ?? [];
            if (_selected >= _items.Length) _selected = _items.Length - 1;
            if (_selected < 0 && _items.Length > 0) _selected = 0;
            ShowSelected();
        }
    }

    /// <summary>A value for each item (what the game stores); empty uses the items' texts.</summary>
    public string[] Values { get => _values; set => _values = value ?? []; }

    /// <summary>The items as data: texts separated by "|".</summary>
    public string ItemList { get => string.Join("|", _items); set => Items = string.IsNullOrEmpty(value) ? [] : value.Split('|'); }

    public int SelectedIndex
    {
        get => _selected;
        // Clamps instead of throwing, so 10 with three items chooses 2. Changed is raised only by
        // a pick in the list, not here.
        set
        {
            int index = _items.Length == 0 ? -1 : Math.Clamp(value, 0, _items.Length - 1);
            if (index == _selected) return;
            _selected = index;
            ShowSelected();
        }
    }

    /// <summary>The chosen item's value (its text when there are no values).</summary>
    public string Value => _selected < 0 ? "" : _selected < _values.Length ? _values[_selected] : _items[_selected];

    /// <summary>How many items the list shows before it scrolls.</summary>
    public int VisibleItemCount { get; set; } = 8;

    public bool IsDropdownOpen => _dropdown is not null && UiRoot.Instance.IsPopupShowing(_dropdown);

    void ShowSelected()
    {
        Title = _selected >= 0 ? _items[_selected] : "";
        // The base button centres the title part it makes and names "title"; a part under another
        // name keeps its own alignment.
        if (TitlePart is { } title && title.Name == "title") title.Align = TextAlign.Left;
    }

    protected internal override void OnEvent(UiEvent e)
    {
        base.OnEvent(e);
        if (e.Kind == UiEventKind.Click && Enabled && !e.Swallowed)
        {
            if (IsDropdownOpen) UiRoot.Instance.HidePopup(_dropdown);
            else OpenDropdown();
        }
    }

    void OpenDropdown()
    {
        if (_items.Length == 0) return;
        float itemHeight = Height;
        if (_dropdown is null)
        {
            _dropdown = new UiComponent { Name = "dropdown", Opaque = true };
            _dropdown.AddChild(new Shape { Name = "background", FillColor = new Color(0.10f, 0.11f, 0.13f, 0.97f), LineWidth = 1, LineColor = new Color(1, 1, 1, 0.2f), AnchorX = HorizontalAnchor.Stretch, AnchorY = VerticalAnchor.Stretch });
            _list = _dropdown.AddChild(new ListView { Name = "list", AnchorX = HorizontalAnchor.Stretch, AnchorY = VerticalAnchor.Stretch });
            // With no up colour and no texture a row draws nothing at rest, so the dropdown's
            // background shows through.
            _list.ItemFactory = () => new Button
            {
                UpColor = null,
                OverColor = new Color(1, 1, 1, 0.10f),
                DownColor = new Color(1, 1, 1, 0.16f),
                SelectedColor = new Color(0.2f, 0.45f, 0.85f, 0.6f),
            };
            _list.ItemRenderer = RenderItem;
            _list.On(UiEventKind.ItemClick, Chosen);
        }
        // With 20 items, a count of 8 and a height of 36, the list is 288 high; a count of 0 or
        // less still shows one row.
        int shown = Math.Min(_items.Length, Math.Max(1, VisibleItemCount));
        _dropdown.SetSize(Width, shown * itemHeight);
        // Child 0 is the background, which must stay the first child added.
        _dropdown.GetChildAt(0).SetSize(Width, shown * itemHeight);
        _list!.SetFrame(0, 0, Width, shown * itemHeight);
        _list.VirtualItemSize = new Vector2(Width, itemHeight);
        if (!_list.IsVirtual) _list.SetVirtual();
        _list.NumItems = _items.Length;
        _list.SelectedIndex = _selected;
        _list.ScrollToView(Math.Max(0, _selected));
        UiRoot.Instance.ShowPopup(_dropdown, this);
    }

    void RenderItem(int index, Element item)
    {
        var b = (Button)item;
        b.SetSize(Width, Height);
        // Set before the alignment, because setting a title is what creates the title part.
        b.Title = _items[index];
        if (b.TitlePart is { } t) t.Align = TextAlign.Left;
    }

    void Chosen(UiEvent e)
    {
        if (e.Data is not Element item || _list is null) return;
        int index = _list.IndexOf(item);
        UiRoot.Instance.HidePopup(_dropdown);
        // Picking the current item again only closes the list.
        if (index < 0 || index == _selected) return;
        SelectedIndex = index;
        Dispatch(UiEventKind.Changed);
    }

    protected override void DrawOverChildren(DrawContext context, in Matrix3x2 world, float alpha)
    {
        base.DrawOverChildren(context, world, alpha);
        // The arrow that says the box opens downwards.
        float s = MathF.Min(Height * 0.25f, 10), cx = Width - Height / 2, cy = Height / 2;
        // For a 200 by 36 box, s is 9 and the centre is (182, 18), giving corners (173, 13.5),
        // (191, 13.5) and (182, 22.5).
        var (positions, _) = context.Scratch(3);
        positions[0] = Vector2.Transform(new Vector2(cx - s, cy - s / 2), world);
        positions[1] = Vector2.Transform(new Vector2(cx + s, cy - s / 2), world);
        positions[2] = Vector2.Transform(new Vector2(cx, cy + s / 2), world);
        context.Canvas.DrawTriangles(null, positions.AsSpan(0, 3), default, DrawContext.Fade(TitleColor, alpha));
    }

    protected override void OnDispose()
    {
        // The dropdown is never added as a child of the box, so it is taken off the popups and
        // disposed here.
        if (_dropdown is not null)
        {
            UiRoot.RemovePopupIfExists(_dropdown);
            _dropdown.Dispose();
            _dropdown = null;
        }
        base.OnDispose();
    }
}
