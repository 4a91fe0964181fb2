using Engine;

namespace UI;

/// <summary>
/// A selected index over named pages, owned by a component. Children of that component can
/// show only on some pages (<see cref="Element.ShowOnPages"/>) and stand somewhere else on
/// each page (<see cref="Element.SetPositionOnPage"/>); buttons can select a page when
/// clicked. Changing the page updates them at once and raises <see cref="Changed"/>.
/// </summary>
public sealed class Controller
{
    readonly List<string> _pages = new();
    int _selected = -1;

    public Controller(string name, params string[] pages)
    {
        Name = name ?? "";
        foreach (var page in pages) AddPage(page);
    }

    [LuaExposed]
    public string Name { get; set; }

    /// <summary>The component whose children this controller drives; set when it is added there.</summary>
    public UiComponent? Owner { get; internal set; }

    [LuaExposed(LuaAccess.ReadOnly)]
    public int PageCount => _pages.Count;

    public IReadOnlyList<string> PageNames => _pages;

    /// <summary>The page shown before the last change (-1 before any).</summary>
    public int PreviousIndex { get; private set; } = -1;

    /// <summary>Raised after the selected page changed and the children followed.</summary>
    public event Action<Controller>? Changed;

    /// <summary>The selected page, 0 .. <see cref="PageCount"/> - 1; -1 while there are no pages.</summary>
    [LuaExposed]
    public int SelectedIndex
    {
        get => _selected;
        set
        {
            if (_pages.Count == 0) return;
            if (value < 0 || value >= _pages.Count)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Controller \"{Name}\" has {_pages.Count} pages (0 .. {_pages.Count - 1}).");
            if (value == _selected) return;
            PreviousIndex = _selected;
            _selected = value;
            Owner?.ControllerChanged(this);
            Changed?.Invoke(this);
        }
    }

    /// <summary>The selected page by name; setting a name the controller lacks throws.</summary>
    [LuaExposed]
    public string SelectedPage
    {
        get => _selected >= 0 ? _pages[_selected] : "";
        set
        {
            int i = IndexOf(value);
            if (i < 0) throw new ArgumentException($"Controller \"{Name}\" has no page \"{value}\".", nameof(value));
            SelectedIndex = i;
        }
    }

    /// <summary>The index of the page with that name, or -1.</summary>
    public int IndexOf(string pageName) => _pages.IndexOf(pageName);

    public void AddPage(string name)
    {
        _pages.Add(name ?? "");
        if (_selected < 0) _selected = 0;
    }

    /// <summary>Sets the page without the children following or anyone hearing of it (for building from data).</summary>
    internal void SetIndexQuietly(int index)
    {
        if (index >= 0 && index < _pages.Count) _selected = index;
    }

    public override string ToString() => $"Controller \"{Name}\" at {SelectedPage}";
}
