using Engine;

namespace UI;

/// <summary>
/// A movable panel on the root, above the other elements: it holds a content element (a
/// component made from a package, say), shows and hides, centres itself, comes to the front
/// when pressed, and when modal dims and blocks everything below it. Windows are opaque:
/// presses on them never reach what lies behind.
/// </summary>
public class Window : UiComponent
{
    Element? _content;
    bool _modal;

    [LuaExposed]
    public Window()
    {
        Opaque = true;
    }

    /// <summary>What the window shows; the window takes its size, and the content stretches with the window after.</summary>
    [LuaExposed]
    public Element? ContentPane
    {
        get => _content;
        set
        {
            if (_content == value) return;
            _content?.RemoveFromParent();
            _content = value;
            if (value is null) return;
            value.SetPosition(0, 0);
            SetSize(value.Width, value.Height);
            AddChildAt(value, 0);
            value.AnchorX = HorizontalAnchor.Stretch;
            value.AnchorY = VerticalAnchor.Stretch;
        }
    }

    /// <summary>While it shows, the rest of the UI below it is dimmed and takes no touches.</summary>
    [LuaExposed]
    public bool Modal
    {
        get => _modal;
        set
        {
            if (_modal == value) return;
            _modal = value;
            if (IsShowing) UiRoot.Instance.ArrangeModalLayer();
        }
    }

    /// <summary>Comes above the other windows when pressed.</summary>
    public bool BringToFrontOnClick { get; set; } = true;

    [LuaExposed(LuaAccess.ReadOnly)]
    public bool IsShowing => Parent is UiRoot;

    [LuaExposed]
    public void Show()
    {
        bool wasShowing = IsShowing;
        UiRoot.Instance.ShowWindow(this);
        if (wasShowing) return;
        OnShown();
        Dispatch(UiEventKind.Shown);
    }

    [LuaExposed]
    public void Hide()
    {
        if (!IsShowing) return;
        UiRoot.Instance.HideWindow(this);
        OnHidden();
        Dispatch(UiEventKind.Hidden);
    }

    public void ToggleShow()
    {
        if (IsShowing) Hide();
        else Show();
    }

    /// <summary>Puts the window in the middle of the root; it stays in the middle when the screen is resized.</summary>
    [LuaExposed]
    public void Center()
    {
        var root = UiRoot.Instance;
        SetPosition(MathF.Round((root.Width - Width) / 2), MathF.Round((root.Height - Height) / 2));
        AnchorX = HorizontalAnchor.Center;
        AnchorY = VerticalAnchor.Middle;
    }

    public void BringToFront()
    {
        if (IsShowing) UiRoot.Instance.BringToFront(this);
    }

    protected virtual void OnShown() { }

    protected virtual void OnHidden() { }

    protected internal override void OnEvent(UiEvent e)
    {
        base.OnEvent(e);
        if (e.Kind == UiEventKind.TouchBegin && BringToFrontOnClick && IsShowing) BringToFront();
    }

    protected override void OnDispose()
    {
        if (IsShowing) Hide();
        _content = null;
        base.OnDispose();
    }
}
