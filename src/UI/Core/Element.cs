using System.Numerics;
using Engine;

namespace UI;

/// <summary>
/// A node of the UI tree: a box with a position and size in its parent's space (design units,
/// which the root scales to the screen), turned and scaled around its pivot, with an alpha,
/// visibility, touchability and a greyed look. Elements draw themselves through the canvas and
/// are hit-tested against their box; <see cref="UiComponent"/> holds children.
/// </summary>
/// <remarks>
/// Every property has a public setter, so an element can be built from data as well as from
/// code (see <see cref="ElementBuilder"/>). The position is that of the box's top-left corner
/// before turning and scaling; the pivot (0..1 of the size) is the point it turns and scales
/// around, and it stays where it is when the element turns.
/// </remarks>
public partial class Element
{
    float _x, _y, _width, _height;
    float _pivotX, _pivotY;
    float _scaleX = 1, _scaleY = 1, _rotation;
    float _alpha = 1;
    bool _visible = true;
    bool _touchable = true;
    bool _grayed;
    Matrix3x2 _local = Matrix3x2.Identity;
    bool _localDirty;
    Group? _group;
    HorizontalAnchor _anchorX;
    VerticalAnchor _anchorY;

    [LuaExposed]
    public string Name { get; set; } = "";

    /// <summary>Anything the game wants to keep with the element.</summary>
    [LuaExposed]
    public object? Data { get; set; }

    [LuaExposed(LuaAccess.ReadOnly)]
    public UiComponent? Parent { get; internal set; }

    [LuaExposed(LuaAccess.ReadOnly)]
    public bool IsDisposed { get; private set; }

    // --- geometry --------------------------------------------------------------------------

    [LuaExposed]
    public float X { get => _x; set => SetPosition(value, _y); }

    [LuaExposed]
    public float Y { get => _y; set => SetPosition(_x, value); }

    public Vector2 Position { get => new(_x, _y); set => SetPosition(value.X, value.Y); }

    [LuaExposed]
    public float Width { get => _width; set => SetSize(value, _height); }

    [LuaExposed]
    public float Height { get => _height; set => SetSize(_width, value); }

    public Vector2 Size { get => new(_width, _height); set => SetSize(value.X, value.Y); }

    [LuaExposed]
    public void SetPosition(float x, float y)
    {
        if (x == _x && y == _y) return;
        float dx = x - _x, dy = y - _y;
        _x = x;
        _y = y;
        _localDirty = true;
        GeometryChanged();
        OnPositionChanged(dx, dy);
    }

    /// <summary>Sets the size (negative values count as 0); children that anchor to this element follow.</summary>
    [LuaExposed]
    public void SetSize(float width, float height)
    {
        width = MathF.Max(0, width);
        height = MathF.Max(0, height);
        if (width == _width && height == _height) return;
        float oldWidth = _width, oldHeight = _height;
        _width = width;
        _height = height;
        _localDirty = true;
        GeometryChanged();
        OnSizeChanged(oldWidth, oldHeight);
        if (HasListeners(UiEventKind.SizeChanged)) Dispatch(UiEventKind.SizeChanged);
    }

    /// <summary>Sets position and size at once.</summary>
    public void SetFrame(float x, float y, float width, float height)
    {
        SetPosition(x, y);
        SetSize(width, height);
    }

    /// <summary>The point (0..1 of the size) that the element turns and scales around.</summary>
    public float PivotX { get => _pivotX; set { _pivotX = value; _localDirty = true; } }

    public float PivotY { get => _pivotY; set { _pivotY = value; _localDirty = true; } }

    public Vector2 Pivot { get => new(_pivotX, _pivotY); set { _pivotX = value.X; _pivotY = value.Y; _localDirty = true; } }

    [LuaExposed]
    public float ScaleX { get => _scaleX; set { _scaleX = value; _localDirty = true; } }

    [LuaExposed]
    public float ScaleY { get => _scaleY; set { _scaleY = value; _localDirty = true; } }

    public Vector2 Scale { get => new(_scaleX, _scaleY); set { _scaleX = value.X; _scaleY = value.Y; _localDirty = true; } }

    /// <summary>Degrees, clockwise on the screen.</summary>
    [LuaExposed]
    public float Rotation { get => _rotation; set { _rotation = value; _localDirty = true; } }

    /// <summary>How the element follows its parent's width when the parent is resized.</summary>
    public HorizontalAnchor AnchorX { get => _anchorX; set => _anchorX = value; }

    /// <summary>How the element follows its parent's height when the parent is resized.</summary>
    public VerticalAnchor AnchorY { get => _anchorY; set => _anchorY = value; }

    /// <summary>Moves and sizes the element as its anchors say, for a parent resized from the old size to the new.</summary>
    internal void FollowParentResize(float oldWidth, float oldHeight, float newWidth, float newHeight)
    {
        float x = _x, y = _y, w = _width, h = _height;
        float dw = newWidth - oldWidth, dh = newHeight - oldHeight;
        switch (_anchorX)
        {
            case HorizontalAnchor.Center: x += dw / 2; break;
            case HorizontalAnchor.Right: x += dw; break;
            case HorizontalAnchor.Stretch: w += dw; break;
            case HorizontalAnchor.Scale when oldWidth > 0:
                x *= newWidth / oldWidth;
                w *= newWidth / oldWidth;
                break;
        }
        switch (_anchorY)
        {
            case VerticalAnchor.Middle: y += dh / 2; break;
            case VerticalAnchor.Bottom: y += dh; break;
            case VerticalAnchor.Stretch: h += dh; break;
            case VerticalAnchor.Scale when oldHeight > 0:
                y *= newHeight / oldHeight;
                h *= newHeight / oldHeight;
                break;
        }
        SetPosition(x, y);
        SetSize(w, h);
    }

    // --- looks and behaviour ---------------------------------------------------------------

    /// <summary>0..1; multiplies with the parents' alpha.</summary>
    [LuaExposed]
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    [LuaExposed]
    public bool Visible
    {
        get => _visible;
        set
        {
            if (_visible == value) return;
            _visible = value;
            GeometryChanged();
            OnVisibilityChanged();
        }
    }

    /// <summary>False: neither the element nor anything inside it takes touches; presses pass to what lies below.</summary>
    [LuaExposed]
    public bool Touchable { get => _touchable; set => _touchable = value; }

    /// <summary>Drawn in shades of grey (a disabled look), with everything inside it.</summary>
    [LuaExposed]
    public bool Grayed { get => _grayed; set => _grayed = value; }

    /// <summary>The element follows a touch that begins on it (or inside it) and moves, with drag events.</summary>
    public bool Draggable { get; set; }

    /// <summary>While dragged, the element's box stays inside this rectangle of the root's space; null leaves it free.</summary>
    public RectF? DragBounds { get; set; }

    /// <summary>The group the element belongs to: a sibling that shows, hides and moves its members together.</summary>
    public Group? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            var old = _group;
            _group = value;
            old?.MembersChanged();
            value?.MembersChanged();
        }
    }

    /// <summary>Where the element stands among its siblings (0 is drawn first, at the back).</summary>
    public int SiblingIndex
    {
        get => Parent?.GetChildIndex(this) ?? -1;
        set => Parent?.SetChildIndex(this, value);
    }

    /// <summary>Shown: visible itself, not hidden by its group or by a controller's page.</summary>
    public bool IsShown => _visible && !HiddenByPage && (_group is null || _group.IsShown);

    /// <summary>Shown, and every parent up to the top shown too.</summary>
    public bool IsShownInTree
    {
        get
        {
            for (var e = this; e is not null; e = e.Parent)
                if (!e.IsShown) return false;
            return true;
        }
    }

    /// <summary>The root this element is under, or null when it is not on the screen.</summary>
    public UiRoot? Root
    {
        get
        {
            var e = this;
            while (e.Parent is not null) e = e.Parent;
            return e as UiRoot;
        }
    }

    public bool IsOnRoot => Root is not null;

    /// <summary>True when <paramref name="other"/> is this element or one inside it.</summary>
    public bool Contains(Element? other)
    {
        for (var e = other; e is not null; e = e.Parent)
            if (e == this) return true;
        return false;
    }

    // --- space -----------------------------------------------------------------------------

    /// <summary>From this element's space to its parent's (before the parent's scrolling).</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            if (_localDirty)
            {
                _localDirty = false;
                float px = _pivotX * _width, py = _pivotY * _height;
                if (_scaleX == 1 && _scaleY == 1 && _rotation == 0) _local = Matrix3x2.CreateTranslation(_x, _y);
                else
                    _local = Matrix3x2.CreateTranslation(-px, -py)
                        * Matrix3x2.CreateScale(_scaleX, _scaleY)
                        * Matrix3x2.CreateRotation(_rotation * (MathF.PI / 180f))
                        * Matrix3x2.CreateTranslation(_x + px, _y + py);
            }
            return _local;
        }
    }

    /// <summary>From this element's space to the screen's pixels.</summary>
    public Matrix3x2 LocalToScreenMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p is not null; p = p.Parent) m = m * p.ChildMatrix * p.LocalMatrix;
            return m;
        }
    }

    public Vector2 LocalToScreen(Vector2 local) => Vector2.Transform(local, LocalToScreenMatrix);

    /// <summary>A screen point in this element's space; NaN when the element is scaled to nothing.</summary>
    public Vector2 ScreenToLocal(Vector2 screen) =>
        Matrix3x2.Invert(LocalToScreenMatrix, out var inverse) ? Vector2.Transform(screen, inverse) : new Vector2(float.NaN);

    /// <summary>A point of this element's space in the root's (design units).</summary>
    public Vector2 LocalToRoot(Vector2 local)
    {
        var screen = LocalToScreen(local);
        return Root is { } root ? root.ScreenToLocal(screen) : screen;
    }

    /// <summary>A point of the root's space (design units) in this element's.</summary>
    public Vector2 RootToLocal(Vector2 rootPoint)
    {
        var screen = Root is { } root ? root.LocalToScreen(rootPoint) : rootPoint;
        return ScreenToLocal(screen);
    }

    /// <summary>The element's box on the screen (the upright rectangle around it when turned).</summary>
    public RectF ScreenBounds => Quad.Transform(new RectF(0, 0, _width, _height), LocalToScreenMatrix).Bounds;

    // --- tree ------------------------------------------------------------------------------

    /// <summary>Takes the element out of its parent (it can be added again).</summary>
    [LuaExposed]
    public void RemoveFromParent() => Parent?.RemoveChild(this);

    /// <summary>Removes the element and frees what it holds (textures go back to their owners, listeners go). It cannot be used again.</summary>
    [LuaExposed]
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        RemoveFromParent();
        Group = null;
        OnDispose();
        _listeners?.Clear();
        _pages = null;
    }

    // --- for the kinds of element ------------------------------------------------------------

    // The parent's content size and the group's bounds depend on where the element is and whether it shows.
    void GeometryChanged()
    {
        _group?.MemberMoved();
        Parent?.ChildGeometryChanged();
    }

    /// <summary>Called after the position changed by (dx, dy).</summary>
    protected virtual void OnPositionChanged(float dx, float dy) { }

    /// <summary>Called after the size changed; <see cref="Width"/> and <see cref="Height"/> are the new size.</summary>
    protected virtual void OnSizeChanged(float oldWidth, float oldHeight) { }

    /// <summary>Called after <see cref="Visible"/> or a page display changed whether the element shows.</summary>
    protected virtual void OnVisibilityChanged() { }

    /// <summary>Frees what the element holds; called once, by <see cref="Dispose"/>.</summary>
    protected virtual void OnDispose() { }

    /// <summary>Draws the element itself in its own space (<paramref name="world"/> places it on the screen).</summary>
    protected internal virtual void DrawSelf(DrawContext context, in Matrix3x2 world, float alpha) { }

    /// <summary>Whether a point of the element's own space lies on it (its box, unless the kind says otherwise).</summary>
    protected internal virtual bool HitsSelf(Vector2 local) => local.X >= 0 && local.Y >= 0 && local.X < _width && local.Y < _height;

    /// <summary>
    /// The element under a screen point: this one, something inside it, or null. Hidden and
    /// untouchable elements take nothing.
    /// </summary>
    internal virtual Element? HitTest(Vector2 screen, in Matrix3x2 parentWorld)
    {
        if (!IsShown || !_touchable || (_group is not null && !_group.TouchableInTree)) return null;
        var world = LocalMatrix * parentWorld;
        if (!Matrix3x2.Invert(world, out var inverse)) return null;
        return HitsSelf(Vector2.Transform(screen, inverse)) ? this : null;
    }

    /// <summary>Draws the element and (for components) what it holds; skipped when hidden or transparent.</summary>
    internal virtual void Render(DrawContext context, in Matrix3x2 parentWorld, float parentAlpha)
    {
        if (!IsShown) return;
        float alpha = parentAlpha * _alpha * (_group?.AlphaInTree ?? 1f);
        if (alpha <= 0) return;
        var world = LocalMatrix * parentWorld;
        bool wasGray = context.Gray;
        if (_grayed) context.Gray = true;
        DrawSelf(context, world, alpha);
        context.Gray = wasGray;
    }

    public override string ToString() => $"{GetType().Name} \"{Name}\"";
}
