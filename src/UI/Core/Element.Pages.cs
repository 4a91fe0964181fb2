using System.Globalization;
using System.Numerics;

namespace UI;

public partial class Element
{
    /// <summary>What the pages of a parent's controllers do to this element.</summary>
    sealed class PageBinding
    {
        public Controller? Display;
        public int[] DisplayPages = [];
        public Controller? Positions;
        public Vector2?[] PagePositions = [];
    }

    PageBinding? _pages;

    internal bool HiddenByPage { get; private set; }

    /// <summary>
    /// The element shows only while the controller (of its parent) is at one of the pages;
    /// with no pages it shows on none. Replaces an earlier page display.
    /// </summary>
    public void ShowOnPages(Controller controller, params int[] pages)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var b = _pages ??= new PageBinding();
        b.Display = controller;
        b.DisplayPages = [.. pages];
        ApplyPages(controller);
    }

    /// <summary>The element shows on every page again.</summary>
    public void ClearPageDisplay()
    {
        if (_pages is null) return;
        _pages.Display = null;
        _pages.DisplayPages = [];
        HiddenByPage = false;
    }

    /// <summary>Where the element stands while the controller is at the page; pages without a position leave it where it is.</summary>
    public void SetPositionOnPage(Controller controller, int page, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (page < 0) throw new ArgumentOutOfRangeException(nameof(page), page, "A page index is 0 or more.");
        var b = _pages ??= new PageBinding();
        if (b.Positions != controller)
        {
            b.Positions = controller;
            b.PagePositions = [];
        }
        if (b.PagePositions.Length <= page) Array.Resize(ref b.PagePositions, page + 1);
        b.PagePositions[page] = new Vector2(x, y);
        ApplyPages(controller);
    }

    /// <summary>
    /// The page display as data: "c1:0,2" shows the element on pages 0 and 2 of the parent's
    /// controller "c1" (page names work too: "c1:up,down"); empty shows it on every page.
    /// </summary>
    public string DisplayPages
    {
        get => _pages?.Display is { } c ? c.Name + ":" + string.Join(",", _pages.DisplayPages) : "";
        set
        {
            if (string.IsNullOrWhiteSpace(value))
            {
                ClearPageDisplay();
                return;
            }
            var (controller, list) = SplitControllerAndPages(value);
            var pages = new List<int>();
            foreach (var item in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                pages.Add(PageIndex(controller, item));
            ShowOnPages(controller, [.. pages]);
        }
    }

    /// <summary>Positions on pages as data: "c1:0=10,20;2=30,40" (pages by index or name).</summary>
    public string PagePositions
    {
        get
        {
            if (_pages?.Positions is not { } c) return "";
            var parts = new List<string>();
            for (int i = 0; i < _pages.PagePositions.Length; i++)
                if (_pages.PagePositions[i] is { } p) parts.Add(string.Create(CultureInfo.InvariantCulture, $"{i}={p.X},{p.Y}"));
            return c.Name + ":" + string.Join(";", parts);
        }
        set
        {
            if (string.IsNullOrWhiteSpace(value))
            {
                if (_pages is not null) { _pages.Positions = null; _pages.PagePositions = []; }
                return;
            }
            var (controller, list) = SplitControllerAndPages(value);
            foreach (var item in list.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                int eq = item.IndexOf('=');
                var xy = eq < 0 ? [] : item[(eq + 1)..].Split(',', StringSplitOptions.TrimEntries);
                if (xy.Length != 2 || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                    || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
                    throw new FormatException($"\"{item}\" is not a page position; write page=x,y (for example 0=10,20).");
                SetPositionOnPage(controller, PageIndex(controller, item[..eq].Trim()), x, y);
            }
        }
    }

    (Controller, string) SplitControllerAndPages(string text)
    {
        int colon = text.IndexOf(':');
        if (colon <= 0) throw new FormatException($"\"{text}\" names no controller; write controller:pages (for example c1:0,2).");
        string name = text[..colon].Trim();
        var controller = Parent?.GetController(name)
            ?? throw new InvalidOperationException($"{this} has no parent controller \"{name}\"; add the element to its component, and the controller to that component, first.");
        return (controller, text[(colon + 1)..]);
    }

    static int PageIndex(Controller controller, string item)
    {
        if (int.TryParse(item, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) && index >= 0) return index;
        int named = controller.IndexOf(item);
        if (named < 0) throw new ArgumentException($"Controller \"{controller.Name}\" has no page \"{item}\".");
        return named;
    }

    /// <summary>Follows the controller's selected page: shows or hides, moves.</summary>
    internal void ApplyPages(Controller controller)
    {
        if (_pages is null) return;
        if (_pages.Display == controller)
        {
            bool hidden = Array.IndexOf(_pages.DisplayPages, controller.SelectedIndex) < 0;
            if (hidden != HiddenByPage)
            {
                HiddenByPage = hidden;
                GeometryChanged();
                OnVisibilityChanged();
            }
        }
        if (_pages.Positions == controller)
        {
            int page = controller.SelectedIndex;
            if (page >= 0 && page < _pages.PagePositions.Length && _pages.PagePositions[page] is { } p) SetPosition(p.X, p.Y);
        }
    }
}
