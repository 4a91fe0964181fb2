using System.Numerics;
using Engine;

namespace UI;

/// <summary>
/// An element that holds children, drawn in order (the last on top) and hit-tested front to
/// back. Children are found by name, by index or by a dotted path of names. A component owns
/// controllers for its children's pages, can cut its children at its edges
/// (<see cref="Overflow"/>) and scroll them, and moves and sizes children that anchor to it
/// when it is resized.
/// </summary>
public class UiComponent : Element
{
    readonly List<Element> _children = new();
    List<Controller>? _controllers;
    Overflow _overflow;
    Scroller? _scroller;
    bool _boundsDirty = true;
    Vector2 _contentSize;

    [LuaExposed]
    public int ChildCount => _children.Count;

    /// <summary>The children, back to front. Do not change the list while walking it.</summary>
    public IReadOnlyList<Element> Children => _children;

    /// <summary>
    /// When true the component's whole box takes touches, also where no child is; otherwise
    /// only its children do and presses on its empty parts pass through.
    /// </summary>
    public bool Opaque { get; set; }

    /// <summary>What happens to children outside the box: shown, cut, or cut and scrolled.</summary>
    public Overflow Overflow
    {
        get => _overflow;
        set
        {
            _overflow = value;
            if (value == Overflow.Scroll)
            {
                _scroller ??= new Scroller(this);
                Opaque = true;
            }
            else if (_scroller is not null)
            {
                _scroller.Detach();
                _scroller = null;
            }
        }
    }

    /// <summary>The scrolling of the content, while <see cref="Overflow"/> is <see cref="Overflow.Scroll"/>.</summary>
    public Scroller? Scroller => _scroller;

    /// <summary>Children are cut at the box's edges.</summary>
    public bool ClipsChildren => _overflow != Overflow.Visible;

    // --- children --------------------------------------------------------------------------

    public T AddChild<T>(T child) where T : Element => AddChildAt(child, _children.Count);

    /// <summary>Adds a child at the end, for scripts (which call no generic methods): <c>panel:AddChild(button)</c>.</summary>
    [LuaExposed(Name = "AddChild")]
    public Element AddElement(Element child) => AddChildAt(child, _children.Count);

    /// <summary>Adds the child at an index (moving it there if it is already a child); it leaves any other parent.</summary>
    public T AddChildAt<T>(T child, int index) where T : Element
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.IsDisposed) throw new ObjectDisposedException(child.ToString(), "A disposed element cannot be added.");
        if (child == this || (child is UiComponent c && c.Contains(this)))
            throw new InvalidOperationException($"{child} cannot be added inside itself.");
        if (child.Parent == this)
        {
            SetChildIndex(child, index);
            return child;
        }
        child.RemoveFromParent();
        index = Math.Clamp(index, 0, _children.Count);
        _children.Insert(index, child);
        child.Parent = this;
        ChildGeometryChanged();
        GroupsChanged(child);
        OnChildAdded(child);
        return child;
    }

    /// <summary>Takes the child out; with <paramref name="dispose"/> it is disposed too.</summary>
    [LuaExposed]
    public void RemoveChild(Element child, bool dispose = false)
    {
        int i = _children.IndexOf(child);
        if (i >= 0) RemoveChildAt(i, dispose);
    }

    public Element RemoveChildAt(int index, bool dispose = false)
    {
        var child = _children[index];
        _children.RemoveAt(index);
        child.Parent = null;
        ChildGeometryChanged();
        GroupsChanged(child);
        OnChildRemoved(child);
        if (dispose) child.Dispose();
        return child;
    }

    /// <summary>Removes every child (disposing them with <paramref name="dispose"/>).</summary>
    [LuaExposed]
    public void RemoveChildren(bool dispose = false)
    {
        for (int i = _children.Count - 1; i >= 0; i--) RemoveChildAt(i, dispose);
    }

    [LuaExposed]
    public Element GetChildAt(int index) => _children[index];

    public int GetChildIndex(Element child) => _children.IndexOf(child);

    /// <summary>Moves a child to another place among its siblings (clamped to the list).</summary>
    public void SetChildIndex(Element child, int index)
    {
        int from = _children.IndexOf(child);
        if (from < 0) throw new ArgumentException($"{child} is not a child of {this}.", nameof(child));
        index = Math.Clamp(index, 0, _children.Count - 1);
        if (from == index) return;
        _children.RemoveAt(from);
        _children.Insert(index, child);
    }

    /// <summary>The first child with the name, or null.</summary>
    [LuaExposed]
    public Element? GetChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].Name == name) return _children[i];
        return null;
    }

    /// <summary>The first child with the name if it is of that kind, or null.</summary>
    public T? GetChild<T>(string name) where T : Element => GetChild(name) as T;

    /// <summary>A descendant by a dotted path of names ("frame.buttons.ok"), or null when a step is missing.</summary>
    [LuaExposed]
    public Element? GetChildByPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        UiComponent current = this;
        int start = 0;
        while (true)
        {
            int dot = path.IndexOf('.', start);
            var name = dot < 0 ? path.AsSpan(start) : path.AsSpan(start, dot - start);
            Element? found = null;
            for (int i = 0; i < current._children.Count; i++)
                if (name.SequenceEqual(current._children[i].Name)) { found = current._children[i]; break; }
            if (found is null || dot < 0) return found;
            if (found is not UiComponent next) return null;
            current = next;
            start = dot + 1;
        }
    }

    static void GroupsChanged(Element child)
    {
        child.Group?.MembersChanged();
        if (child is Group g) g.MembersChanged();
    }

    /// <summary>Called after a child was added.</summary>
    protected virtual void OnChildAdded(Element child) { }

    /// <summary>Called after a child was taken out.</summary>
    protected virtual void OnChildRemoved(Element child) { }

    // --- controllers -----------------------------------------------------------------------

    public IReadOnlyList<Controller> Controllers => (IReadOnlyList<Controller>?)_controllers ?? [];

    public Controller AddController(Controller controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (controller.Owner is not null && controller.Owner != this) throw new InvalidOperationException($"{controller} already belongs to {controller.Owner}.");
        (_controllers ??= new()).Add(controller);
        controller.Owner = this;
        return controller;
    }

    /// <summary>The controller with that name, or null.</summary>
    [LuaExposed]
    public Controller? GetController(string name)
    {
        if (_controllers is null) return null;
        for (int i = 0; i < _controllers.Count; i++)
            if (_controllers[i].Name == name) return _controllers[i];
        return null;
    }

    public Controller GetControllerAt(int index) => (_controllers ?? throw new ArgumentOutOfRangeException(nameof(index)))[index];

    public void RemoveController(Controller controller)
    {
        if (_controllers is null || !_controllers.Remove(controller)) return;
        controller.Owner = null;
    }

    /// <summary>Every child (and what else follows the controller) takes the new page.</summary>
    internal virtual void ControllerChanged(Controller controller)
    {
        for (int i = 0; i < _children.Count; i++) _children[i].ApplyPages(controller);
        for (int i = 0; i < _children.Count; i++)
            if (_children[i] is Button b) b.LinkedControllerChanged(controller);
    }

    // --- geometry --------------------------------------------------------------------------

    /// <summary>From the component's space to its children's (the scrolling moves them).</summary>
    public Matrix3x2 ChildMatrix => _scroller is null ? Matrix3x2.Identity : Matrix3x2.CreateTranslation(-_scroller.PositionX, -_scroller.PositionY);

    /// <summary>How far the shown children reach to the right and down, from the component's origin.</summary>
    public virtual Vector2 ContentSize
    {
        get
        {
            if (_boundsDirty)
            {
                _boundsDirty = false;
                float right = 0, bottom = 0;
                for (int i = 0; i < _children.Count; i++)
                {
                    var c = _children[i];
                    if (!c.IsShown) continue;
                    right = MathF.Max(right, c.X + c.Width * c.ScaleX);
                    bottom = MathF.Max(bottom, c.Y + c.Height * c.ScaleY);
                }
                _contentSize = new Vector2(right, bottom);
            }
            return _contentSize;
        }
    }

    /// <summary>The scroll position changed (a list brings the rows now in view).</summary>
    internal virtual void Scrolled() { }

    internal void ChildGeometryChanged()
    {
        _boundsDirty = true;
        _scroller?.ContentChanged();
    }

    protected override void OnSizeChanged(float oldWidth, float oldHeight)
    {
        for (int i = 0; i < _children.Count; i++) _children[i].FollowParentResize(oldWidth, oldHeight, Width, Height);
        _scroller?.ViewChanged();
    }

    protected override void OnDispose()
    {
        _scroller?.Detach();
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var child = _children[i];
            _children.RemoveAt(i);
            child.Parent = null;
            child.Dispose();
        }
    }

    // --- input and drawing -----------------------------------------------------------------

    protected internal override void OnEvent(UiEvent e)
    {
        if (_scroller is not null) _scroller.OnEvent(e);
    }

    internal override Element? HitTest(Vector2 screen, in Matrix3x2 parentWorld)
    {
        if (!IsShown || !Touchable || (Group is not null && !Group.TouchableInTree)) return null;
        var world = LocalMatrix * parentWorld;
        if (!Matrix3x2.Invert(world, out var inverse)) return null;
        var local = Vector2.Transform(screen, inverse);
        bool inside = local.X >= 0 && local.Y >= 0 && local.X < Width && local.Y < Height;
        if (ClipsChildren && !inside) return null;
        if (inside && _scroller is not null && _scroller.HitsBar(local)) return this;
        var childWorld = ChildMatrix * world;
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var hit = _children[i].HitTest(screen, childWorld);
            if (hit is not null) return hit;
        }
        return Opaque && HitsSelf(local) ? this : null;
    }

    internal override void Render(DrawContext context, in Matrix3x2 parentWorld, float parentAlpha)
    {
        if (!IsShown) return;
        float alpha = parentAlpha * Alpha * (Group?.AlphaInTree ?? 1f);
        if (alpha <= 0) return;
        var world = LocalMatrix * parentWorld;
        bool wasGray = context.Gray;
        if (Grayed) context.Gray = true;

        DrawSelf(context, world, alpha);
        bool clip = ClipsChildren;
        if (clip) context.PushClip(Quad.Transform(new RectF(0, 0, Width, Height), world).Bounds);
        var childWorld = ChildMatrix * world;
        for (int i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            // Children wholly outside the cut (a long list's rows out of view) cost nothing.
            if (clip && context.IsClippedAway(Quad.Transform(new RectF(0, 0, child.Width, child.Height), child.LocalMatrix * childWorld).Bounds)) continue;
            child.Render(context, childWorld, alpha);
        }
        if (clip) context.PopClip();
        DrawOverChildren(context, world, alpha);
        context.Gray = wasGray;
    }

    /// <summary>Draws over the children, in the component's space (scroll bars, a text caret).</summary>
    protected virtual void DrawOverChildren(DrawContext context, in Matrix3x2 world, float alpha)
    {
        _scroller?.Draw(context, world, alpha);
    }
}
