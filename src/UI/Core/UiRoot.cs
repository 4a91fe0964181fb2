using System.Numerics;
using Engine;

namespace UI;

/// <summary>
/// The top of the UI tree: it covers the screen, scales a design resolution to it, hit-tests
/// the pointer first thing in every frame and dispatches the touch, roll-over and wheel
/// events, shows windows (with a dimmed layer under a modal one) and popups, holds the
/// keyboard focus, ticks what moves with time, and draws the tree after the world.
/// </summary>
/// <remarks>
/// There is one root, <see cref="Instance"/>, made on first use. A press that lands on a
/// touchable element is consumed (<see cref="Engine.Input.PointerConsumedByUI"/>), so the
/// world under the UI does not see it.
/// </remarks>
public sealed class UiRoot : UiComponent
{
    static UiRoot? s_instance;

    readonly SceneObject _sceneObject;
    readonly UiLayer _layer;
    readonly PointerInput _pointer;
    readonly InputStep _inputStep;
    readonly TickStep _tickStep;
    readonly List<ITickable> _tickers = new();
    readonly List<Element> _popups = new();
    readonly List<Element?> _popupTargets = new();
    readonly DrawContext _drawContext = new();
    Shape? _modalLayer;
    int _screenWidth = -1, _screenHeight = -1;
    float _designWidth, _designHeight;
    ScreenMatch _match = ScreenMatch.None;
    bool _ticking;
    Element? _focus;

    UiRoot()
    {
        Name = "UiRoot";
        _pointer = new PointerInput(this);
        _inputStep = new InputStep(this);
        _tickStep = new TickStep(this);
        _sceneObject = new SceneObject("[UI]");
        _sceneObject.KeepAcrossSceneLoads();
        _layer = _sceneObject.AddComponent<UiLayer>();
        _layer.Root = this;
        _layer.SortOrder = 1000;
        FrameLoop.AddSystem(_inputStep, FramePhase.Input);
        FrameLoop.AddSystem(_tickStep, FramePhase.AfterRoutines);
        UpdateScreenSize();
    }

    /// <summary>The root, made (with its scene object and its frame steps) on first use.</summary>
    [LuaExposed]
    public static UiRoot Instance => s_instance ??= new UiRoot();

    /// <summary>True when the root has been made (and not torn down by an engine reset).</summary>
    public static bool Exists => s_instance is not null;

    internal static void Forget(UiRoot root)
    {
        if (s_instance != root) return;
        FrameLoop.RemoveSystem(root._inputStep);
        FrameLoop.RemoveSystem(root._tickStep);
        s_instance = null;
    }

    // The scene object went with the reset's teardown (and took the frame steps with it, see UiLayer).
    [ProcessReset]
    internal static void Reset() => s_instance = null;

    /// <summary>Where the UI draws among the screen components (higher is later, on top); the world is always below.</summary>
    public int SortOrder { get => _layer.SortOrder; set => _layer.SortOrder = value; }

    // --- design resolution -----------------------------------------------------------------

    [LuaExposed(LuaAccess.ReadOnly)]
    public float DesignWidth => _designWidth;

    [LuaExposed(LuaAccess.ReadOnly)]
    public float DesignHeight => _designHeight;

    public ScreenMatch Match => _match;

    /// <summary>Screen pixels per design unit.</summary>
    public float ContentScale => ScaleX;

    /// <summary>
    /// Lays the UI out for a design resolution: the root scales it to the screen as
    /// <paramref name="match"/> says and takes the screen's shape, so children anchored to
    /// its edges and centre fit any window. <see cref="ScreenMatch.None"/> undoes the scaling.
    /// </summary>
    [LuaExposed]
    public void SetDesignResolution(float width, float height, ScreenMatch match)
    {
        if (match != ScreenMatch.None && (!(width > 0) || !(height > 0)))
            throw new ArgumentOutOfRangeException(nameof(width), $"A design resolution is positive both ways, not {width}x{height}.");
        _designWidth = width;
        _designHeight = height;
        _match = match;
        _screenWidth = -1;
        UpdateScreenSize();
    }

    /// <summary>Follows the screen's size (called first in every frame); the root's size-change event fires when it changed.</summary>
    public void UpdateScreenSize()
    {
        int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        if (w == _screenWidth && h == _screenHeight) return;
        _screenWidth = w;
        _screenHeight = h;
        float scale = _match switch
        {
            ScreenMatch.Width => w / _designWidth,
            ScreenMatch.Height => h / _designHeight,
            ScreenMatch.WidthOrHeight => MathF.Min(w / _designWidth, h / _designHeight),
            _ => 1f,
        };
        Scale = new Vector2(scale, scale);
        SetSize(w / scale, h / scale);
    }

    // --- input -----------------------------------------------------------------------------

    /// <summary>The element under the pointer (or the held touch) as of this frame, or null.</summary>
    public Element? TouchTarget => _pointer.Target;

    /// <summary>True when the pointer is over an element of the UI.</summary>
    public bool IsPointerOverUI => _pointer.Target is not null;

    /// <summary>The element under a screen point, or null when the point is over no touchable element.</summary>
    public Element? HitTest(Vector2 screenPoint)
    {
        var hit = HitTest(screenPoint, Matrix3x2.Identity);
        return hit == this ? null : hit;
    }

    /// <summary>The touch's press will not end in a click (it became a drag or a scroll).</summary>
    public void CancelClick(int touchId) => _pointer.CancelClick(touchId);

    /// <summary>The element that takes the keyboard (a text input), or null.</summary>
    public Element? Focus
    {
        get => _focus is { IsDisposed: false } f && f.IsOnRoot ? f : null;
        set
        {
            if (value == _focus) return;
            var old = _focus;
            _focus = value;
            if (old is { IsDisposed: false }) old.Dispatch(UiEventKind.FocusOut);
            value?.Dispatch(UiEventKind.FocusIn);
        }
    }

    /// <summary>
    /// True while an editable text input has the keyboard: keys are the user's typing, and the
    /// game's own key handling should leave them alone.
    /// </summary>
    public bool IsTextInputFocused => Focus is TextInput { Editable: true };

    // --- windows and popups ----------------------------------------------------------------

    /// <summary>Shows the window on top of everything but the popups; a modal one dims and blocks what lies below it.</summary>
    public void ShowWindow(Window window)
    {
        ArgumentNullException.ThrowIfNull(window);
        if (window.Parent != this) AddChildAt(window, FirstPopupIndex());
        else BringToFront(window);
        ArrangeModalLayer();
    }

    public void HideWindow(Window window)
    {
        if (window.Parent != this) return;
        RemoveChild(window);
        ArrangeModalLayer();
    }

    /// <summary>Puts the window above the other windows (popups stay on top).</summary>
    public void BringToFront(Window window)
    {
        if (window.Parent != this) return;
        SetChildIndex(window, FirstPopupIndex() - 1);
        ArrangeModalLayer();
    }

    protected override void OnChildRemoved(Element child)
    {
        // A window disposed or taken out some other way than HideWindow takes its dimming with it.
        if (child is Window) ArrangeModalLayer();
        int popup = _popups.IndexOf(child);
        if (popup >= 0)
        {
            _popups.RemoveAt(popup);
            _popupTargets.RemoveAt(popup);
        }
    }

    /// <summary>The colour of the layer that dims what lies under a modal window.</summary>
    public Color ModalLayerColor { get; set; } = new(0f, 0f, 0f, 0.45f);

    /// <summary>True while a modal window shows.</summary>
    public bool HasModalWindow => _modalLayer?.Parent == this;

    internal void ArrangeModalLayer()
    {
        Window? top = null;
        for (int i = ChildCount - 1; i >= 0; i--)
            if (GetChildAt(i) is Window { Modal: true, Visible: true } w) { top = w; break; }
        if (top is null)
        {
            _modalLayer?.RemoveFromParent();
            return;
        }
        _modalLayer ??= new Shape { Name = "ModalLayer", AnchorX = HorizontalAnchor.Stretch, AnchorY = VerticalAnchor.Stretch };
        _modalLayer.FillColor = ModalLayerColor;
        _modalLayer.SetFrame(0, 0, Width, Height);
        int index = GetChildIndex(top);
        if (_modalLayer.Parent == this && GetChildIndex(_modalLayer) < index) index--;
        AddChildAt(_modalLayer, index);
    }

    /// <summary>
    /// Shows a popup on top of everything: under <paramref name="target"/> (above it when there
    /// is no room below), or at the pointer without one. A press outside the popup and its
    /// target closes it.
    /// </summary>
    public void ShowPopup(Element popup, Element? target = null)
    {
        ArgumentNullException.ThrowIfNull(popup);
        HidePopup(popup);
        Vector2 at;
        if (target is not null && target.IsOnRoot)
        {
            var topLeft = target.LocalToRoot(Vector2.Zero);
            var bottomLeft = target.LocalToRoot(new Vector2(0, target.Height));
            at = bottomLeft;
            if (at.Y + popup.Height > Height && topLeft.Y - popup.Height >= 0) at = new Vector2(topLeft.X, topLeft.Y - popup.Height);
        }
        else at = ScreenToLocal(new Vector2(Engine.Input.MousePosition.X, Engine.Input.MousePosition.Y));
        at.X = Math.Clamp(at.X, 0, MathF.Max(0, Width - popup.Width));
        at.Y = Math.Clamp(at.Y, 0, MathF.Max(0, Height - popup.Height));
        popup.SetPosition(at.X, at.Y);
        AddChild(popup);
        _popups.Add(popup);
        _popupTargets.Add(target);
        popup.Dispatch(UiEventKind.Shown);
    }

    /// <summary>Closes the popup, or every popup when none is named.</summary>
    public void HidePopup(Element? popup = null)
    {
        for (int i = _popups.Count - 1; i >= 0; i--)
        {
            var p = _popups[i];
            if (popup is not null && p != popup) continue;
            p.RemoveFromParent();
            if (i < _popups.Count && _popups[i] == p)
            {
                _popups.RemoveAt(i);
                _popupTargets.RemoveAt(i);
            }
            p.Dispatch(UiEventKind.Hidden);
        }
    }

    public bool IsPopupShowing(Element popup) => _popups.Contains(popup);

    /// <summary>Closes the popup if a root exists (making none).</summary>
    public static void RemovePopupIfExists(Element popup) => s_instance?.HidePopup(popup);

    /// <summary>A press went down on <paramref name="hit"/> (or on nothing): popups it is not inside close.</summary>
    internal void ClosePopupsOutside(Element? hit)
    {
        for (int i = _popups.Count - 1; i >= 0; i--)
        {
            if (hit is not null && (_popups[i].Contains(hit) || (_popupTargets[i]?.Contains(hit) ?? false))) continue;
            HidePopup(_popups[i]);
        }
    }

    int FirstPopupIndex()
    {
        int first = ChildCount;
        for (int i = 0; i < _popups.Count; i++)
            if (_popups[i].Parent == this) first = Math.Min(first, GetChildIndex(_popups[i]));
        return first;
    }

    // --- time and drawing ------------------------------------------------------------------

    /// <summary>Ticks the item once per frame until removed. Adding one that is already ticking does nothing.</summary>
    public void AddTicker(ITickable ticker)
    {
        if (!_tickers.Contains(ticker)) _tickers.Add(ticker);
    }

    /// <summary>Stops ticking the item if a root exists (making none).</summary>
    public static void RemoveTickerIfExists(ITickable ticker) => s_instance?.RemoveTicker(ticker);

    public void RemoveTicker(ITickable ticker)
    {
        int i = _tickers.IndexOf(ticker);
        if (i < 0) return;
        // While ticking, the slot is emptied and the list closed up afterwards, so no ticker is skipped.
        if (_ticking) _tickers[i] = null!;
        else _tickers.RemoveAt(i);
    }

    void TickAll(float seconds)
    {
        _ticking = true;
        try
        {
            for (int i = 0; i < _tickers.Count; i++)
            {
                var t = _tickers[i];
                if (t is null) continue;
                try { t.Tick(seconds); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            _ticking = false;
            _tickers.RemoveAll(static t => t is null);
        }
    }

    /// <summary>Draws the tree onto the canvas (the UI layer does this each frame after the world).</summary>
    public void Draw(ICanvas canvas)
    {
        _drawContext.Begin(canvas);
        try
        {
            Render(_drawContext, Matrix3x2.Identity, 1f);
        }
        finally
        {
            _drawContext.End();
        }
    }

    sealed class InputStep(UiRoot root) : IFrameSystem
    {
        public void Step()
        {
            root.UpdateScreenSize();
            root._pointer.Step();
        }
    }

    sealed class TickStep(UiRoot root) : IFrameSystem
    {
        public void Step() => root.TickAll(Time.UnscaledDeltaTime);
    }
}
